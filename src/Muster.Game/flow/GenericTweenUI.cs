/*
 * Plays up to three tweens (anchored position, scale, rotation) side by side in a single sequence.
 * Awake creates the empty sequence, Start puts the object in its opening pose and inserts a tween
 * for each enabled change, and OnDestroy kills the sequence. The settings are read once in Start,
 * so changing them later has no effect on the running animation.
 */
namespace Muster.Game;

/// <summary>
/// Moves, scales and turns an interface element between two set values in one sequence, optionally
/// looping and optionally in real time (so it keeps going while the game is paused).
/// </summary>
public sealed class GenericTweenUI : Behaviour
{
    [NonSerialized] private RectTransform? _rectTransform;
    [NonSerialized] private Sequence _sequence;

    [SerializeField] private bool _isIndependentFromTimeScale;
    [SerializeField] private float _animationTime = 1f;
    [SerializeField] private Ease _animationEase = Ease.Linear;
    [SerializeField] private bool _canLoop;
    [SerializeField] private int _loopCount = -1;
    [SerializeField] private LoopType _loopType = LoopType.Yoyo;
    [SerializeField] private bool _posChange = true;
    [SerializeField] private Vector2 _startPos;
    [SerializeField] private Vector2 _endPos;
    [SerializeField] private bool _scaleChange;
    [SerializeField] private Vector3 _startScale = Vector3.One;
    [SerializeField] private Vector3 _endScale = Vector3.One;
    [SerializeField] private bool _rotChange;
    [SerializeField] private Vector3 _startRot;
    [SerializeField] private Vector3 _endRot;

    /// <summary>The running sequence, for tests and tools.</summary>
    public Sequence sequence => _sequence;

    protected override void Awake()
    {
        _rectTransform = GetComponent<RectTransform>();
        // Created here rather than in Start, so Start has a sequence to fill.
        _sequence = Tween.Sequence();
    }

    protected override void Start()
    {
        if (_isIndependentFromTimeScale) _sequence.SetUpdate(true);
        bool any = false;
        if (_posChange)
        {
            if (_rectTransform == null)
            {
                Debug.LogError($"{name}: GenericTweenUI moves an anchored position, but the object has no RectTransform.");
            }
            else
            {
                RectTransform rt = _rectTransform;
                // The opening position is written before the tween is built, so the getter reads
                // _startPos as the value to move from.
                rt.anchoredPosition = _startPos;
                // Each tween is inserted at time 0, so they run together and the sequence lasts
                // _animationTime, not the sum of its parts.
                _sequence.Insert(0f, Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, _endPos, _animationTime).SetEase(_animationEase).SetTarget(rt));
                any = true;
            }
        }
        if (_scaleChange)
        {
            transform.localScale = _startScale;
            _sequence.Insert(0f, transform.TweenScale(_endScale, _animationTime).SetEase(_animationEase));
            any = true;
        }
        if (_rotChange)
        {
            transform.rotation = Mathq.Euler(_endRot);
            _sequence.Insert(0f, transform.TweenRotate(_startRot, _animationTime).SetEase(_animationEase));
            any = true;
        }
        // Nothing was inserted: all three changes are off, or only the position change is on and
        // there is no RectTransform. The empty sequence is killed before looping is applied.
        if (!any)
        {
            _sequence.Kill();
            return;
        }
        if (_canLoop) _sequence.SetLoops(_loopCount, _loopType);
    }

    protected override void OnDestroy() => _sequence.Kill(false);
}
