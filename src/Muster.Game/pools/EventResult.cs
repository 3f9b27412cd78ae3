namespace Muster.Game;

/// <summary>
/// A listener of an event asset: while enabled, each event of <see cref="OnTarvUp"/> gives this
/// object's renderer (its own material copy) the next colour of <see cref="rnd"/>, starting with
/// the first and cycling in order.
/// </summary>
public sealed class EventResult : Behaviour
{
    [SerializeField] private GameEventsSO? _onTarvUp;

    /// <summary>The renderer of this object, found when the colour changes.</summary>
    [NonSerialized] public Renderer? mr;

    /// <summary>The colours cycled through; at least one.</summary>
    public Color[] rnd = Array.Empty<Color>();

    /// <summary>How many colours have been shown; the next is rnd[currentIndex mod length].</summary>
    public int currentIndex;

    [NonSerialized] private Action? _handler;

    /// <summary>The event asset listened to.</summary>
    public GameEventsSO? OnTarvUp
    {
        get => _onTarvUp;
        set => _onTarvUp = value;
    }

    protected override void OnEnable()
    {
        if (_onTarvUp == null)
        {
            Debug.LogError($"{name}: EventResult has no event asset in \"{nameof(_onTarvUp)}\", so it hears nothing.");
            return;
        }
        _handler ??= ChangeColor;
        _onTarvUp.GameEvent += _handler;
    }

    protected override void OnDisable()
    {
        if (_onTarvUp != null && _handler is not null) _onTarvUp.GameEvent -= _handler;
    }

    /// <summary>The event handler: the next colour of <see cref="rnd"/> on this object's renderer.</summary>
    public void ChangeColor()
    {
        mr = GetComponent<Renderer>();
        if (mr == null)
        {
            Debug.LogError($"{name}: EventResult needs a renderer on the same object to colour.");
            return;
        }
        if (rnd is null || rnd.Length == 0)
        {
            Debug.LogError($"{name}: EventResult has no colours in \"{nameof(rnd)}\".");
            return;
        }
        int slot = currentIndex % rnd.Length;
        if (slot < 0) slot += rnd.Length;
        mr.material.color = rnd[slot];
        currentIndex++;
    }
}
