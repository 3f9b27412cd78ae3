using System;

namespace Muster.Engine;

/// <summary>
/// Turns "prefix:NAME" references of content files into objects, and objects back into names
/// when files are written. A class implementing it and marked
/// <see cref="ContentReferenceResolverAttribute"/> is found by the loader without being
/// registered; each world makes one instance of it on first use, so it may keep what it loads.
/// Called on the main thread only.
/// </summary>
public interface IContentReferenceResolver
{
    /// <summary>
    /// The object <paramref name="name"/> stands for, given the type of the field it goes in
    /// (a resolver that owns scene objects picks the object, its transform or a component by
    /// that type). Null when nothing of that name exists; throw a <see cref="ContentException"/>
    /// when it exists but cannot be used.
    /// </summary>
    Object? Resolve(string name, Type fieldType);

    /// <summary>The name under which this resolver gave out <paramref name="target"/>, for writing files.</summary>
    bool TryGetName(Object target, out string name);
}

/// <summary>Marks the class that resolves references written "prefix:NAME" in content files.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentReferenceResolverAttribute : Attribute
{
    /// <param name="prefix">Letters or digits; the loader reports a clash of two classes over one prefix.</param>
    public ContentReferenceResolverAttribute(string prefix) => this.prefix = prefix ?? "";

    /// <summary>The text before the colon, such as "prefab".</summary>
    public string prefix { get; }

    internal static bool IsValidPrefix(string prefix)
    {
        if (prefix.Length == 0) return false;
        foreach (char c in prefix)
        {
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        }
        return true;
    }
}
