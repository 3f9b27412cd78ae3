namespace Muster.Game;

/// <summary>The store screen's manager: it keeps its own object at the world origin with no rotation.</summary>
public sealed class StoreManager : Behaviour
{
    protected override void Update() => EventManager.ResetTransform(transform);
}
