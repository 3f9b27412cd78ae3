/*
 * Checks which behaviours a frame updates and in what order, after destroys and with a
 * FrameProfile attached. Small behaviours write their calls to static journals or counters, which
 * the constructor empties before each test. The destroy tests let a frame pass so that removals
 * take effect, clear the journal and compare the next frames with a list worked out beside the
 * world. The profile tests set world.profile, run frames and compare calls, counts and allocated
 * bytes.
 */
namespace Muster.Engine.Tests.Core;

/// <summary>
/// Destroys leave the frame's update order as creation order made it, the destroyed never run
/// again and the object count stays exact, however few or many go in one frame; a frame profile
/// sees every update by type without changing what the frame does.
/// </summary>
public sealed class FrameListTests : WorldTest
{
    private sealed class Tick : Behaviour
    {
        /// <summary>
        /// The room is reserved up front because the allocation test also writes here: 50 ticks
        /// over 55 frames make 2750 entries, under 4096, so the list does not grow while bytes are
        /// measured.
        /// </summary>
        public static readonly List<int> journal = new(4096);
        public int id;
        protected override void Update() => journal.Add(id);
    }

    private sealed class Tock : Behaviour
    {
        public static int calls;
        protected override void Update() => calls++;
        protected override void LateUpdate() { }
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("thrown on purpose");
    }

    /// <summary>
    /// The journals are static and outlive a test instance, so what an earlier test left would
    /// otherwise show up in the comparisons.
    /// </summary>
    public FrameListTests()
    {
        Full.journal.Clear();
        Tick.journal.Clear();
        Tock.calls = 0;
    }

    /// <summary>
    /// The id is set only after the component is added, which is early enough because Update is its
    /// one reader and runs in a later frame.
    /// </summary>
    private static Tick Make(int id, Transform? parent = null)
    {
        var go = new GameObject("t" + id);
        if (parent is not null) go.transform.SetParent(parent, false);
        Tick t = go.AddComponent<Tick>();
        t.id = id;
        return t;
    }

    // Per frame: ids whose objects are destroyed ("o"), whose behaviour alone is ("b"); then ids made new.
    public static TheoryData<int, string> Cases => new()
    {
        { 40, "o3" },                       // one of many, below the share that compacts
        { 40, "o0 o39 o17" },               // ends and middle
        { 40, "o1 o2 o3 o4 o5 o6 o7 o8 o9 o10 o11 o12" }, // many in one frame: compacts
        { 40, "b5 o6 b7" },                 // behaviours without their objects
        { 16, "o2|o3|o4|o5|o6|o7|o8|o9" },  // one a frame, dead entries pile up then go
        { 16, "o2 +40|o40 +41|o3" },        // made and destroyed between frames
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Survivors_update_in_creation_order_and_the_dead_never_again(int count, string plan)
    {
        var ticks = new List<Tick>();
        for (int i = 0; i < count; i++) ticks.Add(Make(i));
        Frames(1);
        // The model of the world: ticks keeps everything ever made, for lookup by id, while live
        // holds the survivors in creation order. New ones go to the end of both.
        var live = new List<Tick>(ticks);
        int objects = count;
        foreach (string frame in plan.Split('|'))
        {
            foreach (string step in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int id = int.Parse(step[1..]);
                if (step[0] == '+')
                {
                    Tick made = Make(id);
                    ticks.Add(made);
                    live.Add(made);
                    objects++;
                    continue;
                }
                Tick t = ticks.Find(x => x.id == id)!;
                live.Remove(t);
                // Destroying the object lowers the object count, destroying the behaviour alone
                // does not: "b5 o6 b7" on 40 leaves 39 objects but 37 ticks that update.
                if (step[0] == 'o')
                {
                    Object.Destroy(t.gameObject);
                    objects--;
                }
                else Object.Destroy(t);
            }
            // This frame carries out the destroys and brings in the newly made ticks. Its own
            // entries are dropped, so the two frames after it must show the live ids in order,
            // twice over.
            Frames(1);
            Tick.journal.Clear();
            Frames(2);
            var expected = new List<int>();
            for (int f = 0; f < 2; f++) foreach (Tick t in live) expected.Add(t.id);
            Assert.Equal(expected, Tick.journal);
            Assert.Equal(objects, world.ObjectCount);
            Assert.Equal(world.AllObjects().Length, world.ObjectCount);
        }
    }

    [Fact]
    public void A_destroyed_parent_takes_its_children_out_of_the_count_and_the_frame()
    {
        Tick parent = Make(0);
        Make(1, parent.transform);
        Make(2, parent.transform);
        Make(3);
        Frames(1);
        // Only the root is named here. Objects 1 and 2 go with it as its children, so of four
        // objects just number 3 is left to update and be counted.
        Object.Destroy(parent.gameObject);
        Frames(1);
        Tick.journal.Clear();
        Frames(1);
        Assert.Equal(new[] { 3 }, Tick.journal);
        Assert.Equal(1, world.ObjectCount);
    }

    // Every kind of call a frame makes, for comparing frames with and without the profile.
    private sealed class Full : Behaviour
    {
        public static readonly List<string> journal = new();
        public string label = "";
        protected override void FixedUpdate() => journal.Add(label + ".fixed");
        protected override void Update()
        {
            journal.Add(label + ".update");
            // A new routine starts in every update and ends a frame later, so from the second
            // frame on a frame holds both a fresh start and a resume.
            StartCoroutine(Routine());
        }
        protected override void LateUpdate() => journal.Add(label + ".late");
        private System.Collections.IEnumerator Routine()
        {
            journal.Add(label + ".routine");
            yield return null;
            journal.Add(label + ".resumed");
        }
    }

    [Fact]
    public void A_profiled_frame_runs_the_same_calls_and_counts_updates_by_type()
    {
        for (int i = 0; i < 5; i++) Make(i);
        for (int i = 0; i < 3; i++) new GameObject("tock" + i).AddComponent<Tock>();
        for (int i = 0; i < 2; i++) new GameObject("full" + i).AddComponent<Full>().label = "f" + i;
        new GameObject("thrower").AddComponent<Thrower>();
        Frames(1);
        Full.journal.Clear();
        // Two frames without the profile give the pattern that two frames with it must repeat. The
        // frame before them is left out because it has no routine to resume yet.
        Frames(2);
        var plain = new List<string>(Full.journal);
        Full.journal.Clear();
        Tick.journal.Clear();
        Tock.calls = 0;
        log.entries.Clear();

        var profile = new FrameProfile();
        world.profile = profile;
        Frames(2);
        Assert.Equal(plain, Full.journal);
        Frames(2);
        world.profile = null;

        Assert.Equal(new[] { 0, 1, 2, 3, 4, 0, 1, 2, 3, 4, 0, 1, 2, 3, 4, 0, 1, 2, 3, 4 }, Tick.journal);
        Assert.Equal(12, Tock.calls);
        Assert.Equal(4, profile.Frames);
        // Four profiled frames times the behaviours of each type: 5 ticks give 20, 3 tocks 12, 2
        // fulls 8. The thrower's 4 show that an update that throws is counted too.
        Dictionary<Type, long> calls = profile.UpdatesByType().ToDictionary(e => e.type, e => e.calls);
        Assert.Equal(20, calls[typeof(Tick)]);
        Assert.Equal(12, calls[typeof(Tock)]);
        Assert.Equal(8, calls[typeof(Full)]);
        Assert.Equal(4, calls[typeof(Thrower)]);
        Assert.True(profile.PhaseTicks(FrameProfile.Phase.Updates) > 0);
        Assert.True(profile.TotalTicks >= profile.PhaseTicks(FrameProfile.Phase.Updates));
        Assert.Equal(4, log.entries.Count(e => e.message.Contains("thrown on purpose")));

        // Off again: nothing more is added.
        long before = profile.TotalTicks;
        Frames(2);
        Assert.Equal(before, profile.TotalTicks);
        Assert.Equal(4, profile.Frames);
    }

    [Fact]
    public void A_profiled_frame_allocates_nothing_once_warm()
    {
        for (int i = 0; i < 50; i++) Make(i);
        for (int i = 0; i < 5; i++) new GameObject("tock" + i).AddComponent<Tock>();
        // Attached before the warm-up, so that whatever the profile needs on first use is paid for
        // outside the measured frames. It therefore counts 5 + 50 = 55 frames.
        world.profile = new FrameProfile();
        Frames(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(50);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(55, world.profile.Frames);
    }
}
