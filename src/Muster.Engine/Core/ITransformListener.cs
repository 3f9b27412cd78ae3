namespace Muster.Engine;

/// <summary>
/// Told when something a collider's cached state depends on changes, so the physics looks again
/// only at what changed instead of at every collider.
/// </summary>
internal interface ITransformListener
{
    /// <summary>The world placement went stale (the transform or a parent moved, turned or scaled) for the first time since it was last read.</summary>
    void OnTransformChanged();

    /// <summary>What lies above the transform changed: it or a parent moved to another parent, or a body above it came or went.</summary>
    void OnHierarchyChanged();

    /// <summary>Components were added to or removed from the object or one above it.</summary>
    void OnComponentsChanged();

    /// <summary>The object's layer was set.</summary>
    void OnLayerChanged(int layer);
}
