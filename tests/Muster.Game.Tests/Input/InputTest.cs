using TarvGames.InputSystem;

namespace Muster.Game.Tests.TouchInput;

/// <summary>Base of the input tests: a scripted pointer and frames of 1/32 s, so times add up exactly.</summary>
public abstract class InputTest : GameTest
{
    /// <summary>A frame time that sums without rounding.</summary>
    protected const float DT = 1f / 32f;

    protected readonly ScriptedInputSource script = new("test input");

    protected InputTest()
    {
        world.GetService<InputService>().source = script;
    }

    /// <summary>The flags of the manager after the last frame, as one word, "" when none is set.</summary>
    protected static string Flags()
    {
        var set = new List<string>();
        if (InputManagerExample.Tap) set.Add("Tap");
        if (InputManagerExample.SwipeLeft) set.Add("Left");
        if (InputManagerExample.SwipeRight) set.Add("Right");
        if (InputManagerExample.SwipeUp) set.Add("Up");
        if (InputManagerExample.SwipeDown) set.Add("Down");
        return string.Join("+", set);
    }

    /// <summary>Steps frames up to and including <paramref name="frame"/>.</summary>
    protected void StepTo(int frame, float dt = DT)
    {
        while (world.FrameCount < frame) world.Step(dt);
    }

    /// <summary>A mouse swipe: press at frame <paramref name="frame"/>, move by dx in the next frame, release in the one after.</summary>
    protected void MouseSwipe(int frame, float dx, float dy = 0f)
    {
        var from = new Vector2(270f, 480f);
        script.Press(frame, from).Move(frame + 1, from + new Vector2(dx, dy)).Release(frame + 2);
    }
}
