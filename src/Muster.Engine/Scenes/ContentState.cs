using System;
using System.Collections.Generic;

namespace Muster.Engine;

/// <summary>
/// What one world has loaded from content: one instance of each reference resolver, which keep
/// the prefab templates, materials and data assets they loaded, so each is read once per run
/// and shared by every scene.
/// </summary>
internal sealed class ContentState : WorldService
{
    private List<KeyValuePair<string, IContentReferenceResolver>>? _resolvers;

    public static ContentState Of(World world) => world.GetService<ContentState>();

    public static ContentState current => Of(World.Current);

    private List<KeyValuePair<string, IContentReferenceResolver>> All()
    {
        if (_resolvers is not null) return _resolvers;
        var list = new List<KeyValuePair<string, IContentReferenceResolver>>();
        foreach (KeyValuePair<string, Type> r in ContentTypes.Resolvers())
            list.Add(new KeyValuePair<string, IContentReferenceResolver>(r.Key, (IContentReferenceResolver)Activator.CreateInstance(r.Value)!));
        return _resolvers = list;
    }

    public IContentReferenceResolver? Resolver(string prefix)
    {
        foreach (KeyValuePair<string, IContentReferenceResolver> r in All())
        {
            if (r.Key == prefix) return r.Value;
        }
        return null;
    }

    public IEnumerable<string> Prefixes()
    {
        foreach (KeyValuePair<string, IContentReferenceResolver> r in All()) yield return r.Key + ":";
    }

    /// <summary>The world's instance of a resolver class.</summary>
    public T Get<T>() where T : class, IContentReferenceResolver
    {
        foreach (KeyValuePair<string, IContentReferenceResolver> r in All())
        {
            if (r.Value is T t) return t;
        }
        throw new InvalidOperationException($"The resolver {typeof(T).Name} was not found among the content types.");
    }

    /// <summary>"prefix:NAME" for an object one of the resolvers gave out.</summary>
    public bool TryGetReference(Object target, out string reference, out IContentReferenceResolver? owner)
    {
        foreach (KeyValuePair<string, IContentReferenceResolver> r in All())
        {
            if (r.Value.TryGetName(target, out string name))
            {
                reference = r.Key + ":" + name;
                owner = r.Value;
                return true;
            }
        }
        reference = "";
        owner = null;
        return false;
    }

    public override void OnWorldClosed() => _resolvers = null;
}
