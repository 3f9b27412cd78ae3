namespace Muster.Game.Tests;

/// <summary>Base of game tests: the engine's fresh world and captured log, with the game's events emptied before and after.</summary>
public abstract class GameTest : WorldTest
{
    protected GameTest() => EventManager.ClearAll();

    public override void Dispose()
    {
        base.Dispose();
        EventManager.ClearAll();
    }
}
