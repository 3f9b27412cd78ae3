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

    private List<Material>? _materialList;
    private Material[]? _materialListSource;

    /// <summary>
    /// The palette's materials as one list, shared by every soldier and shot that takes "a copy"
    /// of them to read by colour index: none of them changes it, so one list serves thousands
    /// without a copy each. Made again when <see cref="materials"/> is replaced.
    /// </summary>
    public List<Material> MaterialList
    {
        get
        {
            if (_materialList is null || !ReferenceEquals(_materialListSource, materials))
            {
                _materialList = new List<Material>(materials);
                _materialListSource = materials;
            }
            return _materialList;
        }
    }
}
