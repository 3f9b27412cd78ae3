using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Muster.Engine;

/// <summary>
/// Material files, content/materials/NAME.json = {"color": "#RRGGBBAA", ...other saved fields}:
/// read once per run and shared by every renderer that names them ("material:NAME").
/// </summary>
public static class Materials
{
    /// <summary>The shared material of that name. A missing or malformed file is a <see cref="ContentException"/>.</summary>
    public static Material Load(string name)
        => ContentState.current.Get<MaterialResolver>().Load(name)
           ?? throw new ContentException(MaterialResolver.FileOf(name), "", "", $"there is no material \"{name}\" (the file does not exist)");
}

/// <summary>Serves "material:NAME".</summary>
[ContentReferenceResolver("material")]
internal sealed class MaterialResolver : IContentReferenceResolver
{
    private readonly Dictionary<string, Material> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<Material, string> _names = new(ReferenceEqualityComparer.Instance);

    public static string FileOf(string name) => "materials/" + name + ".json";

    public Material? Load(string name)
    {
        string file = FileOf(name);
        ContentNames.Check(name, file);
        string full = ContentPaths.Resolve(file);
        if (_byPath.TryGetValue(full, out Material? material)) return material;
        if (!File.Exists(full)) return null;
        using (JsonDocument doc = ContentJson.ReadFile(full, file))
        {
            material = new Material { name = ContentNames.Leaf(name) };
            new ValueReader(file, ContentState.current).FillFields(material, doc.RootElement, "", nameof(Material));
        }
        _byPath[full] = material;
        _names[material] = name;
        return material;
    }

    public Object? Resolve(string name, Type fieldType) => Load(name);

    public bool TryGetName(Object target, out string name)
    {
        if (target is Material m && _names.TryGetValue(m, out string? n))
        {
            name = n;
            return true;
        }
        name = "";
        return false;
    }
}
