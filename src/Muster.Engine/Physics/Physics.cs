using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// Queries and settings of the current world's physics (<see cref="PhysicsWorld"/>). Layer masks
/// come from <see cref="LayerMask.GetMask"/> and <see cref="LayerMask.NameToLayer"/>.
/// </summary>
public static class Physics
{
    /// <summary>A mask of every layer.</summary>
    public const int ALL_LAYERS = -1;

    /// <summary>The layer whose colliders rays pass by unless asked for.</summary>
    public const int IGNORE_RAYCAST_LAYER = 2;

    /// <summary>Every layer but <see cref="IGNORE_RAYCAST_LAYER"/>.</summary>
    public const int DEFAULT_RAYCAST_LAYERS = ~(1 << IGNORE_RAYCAST_LAYER);

    private static World? s_world;
    private static PhysicsWorld? s_physics;

    private static PhysicsWorld Current
    {
        get
        {
            World w = World.Current;
            if (!ReferenceEquals(w, s_world) || s_physics is null)
            {
                s_physics = w.GetService<PhysicsWorld>();
                s_world = w;
            }
            return s_physics;
        }
    }

    /// <summary>Acceleration of bodies that use gravity; (0, -9.81, 0) unless changed.</summary>
    public static Vector3 gravity
    {
        get => Current.gravity;
        set => Current.gravity = value;
    }

    /// <summary>Colliders on the two layers stop (or start again) reporting contacts with each other; queries still find them.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Current.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>Colliders in play now, on enabled components of active objects.</summary>
    public static int colliderCount => Current.colliderCount;

    /// <summary>Makes room for <paramref name="colliders"/> colliders at once (for example at level load, for objects made ahead), so they join later without the physics' tables growing in play.</summary>
    public static void EnsureColliderCapacity(int colliders) => Current.EnsureColliderCapacity(colliders);

    /// <summary>True when contacts between the two layers are ignored.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Current.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>
    /// Every enabled collider (triggers too) touching or inside the sphere, distance equal to
    /// the radius included, whose object's layer is in <paramref name="layerMask"/>, in collider
    /// creation order. Returns a new array, or a shared empty one when nothing is found.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = ALL_LAYERS)
        => Current.OverlapSphere(position, radius, layerMask);

    /// <summary>
    /// <see cref="OverlapSphere"/> into <paramref name="results"/>: writes the first colliders in
    /// creation order, as many as fit, and returns how many it wrote. Allocates nothing.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = ALL_LAYERS)
        => Current.OverlapSphereNonAlloc(position, radius, results, layerMask);

    /// <summary>True when <see cref="OverlapSphere"/> would find at least one collider. Allocates nothing.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = ALL_LAYERS)
        => Current.CheckSphere(position, radius, layerMask);

    /// <summary>
    /// The nearest collider that <paramref name="ray"/> enters within <paramref name="maxDistance"/>
    /// whose object's layer is in <paramref name="layerMask"/>; triggers count, and a collider the
    /// ray starts inside does not.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS)
        => Current.Raycast(ray, out hitInfo, maxDistance, layerMask);

    /// <summary>True when the ray enters a collider within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS)
        => Current.Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);
}
