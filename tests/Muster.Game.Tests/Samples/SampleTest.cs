namespace Muster.Game.Tests.Samples;

/// <summary>
/// Base of the sample tests: scripted input, and presses outside the interface picked by a ray
/// through the main camera, as the program picks them.
/// </summary>
public abstract class SampleTest : GameTest
{
    protected readonly ScriptedInputSource script = new("sample input");

    protected SampleTest()
    {
        world.GetService<InputService>().source = script;
        UseRayPicking();
    }

    /// <summary>Presses over no interface element go to the collider the main camera's ray meets first.</summary>
    internal static void UseRayPicking() => EventSystem.colliderPicker = EventSystem.defaultColliderPicker;

    /// <summary>A click (press and release) at a screen point in frame <paramref name="frame"/>.</summary>
    protected void Click(int frame, Vector2 at, int button = 0) => script.Press(frame, at, button).Release(frame + 1, button);

    protected void StepTo(int frame)
    {
        while (world.FrameCount < frame) world.Step(0.02f);
    }

    public override void Dispose()
    {
        EventSystem.colliderPicker = EventSystem.defaultColliderPicker;
        base.Dispose();
    }
}
