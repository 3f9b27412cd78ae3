namespace Muster.Engine.Tests.Core;

public sealed class LifecycleGuardTests : WorldTest
{
    /// <summary>Throws in the one step it is told to, and notes every step it reaches.</summary>
    private sealed class Thrower : Behaviour
    {
        [ThreadStatic] public static string? throwIn;
        [ThreadStatic] public static List<string>? journal;

        private void Note(string step)
        {
            journal!.Add(name + "." + step);
            if (name == "thrower" && step == throwIn) throw new InvalidOperationException("boom in " + step);
        }

        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected override void FixedUpdate() => Note("FixedUpdate");
        protected override void Update() => Note("Update");
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
        protected override void OnApplicationQuit() => Note("OnApplicationQuit");
    }

    // Whatever step throws, each throw is logged and every other behaviour still has that step and
    // the ones after it.
    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    [InlineData("OnApplicationQuit")]
    public void A_step_that_throws_is_logged_and_the_frame_goes_on_for_the_others(string step)
    {
        Thrower.throwIn = step;
        Thrower.journal = new List<string>();
        var thrower = new GameObject("thrower");
        thrower.AddComponent<Thrower>();
        var witness = new GameObject("witness");
        witness.AddComponent<Thrower>();
        // Fixed steps come before starts in a frame: the first frame starts them, the second steps them.
        world.Step(0.05f);
        world.Step(0.05f);
        thrower.SetActive(false);
        witness.SetActive(false);
        Object.Destroy(thrower);
        Object.Destroy(witness);
        var quitter = new GameObject("thrower");
        quitter.AddComponent<Thrower>();
        var quitWitness = new GameObject("witness");
        quitWitness.AddComponent<Thrower>();
        world.Step(0.05f);
        world.Quit();

        foreach (string s in new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy", "OnApplicationQuit" })
            Assert.True(Thrower.journal.Contains("witness." + s), s + ": " + string.Join(" ", Thrower.journal));
        // One error for each time the step threw.
        int throws = Thrower.journal.Count(j => j == "thrower." + step);
        Assert.InRange(throws, 1, 3);
        Assert.Equal(throws, log.entries.Count(e => e.level == LogLevel.Error && e.message.Contains("boom in " + step, StringComparison.Ordinal)));
    }
}
