using System;
using System.Collections.Generic;
using System.Reflection;

namespace Muster.Engine;

/// <summary>
/// The types content files may name: every non-abstract component and data asset class in the
/// loaded assemblies that reference the engine (the game's included), and the classes marked
/// <see cref="ContentReferenceResolverAttribute"/>. The assemblies are scanned once; assemblies
/// loaded later are added as they arrive. Safe to use from a loading thread.
/// </summary>
public static class ContentTypes
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, List<Type>> s_byShortName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> s_byFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> s_resolvers = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_scanned = new();
    private static readonly List<string> s_resolverErrors = new();
    private static bool s_started;
    private static bool s_folderScanned;
    private static int s_version;

    /// <summary>Bumped whenever new types arrive, so caches built from the lists know to look again.</summary>
    internal static int version
    {
        get
        {
            EnsureScanned();
            lock (s_lock) return s_version;
        }
    }

    /// <summary>
    /// The type a content file means by <paramref name="name"/>: a short class name, or a full
    /// name ("Namespace.Outer+Inner") where the short one is shared by several classes. Null when
    /// no type of that name derives from <paramref name="baseType"/>; an error when the short name
    /// is ambiguous.
    /// </summary>
    public static Type? Find(string name, Type baseType)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureScanned();
        Type? found = FindScanned(name, baseType);
        if (found is not null || !ScanProgramFolder()) return found;
        return FindScanned(name, baseType);
    }

    private static Type? FindScanned(string name, Type baseType)
    {
        lock (s_lock)
        {
            if (s_byFullName.TryGetValue(name, out Type? full)) return baseType.IsAssignableFrom(full) ? full : null;
            if (!s_byShortName.TryGetValue(name, out List<Type>? list)) return null;
            Type? found = null;
            foreach (Type t in list)
            {
                if (!baseType.IsAssignableFrom(t)) continue;
                if (found is not null)
                    throw new ArgumentException($"\"{name}\" names both {found.FullName} and {t.FullName}; write the full name.", nameof(name));
                found = t;
            }
            return found;
        }
    }

    /// <summary>The name a content file uses for <paramref name="type"/>: its short name, or its full name when the short one is shared.</summary>
    public static string NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        EnsureScanned();
        lock (s_lock)
        {
            if (s_byShortName.TryGetValue(type.Name, out List<Type>? list) && list.Count == 1 && list[0] == type) return type.Name;
            return type.FullName ?? type.Name;
        }
    }

    /// <summary>Reference prefixes and the resolver classes that serve them, sorted by prefix.</summary>
    internal static List<KeyValuePair<string, Type>> Resolvers()
    {
        EnsureScanned();
        lock (s_lock)
        {
            if (s_resolverErrors.Count > 0) throw new InvalidOperationException(string.Join(" ", s_resolverErrors));
            var list = new List<KeyValuePair<string, Type>>(s_resolvers);
            list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            return list;
        }
    }

    private static void EnsureScanned()
    {
        lock (s_lock)
        {
            if (s_started) return;
            s_started = true;
            AppDomain.CurrentDomain.AssemblyLoad += static (_, e) =>
            {
                lock (s_lock) ScanWithReferences(e.LoadedAssembly);
            };
            foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies()) ScanWithReferences(a);
        }
    }

    /// <summary>
    /// An assembly nothing has touched yet is neither loaded nor named among the references the
    /// compiler kept (a program that only reaches the game through content files). So the first
    /// time a name is not found, the program's folder is searched once for assemblies that
    /// reference the engine, read as metadata without loading them, and those are loaded.
    /// </summary>
    private static bool ScanProgramFolder()
    {
        int before;
        lock (s_lock)
        {
            if (s_folderScanned) return false;
            s_folderScanned = true;
            before = s_version;
        }
        string engineName = typeof(Component).Assembly.GetName().Name!;
        string[] files;
        try
        {
            files = System.IO.Directory.GetFiles(AppContext.BaseDirectory, "*.dll");
        }
        catch (System.IO.IOException)
        {
            return false;
        }
        foreach (string file in files)
        {
            if (!ReferencesByMetadata(file, engineName)) continue;
            try
            {
                // Loading raises the assembly-load event, which scans it; scanning again is a no-op.
                Assembly a = Assembly.LoadFrom(file);
                lock (s_lock) ScanWithReferences(a);
            }
            catch (Exception e) when (e is System.IO.IOException or BadImageFormatException)
            {
                // Not an assembly this program can load; its types cannot be in content files either.
            }
        }
        lock (s_lock) return s_version != before;
    }

    private static bool ReferencesByMetadata(string file, string engineName)
    {
        try
        {
            using var stream = System.IO.File.OpenRead(file);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            if (!pe.HasMetadata) return false;
            System.Reflection.Metadata.MetadataReader md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            foreach (System.Reflection.Metadata.AssemblyReferenceHandle h in md.AssemblyReferences)
            {
                if (md.StringComparer.Equals(md.GetAssemblyReference(h).Name, engineName)) return true;
            }
            return false;
        }
        catch (Exception e) when (e is System.IO.IOException or BadImageFormatException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void ScanWithReferences(Assembly assembly)
    {
        if (assembly.IsDynamic || !s_scanned.Add(assembly) || !UsesEngine(assembly)) return;
        ScanTypes(assembly);
        foreach (AssemblyName reference in assembly.GetReferencedAssemblies())
        {
            Assembly loaded;
            try
            {
                loaded = Assembly.Load(reference);
            }
            catch (Exception e) when (e is System.IO.FileNotFoundException or System.IO.FileLoadException or BadImageFormatException)
            {
                continue;
            }
            ScanWithReferences(loaded);
        }
    }

    private static bool UsesEngine(Assembly assembly)
    {
        Assembly engine = typeof(Component).Assembly;
        if (assembly == engine) return true;
        string engineName = engine.GetName().Name!;
        foreach (AssemblyName r in assembly.GetReferencedAssemblies())
        {
            if (r.Name == engineName) return true;
        }
        return false;
    }

    private static void ScanTypes(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (Type? t in types)
        {
            if (t is null || t.IsAbstract || t.IsGenericTypeDefinition) continue;
            if (typeof(Component).IsAssignableFrom(t) || typeof(ScriptableObject).IsAssignableFrom(t)) Add(t);
            if (t.GetCustomAttribute<ContentReferenceResolverAttribute>() is { } attr) AddResolver(t, attr.prefix);
        }
        s_version++;
    }

    private static void Add(Type t)
    {
        if (!s_byShortName.TryGetValue(t.Name, out List<Type>? list)) s_byShortName[t.Name] = list = new List<Type>(1);
        list.Add(t);
        if (t.FullName is { } full) s_byFullName[full] = t;
    }

    // Problems are kept and reported when references are first resolved: throwing here would
    // break the loading of the assembly that brought the class.
    private static void AddResolver(Type t, string prefix)
    {
        if (!ContentReferenceResolverAttribute.IsValidPrefix(prefix))
            s_resolverErrors.Add($"{t.FullName} claims the reference prefix \"{prefix}\"; a prefix is one or more letters or digits.");
        else if (!typeof(IContentReferenceResolver).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null)
            s_resolverErrors.Add($"{t.FullName} is marked as the resolver of \"{prefix}:\" references but is not a class implementing {nameof(IContentReferenceResolver)} with a constructor without parameters.");
        else if (s_resolvers.TryGetValue(prefix, out Type? other) && other != t)
            s_resolverErrors.Add($"Both {other.FullName} and {t.FullName} claim the reference prefix \"{prefix}:\".");
        else
            s_resolvers[prefix] = t;
    }
}
