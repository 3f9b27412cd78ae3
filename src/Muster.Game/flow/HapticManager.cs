namespace Muster.Game;

/// <summary>The level's haptics manager; it has no behaviour of its own.</summary>
public sealed class HapticManager : Behaviour
{
}
