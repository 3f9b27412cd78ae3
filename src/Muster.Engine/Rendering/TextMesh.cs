namespace Muster.Engine;

/// <summary>
/// A text label in the world (numbers over buildings, floating counters). With
/// <see cref="faceCamera"/> the renderer turns it to face the camera whatever the object's
/// rotation; otherwise it lies in the object's xy plane and reads the right way round when seen
/// looking along the object's +z (as a billboard that turns its forward away from the camera does).
/// </summary>
public sealed class TextMesh : Behaviour, IRenderListItem
{
    [SerializeField] private string _text = "";

    public Color color = Color.white;

    /// <summary>Height of a line of text in world units, before the object's scale.</summary>
    public float size = 0.5f;

    public bool faceCamera = true;

    [System.NonSerialized] private int _renderListIndex = -1;
    [System.NonSerialized] private object? _renderListOwner;

    int IRenderListItem.renderListIndex
    {
        get => _renderListIndex;
        set => _renderListIndex = value;
    }

    object? IRenderListItem.renderListOwner
    {
        get => _renderListOwner;
        set => _renderListOwner = value;
    }

    /// <summary>The text shown, centred on the object; null reads as empty.</summary>
    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    protected override void OnEnable() => World.Current.GetService<RenderSystem>().textMeshList.Add(this);

    protected override void OnDisable() => RenderList<TextMesh>.Unlist(this);
}
