namespace Muster.Game;

/// <summary>
/// Steers the player's army with the on-screen joystick while a finger is on the screen, inside
/// the rectangle spanned by two bound markers. A new touch asks for the move state, a release for
/// the idle state, so a touch breaks off an attack or a build.
/// </summary>
public class PlayerArmyController : Behaviour
{
    /// <summary>Element 0 marks the lowest allowed x and z of the army root, element 1 the highest.</summary>
    public Transform[] minMaxValueTransforms = Array.Empty<Transform>();

    [SerializeField] private AnimationCurve _gridMoveCurve = new();
    [SerializeField] private float _gridMoveSpeed;
    [SerializeField] private float _timer;
    [SerializeField] private ArmyStateMachine _armyStateMachine = null!;

    protected override void Start()
    {
        ArmyStateMachine? machine = ArmySteering.FindStateMachine(this, _gridMoveCurve);
        if (machine == null) return;
        if (minMaxValueTransforms.Length < 2 || minMaxValueTransforms[0] == null || minMaxValueTransforms[1] == null)
        {
            ArmySteering.StandDown(this, "its two bound markers in \"minMaxValueTransforms\"");
            return;
        }
        _armyStateMachine = machine!;
    }

    protected override void Update()
    {
        ArmyStateMachine m = _armyStateMachine;
        if (KeySteering.PressBegan()) m.ChangeState(m.moveState);
        if (KeySteering.Held())
        {
            IncreaseTimer();
            MoveGrid();
            Vector2 j = TarvUtility.TarvJoystickInput(transform, false);
            m.armyGridController.lookForwardVector = new Vector3(j.X, 0f, j.Y);
        }
        if (KeySteering.Released())
        {
            ResetTimer();
            m.ChangeState(m.idleState);
        }
    }

    private void IncreaseTimer() => _timer = ArmySteering.Increased(_timer);

    private void ResetTimer() => _timer = 0f;

    // A step along the joystick's ground direction, kept inside the bound markers, at height 0.
    private void MoveGrid()
    {
        Vector2 j = TarvUtility.TarvJoystickInput(transform, false);
        Vector3 p = transform.position;
        Vector3 low = minMaxValueTransforms[0].position;
        Vector3 high = minMaxValueTransforms[1].position;
        float x = Mathf.Clamp(j.X * _gridMoveSpeed + p.X, low.X, high.X);
        float z = Mathf.Clamp(j.Y * _gridMoveSpeed + p.Z, low.Z, high.Z);
        ArmySteering.Pull(transform, new Vector3(x, 0f, z), _gridMoveCurve, _timer);
    }
}
