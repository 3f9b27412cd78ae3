namespace Muster.Game;

/// <summary>The state of an army that has lost its last soldier: it does nothing.</summary>
public class DeadState : ArmyState
{
}
