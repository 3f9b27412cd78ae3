namespace Muster.Game;

/// <summary>
/// The ready-made pooled component: whenever its object is deactivated, by anyone, it returns to
/// the pool it was pulled from.
/// </summary>
public class PoolObject : Behaviour, IPoolable<PoolObject>
{
    /// <summary>The way back to the pool; none until the first pull.</summary>
    [NonSerialized] public Action<PoolObject>? returnToPool;

    public void Initialize(Action<PoolObject> returnAction) => returnToPool = returnAction;

    public void ReturnToPool() => returnToPool?.Invoke(this);

    // Objects made in advance are deactivated before any pull, with no way back yet, so they are not pushed twice.
    protected override void OnDisable() => ReturnToPool();
}
