using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Muster.Engine;

/// <summary>
/// Compiles the code of types ahead of its first call, so the thread that later runs it (the
/// main thread, building and waking a scene) finds it ready instead of stopping for the JIT.
/// Meant for worker threads while the main thread waits on something else: the window opening,
/// a loading screen. Nothing of a type runs, not even its static constructor; what cannot be
/// compiled ahead (open generic code) is simply compiled at its first call, as always. Each type
/// is compiled once per process, whatever thread asks.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags DECLARED = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<Type, bool> s_done = new();

    /// <summary>
    /// The content reading, building and waking code of the engine itself: the first scene load
    /// of a run spends most of its time compiling it.
    /// </summary>
    public static IEnumerable<Type> SceneLoadingTypes() => new[]
    {
        typeof(SceneManager), typeof(SceneDocument), typeof(SceneBuilder), typeof(ValueReader), typeof(ObjectPaths),
        typeof(ContentState), typeof(PrefabResolver), typeof(MaterialResolver), typeof(AssetResolver),
        typeof(Instantiator), typeof(SerializedType), typeof(BehaviourTypeInfo), typeof(World), typeof(GameObject),
        typeof(Transform), typeof(Component), typeof(Behaviour), typeof(CoroutineScheduler), typeof(Scene),
    };

    /// <summary>Compiles every method of each type, of its base types up to the engine's object, and of its nested types.</summary>
    public static void Prepare(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        foreach (Type t in types) Prepare(t);
    }

    /// <inheritdoc cref="Prepare(IEnumerable{Type})"/>
    public static void Prepare(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (Type? t = type; t is not null && t != typeof(Object) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            if (!s_done.TryAdd(t, true)) break;
            PrepareOne(t);
        }
    }

    private static void PrepareOne(Type type)
    {
        // Generic definitions have no code of their own; their instances are compiled where they are used.
        if (type.ContainsGenericParameters || type.IsInterface) return;
        // Reading the saved fields and the lifecycle steps fills caches the build reads.
        if (typeof(Component).IsAssignableFrom(type) || type.IsDefined(typeof(SerializableAttribute), false)) SerializedType.Get(type);
        if (typeof(Behaviour).IsAssignableFrom(type)) BehaviourTypeInfo.Get(type);
        foreach (MethodInfo m in type.GetMethods(DECLARED))
        {
            if (!m.IsAbstract && !m.ContainsGenericParameters) Compile(m.MethodHandle);
        }
        foreach (ConstructorInfo c in type.GetConstructors(DECLARED))
        {
            // The static constructor is left to run when the type is first used.
            if (!c.IsStatic) Compile(c.MethodHandle);
        }
        foreach (Type nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) Prepare(nested);
    }

    private static void Compile(RuntimeMethodHandle method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or InvalidOperationException)
        {
            // This method will be compiled at its first call instead.
        }
    }
}
