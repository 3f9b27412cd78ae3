namespace Muster.Game;

/// <summary>A data asset carrying one parameterless event, so scene objects can be wired through a shared asset.</summary>
public class GameEventsSO : ScriptableObject
{
    public Action? GameEvent { get; set; }

    public void InvokeEvent() => GameEvent?.Invoke();
}

/// <summary>A data asset carrying one event with a payload of type T.</summary>
public class BaseGameEventSO<T> : ScriptableObject
{
    public Action<T>? GameEvent { get; set; }

    public virtual void InvokeEvent(T t) => GameEvent?.Invoke(t);
}
