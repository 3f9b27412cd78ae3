namespace Muster.Game;

/// <summary>A component reachable through a static <see cref="Instance"/>, set at creation and cleared when the application quits.</summary>
public abstract class StaticInstance<T> : Behaviour where T : Behaviour
{
    public static T? Instance { get; private set; }

    protected override void Awake() => Instance = this as T;

    protected override void OnApplicationQuit()
    {
        Instance = null;
        Destroy(gameObject);
    }

    /// <summary>True when <see cref="Instance"/> refers to a live object.</summary>
    protected static bool HasLiveInstance => Instance != null;
}

/// <summary>A static instance that keeps the first one: a second object destroys itself and leaves <see cref="StaticInstance{T}.Instance"/> as it was.</summary>
public abstract class Singleton<T> : StaticInstance<T> where T : Behaviour
{
    protected override void Awake()
    {
        if (HasLiveInstance)
        {
            Destroy(gameObject);
            return;
        }
        base.Awake();
    }
}

/// <summary>A singleton whose object survives scene loads.</summary>
public abstract class PersistentSingleton<T> : Singleton<T> where T : Behaviour
{
    protected override void Awake()
    {
        base.Awake();
        DontDestroyOnLoad(gameObject);
    }
}
