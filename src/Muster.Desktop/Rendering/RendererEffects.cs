using System;
using System.Numerics;
using Muster.Engine;

namespace Muster.Desktop;

/// <summary>
/// The renderer's own short effects, on top of the game's particle systems: a soldier's death pop
/// (puffs in its colour and a ring on the ground), a completed building's ring and sparkle, a
/// knocked-down stage's crumbling chunks, and the camera shake they add. Held in a fixed ring of
/// records (the oldest is reused when it is full), so nothing is allocated while playing.
/// </summary>
internal sealed class RendererEffects
{
    private enum Kind : byte
    {
        Puff,
        GroundRing,
        Chunk,
    }

    private struct Bit
    {
        public Kind kind;
        public Vector3 position;
        public Vector3 velocity;
        public Color colour;
        public float age;
        public float life;
        public float size;
    }

    private readonly Bit[] _bits = new Bit[Look.EFFECT_CAPACITY];
    private int _next;
    private int _live;
    private uint _seed = 0x9E3779B9u;
    private float _shake;

    /// <summary>Live effects (puffs, rings and chunks).</summary>
    public int liveCount => _live;

    /// <summary>Strength of the camera shake now, world units.</summary>
    public float shake => _shake;

    /// <summary>Height of the floor for rings; set by the renderer each frame.</summary>
    public float floorHeight;

    public void DeathPop(Vector3 at, in Color colour)
    {
        Color c = colour;
        c.a = 1f;
        for (int k = 0; k < Look.DEATH_PUFFS; k++)
        {
            float angle = k * (2f * MathF.PI / Look.DEATH_PUFFS) + Random01();
            var outward = new Vector3(MathF.Cos(angle), 0.9f + 0.6f * Random01(), MathF.Sin(angle));
            Add(Kind.Puff, at + new Vector3(0f, 0.5f, 0f), outward * (Look.DEATH_PUFF_SPEED * (0.6f + 0.4f * Random01())), c, Look.DEATH_PUFF_LIFE, Look.DEATH_PUFF_SIZE);
        }
        Add(Kind.GroundRing, at, Vector3.Zero, c, Look.DEATH_RING_LIFE, Look.DEATH_RING_RADIUS);
        Shake(Look.SHAKE_DEATHS);
    }

    public void Completed(Vector3 at, in Color colour)
    {
        Color c = colour;
        c.a = 1f;
        Add(Kind.GroundRing, at, Vector3.Zero, c, Look.COMPLETE_RING_LIFE, Look.COMPLETE_RING_RADIUS);
        var white = new Color(1f, 1f, 0.9f, 1f);
        for (int k = 0; k < 12; k++)
        {
            float angle = k * (2f * MathF.PI / 12f);
            var outward = new Vector3(MathF.Cos(angle), 1.6f + Random01(), MathF.Sin(angle));
            Add(Kind.Puff, at + new Vector3(0f, 1.5f, 0f), outward * 3f, k % 2 == 0 ? white : c, 0.6f, 0.35f);
        }
        Shake(Look.SHAKE_COMPLETE);
    }

    public void Crumble(Vector3 at)
    {
        for (int k = 0; k < Look.CRUMBLE_CHUNKS; k++)
        {
            float angle = Random01() * 2f * MathF.PI;
            var outward = new Vector3(MathF.Cos(angle), 0.5f + Random01(), MathF.Sin(angle));
            Color c = Look.crumbleColour * (0.8f + 0.4f * Random01());
            c.a = 1f;
            Add(Kind.Chunk, at + outward * 0.5f, outward * (Look.CRUMBLE_SPEED * (0.5f + 0.5f * Random01())), c, Look.CRUMBLE_LIFE, 0.3f + 0.2f * Random01());
        }
        Shake(Look.SHAKE_COMPLETE * 0.6f);
    }

    private void Shake(float amount) => _shake = MathF.Min(Look.SHAKE_MAX, _shake + amount);

    private void Add(Kind kind, Vector3 at, Vector3 velocity, in Color colour, float life, float size)
    {
        ref Bit b = ref _bits[_next];
        if (b.life <= 0f || b.age >= b.life) _live++;
        b = new Bit { kind = kind, position = at, velocity = velocity, colour = colour, life = life, size = size };
        _next = (_next + 1) % _bits.Length;
    }

    /// <summary>Moves every effect on by <paramref name="dt"/> and lets the shake die down.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        _shake = MathF.Max(0f, _shake - dt * (Look.SHAKE_MAX / Look.SHAKE_TIME));
        int live = 0;
        for (int i = 0; i < _bits.Length; i++)
        {
            ref Bit b = ref _bits[i];
            if (b.life <= 0f || b.age >= b.life) continue;
            b.age += dt;
            if (b.kind != Kind.GroundRing)
            {
                b.velocity.Y -= Look.EFFECT_GRAVITY * dt * (b.kind == Kind.Chunk ? 1.5f : 0.5f);
                // Puffs slow in the air; chunks fall freely and stop on the floor.
                if (b.kind == Kind.Puff) b.velocity *= MathF.Max(0f, 1f - 3f * dt);
                b.position += b.velocity * dt;
                float floor = float.IsNaN(floorHeight) ? 0f : floorHeight;
                if (b.kind == Kind.Chunk && b.position.Y < floor + 0.1f)
                {
                    b.position.Y = floor + 0.1f;
                    b.velocity = Vector3.Zero;
                }
            }
            if (b.age < b.life) live++;
        }
        _live = live;
    }

    /// <summary>Writes the live effects: camera-facing soft discs, and bands on the floor for rings.</summary>
    public void Emit(TriangleBatch batch, in EffectsPass.View view)
    {
        if (_live == 0) return;
        float floor = (float.IsNaN(floorHeight) ? 0f : floorHeight) + Look.SHADOW_LIFT * 2f;
        for (int i = 0; i < _bits.Length; i++)
        {
            ref readonly Bit b = ref _bits[i];
            if (b.life <= 0f || b.age >= b.life) continue;
            float t = b.age / b.life;
            if (b.kind == Kind.GroundRing)
            {
                // Spreads fast then slows, thinning and fading as it goes.
                float spread = 1f - (1f - t) * (1f - t);
                float outer = b.size * (0.3f + 0.7f * spread);
                float width = b.size * 0.25f * (1f - t) + 0.04f;
                uint c = Shading.PackAlpha(b.colour, 0.85f * (1f - t));
                SoftShapes.Band(batch, new Vector3(b.position.X, floor, b.position.Z), Vector3.UnitX, Vector3.UnitZ, MathF.Max(0f, outer - width), outer, 1f, c, b.size > 2f ? 32 : 16);
                continue;
            }
            float size = b.size * (b.kind == Kind.Chunk ? 1f : 0.6f + 0.8f * t) * (t > 0.6f ? 1f - (t - 0.6f) / 0.4f * 0.7f : 1f);
            float alpha = t > 0.5f ? 1f - (t - 0.5f) / 0.5f : 1f;
            Color lit = b.colour;
            if (b.kind == Kind.Chunk)
            {
                SoftShapes.Fan(batch, b.position, view.right, view.up, size * 0.5f, Shading.PackAlpha(lit, alpha), Shading.PackAlpha(lit * 0.7f, alpha * 0.6f), 8);
                continue;
            }
            SoftShapes.Disc(batch, b.position, view.right, view.up, size * 0.5f, Shading.PackAlpha(Lighter(lit), alpha), Shading.PackAlpha(lit, alpha * 0.85f), Shading.PackAlpha(lit, 0f), 8);
        }
    }

    /// <summary>Drops every effect (a new scene).</summary>
    public void Clear()
    {
        Array.Clear(_bits);
        _live = 0;
        _shake = 0f;
    }

    private static Color Lighter(in Color c) => new(0.5f + 0.5f * c.r, 0.5f + 0.5f * c.g, 0.5f + 0.5f * c.b, c.a);

    private float Random01()
    {
        // xorshift: effects need variety, not the game's shared generator (which would change play).
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / 16777216f;
    }
}
