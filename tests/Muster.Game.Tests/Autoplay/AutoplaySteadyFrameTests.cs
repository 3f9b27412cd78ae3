namespace Muster.Game.Tests.Autoplay;

public sealed class AutoplaySteadyFrameTests : AutoplayTest
{
    /// <summary>Counts the bytes the wrapped source allocates in its polls.</summary>
    private sealed class Measured : IInputSource
    {
        private readonly IInputSource _inner;

        public Measured(IInputSource inner) => _inner = inner;

        public long bytes;
        public bool measuring;

        public void Poll(InputFrame state)
        {
            // Brings the physics engine's lazily kept spatial hash up to date first: cells it makes for
            // bodies that moved are its own, whoever queries first.
            Physics.CheckSphere(Vector3.Zero, 0.01f, ~0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            _inner.Poll(state);
            if (measuring) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    [Fact]
    public void Steering_past_rivals_sites_and_neutral_soldiers_allocates_nothing_per_frame()
    {
        MakeCamera(45f);
        MakeJoystick();
        ArmyGridController army = MakePlayer(new Vector3(-15f, 0f, -15f), 4);
        MakeRival("Red", new Vector3(-8f, 0f, -18f), 9);
        MakeRival("Green", new Vector3(15f, 0f, -15f), 1);
        for (int i = 0; i < 6; i++) Cluster(new Vector3(-10f + 5f * i, 0f, 16f), 5);
        MakeSite("SiteA", new Vector3(0f, 0f, 0f), 30f);
        MakeSite("SiteB", new Vector3(12f, 0f, 6f), 30f);
        MakeMatch(minutes: 1f);
        var measured = new Measured(bot);
        world.GetService<InputService>().source = measured;

        // Long enough for every buffer to reach its size and the army to be walking.
        Frames(30);
        Assert.True(bot.isPressing);
        measured.measuring = true;
        Frames(120);

        Assert.True(bot.isPressing);
        Assert.NotEqual(Vector2.Zero, bot.direction);
        Assert.True(army.Soldiers.Count >= 4);
        Assert.Equal(0, measured.bytes);
    }
}
