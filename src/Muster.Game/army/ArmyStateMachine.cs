namespace Muster.Game;

/// <summary>
/// Runs one army's current state every frame and carries out requests for another state. A
/// request is dropped while the match is not running and for a dead army; the first press of a
/// match made through the player's army starts the match.
/// </summary>
public class ArmyStateMachine : Behaviour
{
    /// <summary>The army this machine drives (the army on the same root).</summary>
    public ArmyGridController armyGridController = null!;

    public IdleState idleState = new();
    public MoveState moveState = new();
    public AttackState attackState = new();
    public BuildState buildState = new();
    public DeadState deadState = new();

    /// <summary>The state being run; none until the machine starts.</summary>
    public ArmyState? currentState;

    /// <summary>The state the last carried-out change left.</summary>
    public ArmyState? previousState;

    protected override void Awake()
    {
        if (armyGridController != null) return;
        Debug.LogError($"ArmyStateMachine on \"{name}\" is missing field \"armyGridController\"; the machine is disabled.", this);
        enabled = false;
    }

    /// <summary>Starts in idle without its set-up, so the first idle visit waits from the army's first frame.</summary>
    protected override void Start()
    {
        currentState = idleState;
        armyGridController.StateMachine = this;
    }

    protected override void Update()
    {
        // An army that stood down over its level data is not run.
        if (!armyGridController.enabled) return;
        currentState?.Run(this);
    }

    /// <summary>
    /// Asks for <paramref name="newState"/>: the current state ends and the new one begins, even
    /// when they are the same. Refused while the match is not running and for a dead army; a
    /// press of this frame made for the living player's army starts the match first.
    /// </summary>
    public void ChangeState(ArmyState newState)
    {
        ArgumentNullException.ThrowIfNull(newState);
        ArmyGridController army = armyGridController;
        GameTimer? timer = GameTimer.Instance;
        if (timer == null) return;
        if (KeySteering.PressBegan() && !timer.canPlay && army.isPlayer && !army.isDead) timer.canPlay = true;
        if (army.isDead || !timer.canPlay || !army.enabled) return;

        previousState = currentState;
        currentState?.End(this);
        currentState = newState;
        newState.Begin(this);
    }
}
