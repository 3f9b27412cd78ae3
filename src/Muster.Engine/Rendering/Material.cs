namespace Muster.Engine;

/// <summary>
/// A named surface look, shared by reference between renderers. Content files refer to one as
/// "material:NAME" (content/materials/NAME.json).
/// </summary>
public sealed class Material : Object
{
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

    /// <summary>A copy with the same values, not shared with the original.</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
    }
}
