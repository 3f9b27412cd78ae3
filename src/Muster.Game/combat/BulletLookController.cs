namespace Muster.Game;

/// <summary>Gives a projectile its shooter's team colour: the body's material and a trail that fades to transparent.</summary>
public class BulletLookController : Behaviour
{
    [SerializeField] private Renderer? _renderer;
    [SerializeField] private TrailRenderer? _trailRenderer;

    /// <summary>The palette's team materials by colour index.</summary>
    [SerializeField] private List<Material> _materials = new();

    protected override void Awake()
    {
        // Init runs right after the copy is made, before the first frame: a template without its
        // own list takes the palette's, so the first shot already has its colour.
        if (_materials.Count == 0) CopyPalette();
    }

    protected override void Start() => CopyPalette();

    /// <summary>The body takes material <paramref name="i"/> and the trail its colour.</summary>
    public void Init(int i)
    {
        if ((uint)i >= (uint)_materials.Count)
        {
            Debug.LogError($"BulletLookController on \"{name}\": colour index {i} is outside its {_materials.Count} materials.");
            return;
        }
        Material m = _materials[i];
        if (_renderer != null) _renderer!.sharedMaterial = m;
        SetTrailColor(m.color);
    }

    /// <summary>The trail starts in <paramref name="color"/> and ends in the same colour with alpha 0.</summary>
    public void SetTrailColor(Color color)
    {
        if (_trailRenderer == null) return;
        _trailRenderer!.startColor = color;
        _trailRenderer.endColor = new Color(color.r, color.g, color.b, 0f);
    }

    private void CopyPalette()
    {
        ColorManager? palette = ColorManager.Instance;
        if (palette != null) _materials = palette!.MaterialList;
    }
}
