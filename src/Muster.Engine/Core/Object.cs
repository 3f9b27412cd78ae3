using System;
using System.Collections.Generic;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and data assets.
/// A destroyed object compares equal to null with <c>==</c> and converts to false, so game code
/// writes <c>x == null</c> or <c>if (x)</c> and never <c>is null</c> or <c>?.</c> on engine objects.
/// </summary>
public abstract class Object
{
    private static int s_nextId = 1;

    [NonSerialized] private readonly int _instanceId = s_nextId++;
    [NonSerialized] internal bool isDestroyed;
    [NonSerialized] internal bool isDestroyPending;

    [SerializeField] private string _name = "";

    /// <summary>The object's name; a component shares its scene object's name.</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>A number unique to this object within the run.</summary>
    public int GetInstanceID() => _instanceId;

    /// <summary>True while the object exists (not destroyed).</summary>
    public static implicit operator bool(Object? obj) => IsAlive(obj);

    public static bool operator ==(Object? a, Object? b)
    {
        bool aliveA = IsAlive(a);
        bool aliveB = IsAlive(b);
        if (!aliveA || !aliveB) return aliveA == aliveB;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public override bool Equals(object? obj) => obj is Object o ? this == o : obj is null && !IsAlive(this);

    public override int GetHashCode() => _instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    internal static bool IsAlive(Object? obj) => obj is not null && !obj.isDestroyed;

    /// <summary>Destroys a scene object, a component or an asset at the end of the frame. A second call is harmless.</summary>
    public static void Destroy(Object? obj) => Destroy(obj, 0f);

    /// <summary>Destroys <paramref name="obj"/> after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(Object? obj, float delaySeconds)
    {
        if (!IsAlive(obj)) return;
        World.Current.ScheduleDestroy(obj!, delaySeconds);
    }

    /// <summary>Destroys at once, outside the frame's usual order. For tools and tests.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (!IsAlive(obj)) return;
        World.Current.DestroyNow(obj!);
    }

    /// <summary>Keeps a scene object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object? obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || go.isDestroyed) return;
        go.transform.root.gameObject.survivesSceneLoad = true;
    }

    /// <summary>Copies a scene object or component's whole object tree (see <see cref="Instantiator"/>).</summary>
    public static T Instantiate<T>(T original) where T : Object => Instantiator.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object
        => Instantiator.Instantiate(original, position, rotation, null, false);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object
        => Instantiator.Instantiate(original, position, rotation, parent, false);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object
        => Instantiator.Instantiate(original, null, null, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : Object
        => Instantiator.Instantiate(original, null, null, parent, instantiateInWorldSpace);

    /// <summary>The first live, active component of type T in creation order, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class => World.Current.FindObjectOfType<T>(false);

    public static T? FindObjectOfType<T>(bool includeInactive) where T : class => World.Current.FindObjectOfType<T>(includeInactive);

    /// <summary>Every live component of type T in creation order.</summary>
    public static T[] FindObjectsOfType<T>() where T : class => World.Current.FindObjectsOfType<T>(false).ToArray();

    public static T[] FindObjectsOfType<T>(bool includeInactive) where T : class => World.Current.FindObjectsOfType<T>(includeInactive).ToArray();

    /// <summary>Called once when the object is destroyed for real, after the game's own destroy step.</summary>
    internal virtual void OnEngineDestroyed()
    {
    }
}
