namespace Muster.Game;

/// <summary>
/// Gives an army's counter a short scale punch when soldiers join: it grows quickly to
/// <see cref="punch"/> times its size and eases back over the rest of <see cref="duration"/>.
/// While joins keep coming the counter stays near its peak and settles after the last one. Runs
/// on game time, so it holds still while the match is paused.
/// </summary>
public sealed class CounterPop : Behaviour
{
    /// <summary>The counter's size at the peak, as a multiple of its resting size.</summary>
    public float punch = 1.35f;

    /// <summary>Seconds from a join to rest again.</summary>
    public float duration = 0.32f;

    // The share of the punch spent growing; the rest eases back.
    private const float RISE = 0.2f;

    [NonSerialized] private ArmyGridController? _army;
    [NonSerialized] private Vector3 _restScale;
    [NonSerialized] private int _lastCount = -1;
    [NonSerialized] private float _elapsed = -1f;

    /// <summary>The present size as a multiple of the resting size (1 at rest).</summary>
    public float scale { get; private set; } = 1f;

    protected override void Start()
    {
        // The army lifts its counter out of its body to the army's root when it starts.
        _army = GetComponentInParent<ArmyGridController>();
        if (_army == null && transform.parent != null) _army = transform.parent!.gameObject.GetComponentInChildren<ArmyGridController>();
        _restScale = transform.localScale;
        if (_army == null) Debug.LogError($"CounterPop on \"{name}\" has no army above it or beside it; the counter does not pop.", this);
        if (!(duration > 0f) || !(punch >= 1f)) Debug.LogError($"CounterPop on \"{name}\": \"duration\" must be above 0 and \"punch\" at least 1 (they are {duration} and {punch}); the counter does not pop.", this);
    }

    protected override void LateUpdate()
    {
        if (_army == null || !(duration > 0f) || !(punch >= 1f)) return;
        int count = _army!.Soldiers.Count;
        if (_lastCount >= 0 && count > _lastCount)
        {
            // A join while easing back goes back to the peak; one while growing lets it grow on.
            float peak = duration * RISE;
            _elapsed = _elapsed < 0f ? 0f : MathF.Min(_elapsed, peak);
        }
        _lastCount = count;
        if (_elapsed < 0f) return;
        _elapsed += Time.deltaTime;
        float u = _elapsed / duration;
        float shape;
        if (u >= 1f)
        {
            shape = 0f;
            _elapsed = -1f;
        }
        else if (u < RISE)
        {
            shape = u / RISE;
        }
        else
        {
            float back = 1f - (u - RISE) / (1f - RISE);
            shape = back * back;
        }
        scale = 1f + (punch - 1f) * shape;
        transform.localScale = _restScale * scale;
    }
}
