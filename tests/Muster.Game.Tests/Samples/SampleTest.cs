namespace Muster.Game.Tests.Samples;

/// <summary>
/// Base of the sample tests: scripted input. Presses outside the interface are picked by the
/// engine's own default (a ray through the main camera), as the program picks them: the tests do
/// not set the picker, so a default that picks nothing fails them.
/// </summary>
public abstract class SampleTest : GameTest
{
    protected readonly ScriptedInputSource script = new("sample input");

    protected SampleTest()
    {
        world.GetService<InputService>().source = script;
    }

    /// <summary>A click (press and release) at a screen point in frame <paramref name="frame"/>.</summary>
    protected void Click(int frame, Vector2 at, int button = 0) => script.Press(frame, at, button).Release(frame + 1, button);

    protected void StepTo(int frame)
    {
        while (world.FrameCount < frame) world.Step(0.02f);
    }
}
