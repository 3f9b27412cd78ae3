/*
 * Drives a LevelIncreaser with scripted pointer input and checks that the resource grows once per
 * press.
 */
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Save;

public sealed class LevelIncreaserTests : SaveTest
{
    [Fact]
    public void Each_press_adds_5_to_the_resource_and_a_held_pointer_adds_nothing_more()
    {
        Resource resource = Asset<Resource>("Clicks");
        var input = new ScriptedInputSource();
        input.Press(2, new Vector2(100, 100));
        input.Release(4);
        input.Press(6, new Vector2(100, 100));
        world.GetService<InputService>().source = input;
        new GameObject("increaser").AddComponent<LevelIncreaser>().lp = resource;

        for (int i = 0; i < 8; i++) world.Step(0.02f);

        // Two presses at 5 each make 10; the steps during which the pointer stays down add
        // nothing.
        Assert.Equal(10, resource.Amount);
        Assert.Empty(escaped);
    }
}
