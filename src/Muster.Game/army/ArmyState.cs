namespace Muster.Game;

/// <summary>
/// One state of an army's machine. The machine calls <see cref="Begin"/> when the state is
/// entered, <see cref="Run"/> every frame while it is current and <see cref="End"/> when it is
/// left; each does nothing unless the state overrides it. States reach their army through the
/// machine's <see cref="ArmyStateMachine.armyGridController"/>.
/// </summary>
public abstract class ArmyState
{
    /// <summary>"Current State: " and the state's class name, made once so the rival's trace line costs nothing per frame.</summary>
    internal string CurrentStateLine => _currentStateLine ??= "Current State: " + GetType().Name;

    private string? _currentStateLine;

    public virtual void Begin(ArmyStateMachine armyStateMachine)
    {
    }

    public virtual void Run(ArmyStateMachine armyStateMachine)
    {
    }

    public virtual void End(ArmyStateMachine armyStateMachine)
    {
    }
}
