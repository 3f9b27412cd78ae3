using System;
using System.Collections.Concurrent;
using System.Reflection;

namespace Muster.Engine;

/// <summary>Which lifecycle steps a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> s_cache = new();

    public readonly bool hasUpdate;
    public readonly bool hasLateUpdate;
    public readonly bool hasFixedUpdate;
    public readonly bool hasTriggerEnter;
    public readonly bool hasMouseDown;
    public readonly bool hasApplicationQuit;

    /// <summary>The type may do its update on a worker thread (<see cref="IWorkerUpdate"/>).</summary>
    public readonly bool updatesOnWorkers;

    // The types a run of this type's worker updates may pass over (see WorkerRunPassesOverAttribute).
    private readonly Type[] _passedOver;

    /// <summary>The behaviour type itself.</summary>
    public readonly Type type;

    /// <summary>Where a frame profile keeps this type's update time; -1 until it is first profiled.</summary>
    public int profileSlot = -1;

    private BehaviourTypeInfo(Type type)
    {
        this.type = type;
        hasUpdate = Overrides(type, "Update");
        hasLateUpdate = Overrides(type, "LateUpdate");
        hasFixedUpdate = Overrides(type, "FixedUpdate");
        hasTriggerEnter = Overrides(type, "OnTriggerEnter");
        hasMouseDown = Overrides(type, "OnMouseDown");
        hasApplicationQuit = Overrides(type, "OnApplicationQuit");
        updatesOnWorkers = typeof(IWorkerUpdate).IsAssignableFrom(type);
        _passedOver = updatesOnWorkers && type.GetCustomAttribute<WorkerRunPassesOverAttribute>() is { } passes ? passes.types : Type.EmptyTypes;
    }

    /// <summary>True when a run of this type's worker updates may pass over an update of <paramref name="other"/>.</summary>
    public bool PassesOver(BehaviourTypeInfo other)
    {
        Type[] passed = _passedOver;
        for (int i = 0; i < passed.Length; i++)
        {
            if (passed[i].IsAssignableFrom(other.type)) return true;
        }
        return false;
    }

    public static BehaviourTypeInfo Get(Type type) => s_cache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
