namespace Muster.Engine.Tests;

/// <summary>Runs a test's code in its per-frame step, to make tweens from inside the frame as game code does.</summary>
internal sealed class TweenDriver : Behaviour
{
    public Action? onUpdate;

    protected override void Update() => onUpdate?.Invoke();
}
