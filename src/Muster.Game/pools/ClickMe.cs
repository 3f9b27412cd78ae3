namespace Muster.Game;

/// <summary>
/// A sample of an event carried by a data asset: a press of the pointer on this object's collider
/// raises the event of <see cref="OnTarvUp"/> and shrinks the object to 0.9 of its local scale.
/// </summary>
public sealed class ClickMe : Behaviour
{
    /// <summary>Each press multiplies the local scale by this on all three axes.</summary>
    public const float SHRINK = 0.9f;

    [SerializeField] private GameEventsSO? _onTarvUp;

    /// <summary>The event asset raised on each press.</summary>
    public GameEventsSO? OnTarvUp
    {
        get => _onTarvUp;
        set => _onTarvUp = value;
    }

    protected override void OnMouseDown()
    {
        if (_onTarvUp != null) _onTarvUp.InvokeEvent();
        else Debug.LogError($"{name}: ClickMe has no event asset in \"{nameof(_onTarvUp)}\", so the press raises nothing.");
        transform.localScale *= SHRINK;
    }
}
