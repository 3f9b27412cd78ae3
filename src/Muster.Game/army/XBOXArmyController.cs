namespace Muster.Game;

/// <summary>
/// Steers an army with the gamepad's "Horizontal" and "Vertical" axes: any non-zero reading moves
/// it (from any state but dead), both axes back at zero return a moving army to idle.
/// </summary>
public class XBOXArmyController : Behaviour
{
    [SerializeField] private AnimationCurve _gridMoveCurve = new();
    [SerializeField] private float _gridMoveSpeed;
    [SerializeField] private float _timer;
    [SerializeField] private ArmyStateMachine _armyStateMachine = null!;

    protected override void Start()
    {
        ArmyStateMachine? machine = ArmySteering.FindStateMachine(this, _gridMoveCurve);
        if (machine != null) _armyStateMachine = machine!;
    }

    protected override void Update()
    {
        ArmyStateMachine m = _armyStateMachine;
        if (m.currentState == m.deadState) return;
        float h = Input.GetAxis(Input.HORIZONTAL);
        float v = Input.GetAxis(Input.VERTICAL);
        var axes = new Vector3(h, 0f, v);
        m.armyGridController.lookForwardVector = axes;
        if (!ArmySteering.IsZero(axes))
        {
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

    private void IncreaseTimer() => _timer = ArmySteering.Increased(_timer);

    private void ResetTimer() => _timer = 0f;

    // A step along the axes; the height stays and there are no bounds.
    private void MoveGrid()
    {
        float h = Input.GetAxis(Input.HORIZONTAL);
        float v = Input.GetAxis(Input.VERTICAL);
        Vector3 target = transform.position + new Vector3(h * _gridMoveSpeed, 0f, v * _gridMoveSpeed);
        ArmySteering.Pull(transform, target, _gridMoveCurve, _timer);
    }
}
