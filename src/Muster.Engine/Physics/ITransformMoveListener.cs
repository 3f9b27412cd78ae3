namespace Muster.Engine;

/// <summary>
/// Told when a transform's world placement goes stale (it or a parent moved, turned or scaled)
/// for the first time since it was last read. Colliders listen so the physics re-buckets only
/// what moved instead of looking at every collider.
/// </summary>
internal interface ITransformMoveListener
{
    void OnTransformMoved();
}
