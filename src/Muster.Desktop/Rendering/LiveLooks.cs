using System;
using System.Collections.Generic;
using System.Numerics;
using Muster.Engine;
using Muster.Game;

namespace Muster.Desktop;

/// <summary>
/// What the renderer remembers between frames to show changes the game only makes once: a
/// soldier's speed (its legs), a hit (a white flash), joining an army (a glow in the new colour),
/// dying (a pop in its colour), a building finishing (a bounce and a ring) or losing a stage (a
/// crumble), and the builders' colour of a site. Everything is read from the game's objects as
/// they stand; nothing here changes them. Kept per index of the renderer list like
/// <see cref="PosedModels"/>, so a steady frame allocates nothing.
/// </summary>
internal sealed class LiveLooks
{
    /// <summary>Levels above a renderer's own object searched for its soldier or building.</summary>
    public const int OWNER_LEVELS = 4;

    /// <summary>Stage of four at which a site is complete (as the game counts its looks).</summary>
    private const float COMPLETE_SHARE = 0.75f;

    public struct Soldier
    {
        public SoldierBase? body;
        public Vector3 lastPosition;
        public float speed;
        public Color lastColour;
        public float lastHealth;
        public float hitFlash;
        public float joinFlash;
        public bool seen;

        /// <summary>How white a hit still shows it: 1 just hit, 0 when the flash is over.</summary>
        public readonly float hitShare => hitFlash > 0f ? hitFlash / Look.HIT_FLASH_TIME : 0f;

        /// <summary>How strongly a recruit still glows in its new colour: 1 just joined, 0 when over.</summary>
        public readonly float glowShare => joinFlash > 0f ? joinFlash / Look.JOIN_FLASH_TIME : 0f;
    }

    public sealed class Building
    {
        public int stamp;
        public int ringStamp;
        public bool complete;
        public bool wasDestroyed;
        public float bounce;
        public Color builders = Color.white;
        public float progress;
        public bool seen;
    }

    // How far from the end of the list a renderer that took a removed one's place is looked for:
    // the list moves its last one into the gap, so in a frame with fewer removals than this every
    // moved renderer keeps its memory.
    private const int MOVED_SEARCH = 64;

    private MeshRenderer?[] _renderers = [];
    private Soldier[] _soldiers = [];
    private BuildingController?[] _buildingOf = [];
    private int _count;
    private readonly Dictionary<BuildingController, Building> _buildings = new(ReferenceEqualityComparer.Instance);
    private readonly SoldierBase?[] _popped = new SoldierBase?[32];
    private int _poppedNext;
    private int _stamp;

    public readonly RendererEffects effects = new();

    /// <summary>Brings the per-index memory in line with the renderer list and starts a frame.</summary>
    public void Refresh(RenderList<MeshRenderer> renderers)
    {
        _stamp++;
        int count = renderers.Count;
        if (count > _renderers.Length)
        {
            int size = Math.Max(count, Math.Max(16, _renderers.Length * 2));
            Array.Resize(ref _renderers, size);
            Array.Resize(ref _soldiers, size);
            Array.Resize(ref _buildingOf, size);
        }
        for (int i = 0; i < count; i++)
        {
            MeshRenderer r = renderers[i];
            if (ReferenceEquals(_renderers[i], r)) continue;
            // A renderer that filled the place of a removed one came from the end of the list: its
            // memory (speed, a flash under way) moves with it.
            int from = -1;
            for (int j = _count - 1, stop = Math.Max(i + 1, _count - MOVED_SEARCH); j >= stop; j--)
            {
                if (!ReferenceEquals(_renderers[j], r)) continue;
                from = j;
                break;
            }
            _renderers[i] = r;
            if (from >= 0)
            {
                _soldiers[i] = _soldiers[from];
                _buildingOf[i] = _buildingOf[from];
                continue;
            }
            _soldiers[i] = new Soldier { body = FindUp<SoldierBase>(r.transform) };
            _buildingOf[i] = FindUp<BuildingController>(r.transform);
        }
        for (int i = count; i < _count; i++)
        {
            _renderers[i] = null;
            _soldiers[i] = default;
            _buildingOf[i] = null;
        }
        _count = count;
        // A scene change leaves records of gone buildings: drop them once there are many.
        if (_buildings.Count > 256) _buildings.Clear();
    }

    public ref Soldier SoldierAt(int index) => ref _soldiers[index];

    public BuildingController? BuildingAt(int index) => _buildingOf[index];

    /// <summary>
    /// Notes what changed on the soldier at <paramref name="index"/> since the last frame, given
    /// its colour and position now, and starts the matching flash or pop.
    /// </summary>
    public void NoteSoldier(int index, in Color colour, Vector3 position, float dt)
    {
        ref Soldier s = ref _soldiers[index];
        SoldierBase? body = s.body;
        if (body is null) return;
        if (body == null)
        {
            // Destroyed since it was found.
            s.body = null;
            return;
        }
        if (s.seen)
        {
            if (dt > 0f)
            {
                Vector3 d = position - s.lastPosition;
                float now = MathF.Sqrt(d.X * d.X + d.Z * d.Z) / dt;
                // Smoothed a little: follow steps come in uneven sizes.
                s.speed += (now - s.speed) * MathF.Min(1f, dt * 12f);
            }
            if (!colour.Equals(s.lastColour)) s.joinFlash = Look.JOIN_FLASH_TIME;
            if (body.Health < s.lastHealth && body.SoldierState != SoldierBase.ESoldierState.Dead) s.hitFlash = Look.HIT_FLASH_TIME;
        }
        s.hitFlash = MathF.Max(0f, s.hitFlash - dt);
        s.joinFlash = MathF.Max(0f, s.joinFlash - dt);
        s.seen = true;
        s.lastPosition = position;
        s.lastColour = colour;
        s.lastHealth = body.Health;
        if (body.SoldierState == SoldierBase.ESoldierState.Dead && !Popped(body))
        {
            _popped[_poppedNext] = body;
            _poppedNext = (_poppedNext + 1) % _popped.Length;
            effects.DeathPop(body.transform.position, colour);
        }
    }

    private bool Popped(SoldierBase body)
    {
        for (int i = 0; i < _popped.Length; i++)
        {
            if (ReferenceEquals(_popped[i], body)) return true;
        }
        return false;
    }

    /// <summary>
    /// The building's memory, brought up to date once a frame (the first of its renderers asks):
    /// completion starts a bounce and a ring, losing a stage a crumble.
    /// </summary>
    public Building NoteBuilding(BuildingController building, float dt)
    {
        if (!_buildings.TryGetValue(building, out Building? b))
        {
            b = new Building();
            _buildings.Add(building, b);
        }
        if (b.stamp == _stamp) return b;
        b.stamp = _stamp;
        bool complete = building.CanAttack();
        bool destroyed = building.IsDestroyed();
        float max = building.MaxHealth;
        float progress = max > 0f ? Math.Clamp(building.Health / (COMPLETE_SHARE * max), 0f, 1f) : 0f;
        Vector3 at = building.transform.position;
        if (b.seen)
        {
            if (complete && !b.complete)
            {
                b.bounce = Look.COMPLETE_BOUNCE_TIME;
                effects.Completed(at, b.builders);
            }
            // A stage lost: the fill went down by a stage's worth or the site was knocked down.
            if (!complete && b.complete || destroyed && !b.wasDestroyed) effects.Crumble(at + new Vector3(0f, 1.2f, 0f));
            else if (progress < b.progress - 0.3f) effects.Crumble(at + new Vector3(0f, 0.8f, 0f));
        }
        b.seen = true;
        b.complete = complete;
        b.wasDestroyed = destroyed;
        b.progress = progress;
        b.bounce = MathF.Max(0f, b.bounce - dt);
        return b;
    }

    /// <summary>Notes the colour of a soldier building <paramref name="building"/>, for its progress ring.</summary>
    public void Builder(BuildingController building, in Color colour)
    {
        if (_buildings.TryGetValue(building, out Building? b)) b.builders = colour;
    }

    /// <summary>The scale a completed building swells to, 1 outside its bounce.</summary>
    public static float BounceScale(float remaining)
    {
        if (!(remaining > 0f)) return 1f;
        float t = 1f - remaining / Look.COMPLETE_BOUNCE_TIME;
        // A quick swell that settles with a small second wobble.
        return 1f + Look.COMPLETE_BOUNCE * MathF.Sin(t * MathF.PI * 2.5f) * (1f - t);
    }

    private static T? FindUp<T>(Transform? t) where T : Component => FindUp<T>(t, OWNER_LEVELS);

    /// <summary>The first <typeparamref name="T"/> on <paramref name="t"/> or at most <paramref name="levels"/> parents above it.</summary>
    internal static T? FindUp<T>(Transform? t, int levels) where T : Component
    {
        for (int level = 0; level <= levels && t is not null; level++)
        {
            T? found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
            t = t.parent;
        }
        return null;
    }
}
