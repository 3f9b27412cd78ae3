namespace Muster.Game;

/// <summary>
/// Paints one variant of a building in a team colour: a house's first renderer in its first
/// material slot, a tower's every renderer in its second slot. Each renderer paints its own copy
/// of the material, so the palette's shared materials keep their colours.
/// </summary>
public class BuildingMaterialController : Behaviour
{
    /// <summary>The palette's materials by colour index, filled once before the first frame.</summary>
    [SerializeField] private List<Material> _materials = new();

    /// <summary>The renderers of the variant.</summary>
    [SerializeField] private List<Renderer?> _renderers = new();

    public bool isHouse;

    [NonSerialized] private bool _ready;
    [NonSerialized] private bool _usable;

    // The renderers' own copies of the painted slot, fetched once so a build step allocates nothing.
    [NonSerialized] private Material[] _painted = Array.Empty<Material>();

    protected override void Start() => EnsureReady();

    /// <summary>Paints the variant in the colour of palette material <paramref name="index"/>.</summary>
    public void SetMaterial(int index)
    {
        if (!EnsureReady()) return;
        if ((uint)index >= (uint)_materials.Count)
        {
            Debug.LogError($"BuildingMaterialController on \"{name}\": colour index {index} is outside the palette's {_materials.Count} materials.");
            return;
        }
        Color color = _materials[index].color;
        Material[] painted = _painted;
        for (int i = 0; i < painted.Length; i++) painted[i].color = color;
    }

    // Runs at the first of the start step and the first paint: a recording set-up may paint a
    // building from its own start step before this one has started.
    private bool EnsureReady()
    {
        if (_ready) return _usable;
        _ready = true;
        string? problem = FindProblem();
        _usable = problem is null;
        if (!_usable)
        {
            Debug.LogError($"BuildingMaterialController on \"{name}\": {problem}; it is disabled.");
            enabled = false;
            return false;
        }
        _materials = new List<Material>(ColorManager.Instance!.materials);
        int slot = isHouse ? 0 : 1;
        int count = isHouse ? 1 : _renderers.Count;
        _painted = new Material[count];
        for (int i = 0; i < count; i++) _painted[i] = _renderers[i]!.materials[slot];
        return true;
    }

    private string? FindProblem()
    {
        if (ColorManager.Instance == null) return "the scene has no ColorManager";
        if (_renderers.Count == 0) return "\"_renderers\" is empty";
        int needed = isHouse ? 1 : 2;
        int count = isHouse ? 1 : _renderers.Count;
        for (int i = 0; i < count; i++)
        {
            Renderer? r = _renderers[i];
            if (r == null) return $"\"_renderers\" entry {i} is missing";
            if (r!.materialCount < needed) return $"renderer \"{r.name}\" has {r.materialCount} material slots, a {(isHouse ? "house" : "tower")} paints slot {needed - 1}";
        }
        return null;
    }
}
