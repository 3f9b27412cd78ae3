namespace Muster.Game;

/// <summary>An object that knows how to go back to the pool it was pulled from.</summary>
public interface IPoolable<T>
{
    /// <summary>Called on every pull with the action that returns this object to its pool.</summary>
    void Initialize(Action<T> returnAction);

    /// <summary>Sends this object back through the action given at the last pull.</summary>
    void ReturnToPool();
}
