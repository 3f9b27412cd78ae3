namespace Muster.Game;

/// <summary>A controller slot for an army that nothing steers; it does nothing.</summary>
public class NPCArmyController : Behaviour
{
}
