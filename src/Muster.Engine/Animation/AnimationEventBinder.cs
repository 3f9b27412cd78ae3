using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;

namespace Muster.Engine;

/// <summary>Finds the method an animation event names and makes a delegate to it, once per animator.</summary>
internal static class AnimationEventBinder
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    /// <summary>The engine's own steps: an event never calls them, whatever the behaviour declares.</summary>
    private static readonly HashSet<string> s_lifecycle = new(StringComparer.Ordinal)
    {
        "Awake", "OnEnable", "Start", "Update", "LateUpdate", "FixedUpdate", "OnDisable", "OnDestroy",
        "OnApplicationQuit", "OnApplicationPause", "OnApplicationFocus", "OnTriggerEnter", "OnMouseDown", "OnValidate",
        "Reset", "Dispose", "Finalize",
    };

    /// <summary>A call of the event's method on the first receiver that has one, or null when none has.</summary>
    public static Action? Bind(List<Behaviour> receivers, AnimationEvent e)
    {
        foreach (Behaviour b in receivers)
        {
            MethodInfo? m = s_methods.GetOrAdd((b.GetType(), e.functionName), static key => Find(key.Item1, key.Item2));
            if (m is null) continue;
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length == 0) return m.CreateDelegate<Action>(b);
            Type p = ps[0].ParameterType;
            if (p == typeof(string)) return new Call<string>(m.CreateDelegate<Action<string>>(b), e.stringParameter).Invoke;
            if (p == typeof(float)) return new Call<float>(m.CreateDelegate<Action<float>>(b), e.floatParameter).Invoke;
            return new Call<int>(m.CreateDelegate<Action<int>>(b), e.intParameter).Invoke;
        }
        return null;
    }

    /// <summary>
    /// The public instance method of that name returning nothing and taking nothing or one string,
    /// float or int, searched from the type up to the engine's base classes; never a private one
    /// nor a lifecycle step (content must not switch a renderer off by naming "OnDisable"). A
    /// method that takes a parameter is preferred to one that does not, so the event's value reaches it.
    /// </summary>
    private static MethodInfo? Find(Type type, string name)
    {
        if (s_lifecycle.Contains(name)) return null;
        MethodInfo? plain = null;
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 0)
                {
                    plain ??= m;
                    continue;
                }
                if (ps.Length != 1) continue;
                Type p = ps[0].ParameterType;
                if (p == typeof(string) || p == typeof(float) || p == typeof(int)) return m;
            }
        }
        return plain;
    }

    private sealed class Call<T>(Action<T> method, T value)
    {
        public void Invoke() => method(value);
    }
}
