using System;
using System.Collections.Generic;

namespace Muster.Engine;

/// <summary>
/// A named surface look, shared by reference between renderers. Content files refer to one as
/// "material:NAME" (content/materials/NAME.json). A renderer's <see cref="Renderer.material"/>
/// hands out a copy of its own, so a change there leaves the shared material as it was.
/// </summary>
public sealed class Material : Object
{
    private static readonly Dictionary<Object, Object> s_noRemap = new();

    /// <summary>Main colour of the surface.</summary>
    public Color color = Color.white;

    public Material()
    {
    }

    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    /// <summary>A copy with the same saved values, not shared with the original.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        Instantiator.CopyFields(source, this, s_noRemap);
    }
}
