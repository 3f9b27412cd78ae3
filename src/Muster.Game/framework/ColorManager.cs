namespace Muster.Game;

/// <summary>
/// The palette of side colours: colour index i selects <see cref="colors"/>[i] and
/// <see cref="materials"/>[i]; one index is one team everywhere.
/// </summary>
public sealed class ColorManager : Behaviour
{
    public static ColorManager? Instance { get; private set; }

    public Color[] colors = Array.Empty<Color>();
    public Material[] materials = Array.Empty<Material>();

    /// <summary>Registers at creation, unconditionally: a later palette replaces an earlier one.</summary>
    protected override void Awake() => Instance = this;

    public Color GetColor(int index) => colors[index];

    public Material GetMaterial(int index) => materials[index];
}
