using System;
using System.Collections.Generic;

namespace Muster.Engine;

/// <summary>
/// How much a scene may hold at once, declared once when it loads (a level file carries it as its
/// "capacity" block): the engine sizes every table from it before the scene's objects are made, so
/// nothing grows while the scene runs. A scene without a declaration grows its tables as it needs.
/// Counts are totals for the scene, not additions to what is already there.
/// </summary>
public sealed class WorldCapacity
{
    /// <summary>The names of the counts as a scene file writes them, in that order.</summary>
    public static readonly IReadOnlyList<string> names = new[]
    {
        "objects", "behaviours", "updates", "lateUpdates", "fixedUpdates", "routines",
        "colliders", "bodies", "meshRenderers", "trailRenderers", "particleSystems", "textMeshes", "indicatorTargets",
    };

    /// <summary>Live objects, children included.</summary>
    public int objects;

    /// <summary>Behaviours (each may wait to start in the same frame).</summary>
    public int behaviours;

    /// <summary>Behaviours with a per-frame step, a late step and a fixed step.</summary>
    public int updates;
    public int lateUpdates;
    public int fixedUpdates;

    /// <summary>Routines running at once.</summary>
    public int routines;

    /// <summary>Colliders and rigid bodies.</summary>
    public int colliders;
    public int bodies;

    /// <summary>What the renderer lists.</summary>
    public int meshRenderers;
    public int trailRenderers;
    public int particleSystems;
    public int textMeshes;
    public int indicatorTargets;

    /// <summary>The count named <paramref name="name"/> (one of <see cref="names"/>).</summary>
    public int this[string name]
    {
        get => Field(name);
        set => Field(name) = value;
    }

    private ref int Field(string name)
    {
        switch (name)
        {
            case "objects": return ref objects;
            case "behaviours": return ref behaviours;
            case "updates": return ref updates;
            case "lateUpdates": return ref lateUpdates;
            case "fixedUpdates": return ref fixedUpdates;
            case "routines": return ref routines;
            case "colliders": return ref colliders;
            case "bodies": return ref bodies;
            case "meshRenderers": return ref meshRenderers;
            case "trailRenderers": return ref trailRenderers;
            case "particleSystems": return ref particleSystems;
            case "textMeshes": return ref textMeshes;
            case "indicatorTargets": return ref indicatorTargets;
            default: throw new ArgumentException($"\"{name}\" is not a capacity; the capacities are {string.Join(", ", names)}.", nameof(name));
        }
    }

    /// <summary>
    /// What one copy of <paramref name="template"/> (switched on, with every object below it) brings
    /// to the tables; a template runs about one routine at a time.
    /// </summary>
    public static WorldCapacity Of(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var c = new WorldCapacity { routines = 1 };
        c.Count(template.transform);
        return c;
    }

    /// <summary>What every tree of <paramref name="roots"/> brings, with no routine counted.</summary>
    public static WorldCapacity Of(IReadOnlyList<GameObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var c = new WorldCapacity();
        for (int i = 0; i < roots.Count; i++) c.Count(roots[i].transform);
        return c;
    }

    /// <summary>Adds <paramref name="copies"/> times <paramref name="other"/> to these counts.</summary>
    public WorldCapacity Add(WorldCapacity other, int copies = 1)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (copies < 0) throw new ArgumentOutOfRangeException(nameof(copies), copies, "A number of copies is 0 or more.");
        foreach (string name in names) this[name] = checked(this[name] + other[name] * copies);
        return this;
    }

    private void Count(Transform t)
    {
        objects++;
        List<Component> comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Collider: colliders++; break;
                case Rigidbody: bodies++; break;
                case MeshRenderer: meshRenderers++; break;
                case TrailRenderer: trailRenderers++; break;
            }
            if (comps[i] is not Behaviour b) continue;
            behaviours++;
            BehaviourTypeInfo info = b.TypeInfo;
            if (info.hasUpdate) updates++;
            if (info.hasLateUpdate) lateUpdates++;
            if (info.hasFixedUpdate) fixedUpdates++;
            switch (b)
            {
                case ParticleSystem: particleSystems++; break;
                case TextMesh: textMeshes++; break;
                case OffscreenIndicatorTarget: indicatorTargets++; break;
            }
        }
        List<Transform> children = t.childList;
        for (int i = 0; i < children.Count; i++) Count(children[i]);
    }
}
