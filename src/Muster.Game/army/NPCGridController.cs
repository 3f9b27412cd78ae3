namespace Muster.Game;

/// <summary>
/// Moves a rival army: every <c>_decisionTime</c> seconds of idling or walking it decides at
/// random to stand or to walk towards one of its patrol points, walks in a straight line, and
/// stops when its root comes within 0.1 of the chosen point. The decision clock stands still while
/// the army attacks, builds or is dead, and while the match is not running.
/// </summary>
public class NPCGridController : Behaviour
{
    private const float ARRIVED_DISTANCE = 0.1f;

    [SerializeField] private AnimationCurve _gridMoveCurve = new();
    [SerializeField] private float _gridMoveSpeed;
    [SerializeField] private float _timer;

    /// <summary>Probability that a decision is to stand.</summary>
    public float idlePatrolChance = 0.5f;

    [SerializeField] private float _decisionTimer;
    [SerializeField] private float _decisionTime = 2f;

    /// <summary>The points the army may walk to.</summary>
    public List<Transform> patrolPoints = new();

    [SerializeField] private int _selectedPatrolPointIndex;
    [SerializeField] private ArmyStateMachine _armyStateMachine = null!;
    [SerializeField] private Vector3 _movementDirection;

    protected override void Start()
    {
        ArmyStateMachine? machine = ArmySteering.FindStateMachine(this, _gridMoveCurve);
        if (machine == null) return;
        if (patrolPoints.Count == 0 || patrolPoints.Contains(null!))
        {
            ArmySteering.StandDown(this, "patrol points in \"patrolPoints\" (the list is empty or has an empty entry)");
            return;
        }
        _armyStateMachine = machine!;
        _armyStateMachine.currentState = _armyStateMachine.idleState;
    }

    protected override void Update()
    {
        GameTimer? match = GameTimer.Instance;
        if (match == null || !match.canPlay) return;

        ArmyStateMachine m = _armyStateMachine;
        ArmyState? current = m.currentState;
        if (Debug.IsEnabled(LogLevel.Debug) && current is not null) Debug.Log(current.CurrentStateLine);
        if (current != m.idleState && current != m.moveState) return;

        if (Debug.IsEnabled(LogLevel.Debug)) Debug.Log(NumberTexts.Decimal(_decisionTimer));
        _decisionTimer += Time.deltaTime;
        if (_decisionTimer >= _decisionTime)
        {
            _movementDirection = GetRandomDirection();
            _decisionTimer = 0f;
            return;
        }

        m.armyGridController.lookForwardVector = _movementDirection;
        if (!ArmySteering.IsZero(_movementDirection))
        {
            if (Vector3.Distance(transform.position, patrolPoints[_selectedPatrolPointIndex].position) < ARRIVED_DISTANCE)
            {
                _movementDirection = Vector3.Zero;
                return;
            }
            if (m.currentState != m.moveState) m.ChangeState(m.moveState);
            IncreaseTimer();
            MoveGrid();
        }
        else if (m.currentState == m.moveState)
        {
            ResetTimer();
            m.ChangeState(m.idleState);
        }
    }

    // Draws in a fixed order (chance first, then the point), so a seeded run repeats.
    private Vector3 GetRandomDirection()
    {
        float r = Random.value;
        int a = Random.Range(0, patrolPoints.Count);
        Vector3 offset = patrolPoints[a].position - transform.position;
        Vector3 d = ArmySteering.IsZero(offset) ? Vector3.Zero : Vector3.Normalize(offset);
        _selectedPatrolPointIndex = a;
        return r < idlePatrolChance ? Vector3.Zero : d;
    }

    private void IncreaseTimer() => _timer = ArmySteering.Increased(_timer);

    private void ResetTimer() => _timer = 0f;

    // A step along the walking direction; the height stays.
    private void MoveGrid()
    {
        Vector3 d = _movementDirection;
        Vector3 target = transform.position + new Vector3(d.X * _gridMoveSpeed, 0f, d.Z * _gridMoveSpeed);
        ArmySteering.Pull(transform, target, _gridMoveCurve, _timer);
    }
}
