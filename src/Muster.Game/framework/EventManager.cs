namespace Muster.Game;

/// <summary>
/// The five game-wide events. They outlive scene loads, so every subscriber unsubscribes when it is
/// disabled. Subscribers are called in subscription order; one subscribed twice is called twice.
/// </summary>
public static class EventManager
{
    public static event Action? OnSceneStart;
    public static event Action? OnGameStart;
    public static event Action? OnWin;
    public static event Action? OnLose;
    public static event Action? OnSceneEnd;

    public static void SceneStartEvent() => OnSceneStart?.Invoke();

    public static void GameStartEvent() => OnGameStart?.Invoke();

    public static void WinEvent() => OnWin?.Invoke();

    public static void LoseEvent() => OnLose?.Invoke();

    public static void SceneEndEvent() => OnSceneEnd?.Invoke();

    /// <summary>Puts the transform at the world origin with no rotation relative to its parent; scale and parent stay.</summary>
    public static void ResetTransform(Transform trans)
    {
        trans.position = Vector3.Zero;
        trans.localRotation = Quaternion.Identity;
    }

    /// <summary>Drops every subscription; for a fresh run in tests and tools.</summary>
    internal static void ClearAll()
    {
        OnSceneStart = null;
        OnGameStart = null;
        OnWin = null;
        OnLose = null;
        OnSceneEnd = null;
    }
}
