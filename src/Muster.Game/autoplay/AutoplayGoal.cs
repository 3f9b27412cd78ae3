namespace Muster.Game;

/// <summary>What the autoplay bot is heading for.</summary>
public enum AutoplayGoal
{
    None = 0,
    Neutrals = 1,
    Site = 2,
    Army = 3,
}
