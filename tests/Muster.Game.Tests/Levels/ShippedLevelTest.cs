namespace Muster.Game.Tests.Levels;

/// <summary>Tests that play the shipped levels headless: a host on the shipped content with a data folder of its own, no environment variables, and no fixed seed.</summary>
public abstract class ShippedLevelTest : GameTest
{
    protected ShippedLevelTest(string name)
    {
        game = new ShippedGame(name, seed: null);
        host = game.host;
        host.settings.environment = _ => null;
    }

    protected ShippedGame game { get; }

    protected GameHost host { get; }

    public override void Dispose()
    {
        game.Dispose();
        base.Dispose();
    }
}
