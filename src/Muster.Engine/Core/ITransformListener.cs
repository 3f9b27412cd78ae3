namespace Muster.Engine;

/// <summary>
/// Told when something a collider's cached state depends on changes, other than the placement
/// (which the physics follows through the transform's own slot), so the physics looks again only
/// at what changed instead of at every collider.
/// </summary>
internal interface ITransformListener
{
    /// <summary>What lies above the transform changed: it or a parent moved to another parent, or a body above it came or went.</summary>
    void OnHierarchyChanged();

    /// <summary>Components were added to or removed from the object or one above it.</summary>
    void OnComponentsChanged();

    /// <summary>The object's layer was set.</summary>
    void OnLayerChanged(int layer);
}
