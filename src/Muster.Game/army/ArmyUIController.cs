namespace Muster.Game;

/// <summary>
/// The army's counter: its soldier count over a badge in the team colour, floating above the army
/// centre (the army places it every frame), and optionally an off-screen marker in the same colour.
/// </summary>
public class ArmyUIController : Behaviour
{
    [SerializeField] private Text _soldierCountText = null!;
    [SerializeField] private Image _soldierCountBG = null!;
    [SerializeField] private Color[] _colors = Array.Empty<Color>();
    [SerializeField] private OffscreenIndicatorTarget? _target;

    [NonSerialized] private bool _linked;

    /// <summary>The off-screen marker on the counter's object, if it has one (found at start).</summary>
    public OffscreenIndicatorTarget? Target
    {
        get
        {
            Link();
            return _target;
        }
    }

    protected override void Awake()
    {
        string? missing = null;
        if (_soldierCountText == null) missing = "field \"_soldierCountText\" (the count label)";
        else if (_soldierCountBG == null) missing = "field \"_soldierCountBG\" (the badge)";
        if (missing is null) return;
        Debug.LogError($"ArmyUIController on \"{name}\" is missing {missing}; the counter is disabled.", this);
        enabled = false;
    }

    protected override void Start() => Link();

    // Takes the marker and the palette once. The army colours its counter in its own start step,
    // which may come first, so SetColor links too: the palette is always copied before the first colour.
    private void Link()
    {
        if (_linked) return;
        _linked = true;
        OffscreenIndicatorTarget? marker = GetComponent<OffscreenIndicatorTarget>();
        if (marker != null) _target = marker;
        ColorManager? palette = ColorManager.Instance;
        if (palette != null) _colors = (Color[])palette.colors.Clone();
    }

    /// <summary>What the counter shows; empty without a label.</summary>
    internal string CountText => _soldierCountText == null ? "" : _soldierCountText.text;

    /// <summary>Shows <paramref name="count"/> as a plain decimal number.</summary>
    public void UpdateSoldierCount(int count)
    {
        if (_soldierCountText == null) return;
        _soldierCountText.text = NumberTexts.Count(count);
    }

    /// <summary>Colours the badge, and the marker if there is one, with palette colour <paramref name="i"/>.</summary>
    public void SetColor(int i)
    {
        Link();
        if ((uint)i >= (uint)_colors.Length)
        {
            Debug.LogError($"ArmyUIController on \"{name}\" has no palette colour {i}; the palette has {_colors.Length}.", this);
            return;
        }
        Color c = _colors[i];
        if (_soldierCountBG != null) _soldierCountBG.color = c;
        if (_target != null) _target.color = c;
    }

    /// <summary>Hides the count and the badge and switches the marker off; the counter keeps following the army.</summary>
    public void TurnOffArmyUI()
    {
        Link();
        if (_soldierCountText != null) _soldierCountText.gameObject.SetActive(false);
        if (_soldierCountBG != null) _soldierCountBG.gameObject.SetActive(false);
        if (_target != null) _target.enabled = false;
    }
}
