using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Muster.Engine;

/// <summary>
/// Data assets, content/assets/NAME.json = {"type": "TypeName", "fields": {...}}: objects outside
/// any scene (counters, event channels), read once per run and shared by every scene. An asset's
/// creation and enable steps run when it is first loaded; its name is its file name. Fields refer
/// to one as "asset:NAME".
/// </summary>
public static class Assets
{
    /// <summary>The asset of that name, loading it on first use. A missing or malformed file is a <see cref="ContentException"/>.</summary>
    public static ScriptableObject Load(string name)
        => ContentState.current.Get<AssetResolver>().Load(name)
           ?? throw new ContentException(AssetResolver.FileOf(name), "", "", $"there is no data asset \"{name}\" (the file does not exist)");

    /// <summary>
    /// The name a loaded asset was loaded by, below assets/ ("samples/ClickEvent"), or null for an
    /// asset not loaded from a file. Unlike the object's name it is unique among the content's assets.
    /// </summary>
    public static string? ContentNameOf(ScriptableObject asset)
        => ContentState.current.Get<AssetResolver>().TryGetName(asset, out string name) ? name : null;

    /// <summary>The asset of that name, which must be a <typeparamref name="T"/>.</summary>
    public static T Load<T>(string name) where T : ScriptableObject
    {
        ScriptableObject asset = Load(name);
        return asset as T ?? throw new ContentException(AssetResolver.FileOf(name), "", "type", $"the asset is a {asset.GetType().Name}, not a {typeof(T).Name}");
    }
}

/// <summary>Serves "asset:NAME".</summary>
[ContentReferenceResolver("asset")]
internal sealed class AssetResolver : IContentReferenceResolver
{
    private readonly Dictionary<string, ScriptableObject> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<ScriptableObject, string> _names = new(ReferenceEqualityComparer.Instance);

    public static string FileOf(string name) => "assets/" + name + ".json";

    /// <summary>The asset, read and enabled on first use; null when the file does not exist.</summary>
    public ScriptableObject? Load(string name)
    {
        string file = FileOf(name);
        ContentNames.Check(name, file);
        string full = ContentPaths.Resolve(file);
        if (_byPath.TryGetValue(full, out ScriptableObject? asset) && !asset.isDestroyed) return asset;
        if (!File.Exists(full)) return null;
        using JsonDocument doc = ContentJson.ReadFile(full, file);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "", "expected an object with \"type\" and \"fields\"");
        string? typeName = null;
        JsonElement fields = default;
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (p.Name == "type" && p.Value.ValueKind == JsonValueKind.String) typeName = p.Value.GetString();
            else if (p.Name == "fields") fields = p.Value;
            else throw new ContentException(file, "", p.Name, p.Name == "type" ? "expected the name of a data asset type" : "unknown key; an asset file holds \"type\" and \"fields\"");
        }
        if (typeName is null) throw new ContentException(file, "", "type", "the asset has no \"type\"");
        Type type = FindType(typeName, file);
        asset = (ScriptableObject)Activator.CreateInstance(type, true)!;
        asset.name = ContentNames.Leaf(name);
        // Listed before its fields are read, so assets that refer to each other get the same objects.
        _byPath[full] = asset;
        _names[asset] = name;
        try
        {
            if (fields.ValueKind != JsonValueKind.Undefined) new ValueReader(file, ContentState.current).FillFields(asset, fields, "", type.Name);
        }
        catch
        {
            _byPath.Remove(full);
            _names.Remove(asset);
            asset.isDestroyed = true;
            throw;
        }
        ScriptableObject.Enable(asset);
        return asset;
    }

    private static Type FindType(string typeName, string file)
    {
        Type? type;
        try
        {
            type = ContentTypes.Find(typeName, typeof(ScriptableObject));
        }
        catch (ArgumentException e)
        {
            throw new ContentException(file, "", "type", e.Message);
        }
        return type ?? throw new ContentException(file, "", "type", $"unknown data asset type \"{typeName}\"");
    }

    public Object? Resolve(string name, Type fieldType) => Load(name);

    public bool TryGetName(Object target, out string name)
    {
        if (target is ScriptableObject so && _names.TryGetValue(so, out string? n))
        {
            name = n;
            return true;
        }
        name = "";
        return false;
    }
}
