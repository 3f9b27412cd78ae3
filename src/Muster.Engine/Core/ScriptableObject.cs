using System;

namespace Muster.Engine;

/// <summary>
/// A data asset: an object outside any scene (counters, event channels), loaded once and shared by
/// every scene. Its creation and enable steps run when it is first loaded or created.
/// </summary>
public abstract class ScriptableObject : Object
{
    [NonSerialized] private bool _enabled;

    /// <summary>Creates an asset of type T and runs its creation and enable steps.</summary>
    public static T CreateInstance<T>() where T : ScriptableObject, new()
    {
        var asset = new T();
        World.Current.RegisterAsset(asset);
        return asset;
    }

    public static ScriptableObject CreateInstance(Type type)
    {
        if (!typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a data asset type.", nameof(type));
        var asset = (ScriptableObject)Activator.CreateInstance(type, true)!;
        World.Current.RegisterAsset(asset);
        return asset;
    }

    /// <summary>Registers an asset whose fields were already filled in (the asset loader).</summary>
    internal static void Enable(ScriptableObject asset) => World.Current.RegisterAsset(asset);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void EnableAsset()
    {
        if (_enabled) return;
        _enabled = true;
        World w = World.Current;
        w.Guard(Awake);
        w.Guard(OnEnable);
    }

    internal void DestroyAsset()
    {
        World w = World.Current;
        if (_enabled)
        {
            _enabled = false;
            w.Guard(OnDisable);
        }
        w.Guard(OnDestroy);
        isDestroyed = true;
    }
}
