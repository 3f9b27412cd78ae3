namespace Muster.Engine.Tests.Core;

/// <summary>The shared test base's StepUntil: it stops at the first frame the condition holds, and fails a test whose condition never does.</summary>
public sealed class StepUntilTests : WorldTest
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    public void Frames_are_stepped_until_the_condition_holds_and_no_further(int holdsAt)
    {
        StepUntil(() => world.FrameCount >= holdsAt, maxFrames: 20);

        Assert.Equal(holdsAt, world.FrameCount);
    }

    [Fact]
    public void A_condition_that_never_holds_fails_after_the_frame_limit()
    {
        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => StepUntil(() => false, maxFrames: 5));

        Assert.Equal(5, world.FrameCount);
        Assert.Contains("5 frames", failure.Message, StringComparison.Ordinal);
    }
}
