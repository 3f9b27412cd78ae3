using System.Threading;
using static Muster.Engine.Tests.PhysicsMakers;

namespace Muster.Engine.Tests.Core;

/// <summary>
/// Work the frame hands to the workers on its way: runs of worker-safe updates, and waiting
/// conditions read ahead of the routine step. Each must give what the main thread alone gives,
/// to the bit, run every update once, and keep to the walk where it must.
/// </summary>
public sealed class WorkerUpdateTests : WorldTest
{
    private readonly JobSettingsKept _jobs = new();

    public override void Dispose()
    {
        _jobs.Dispose();
        base.Dispose();
    }

    private static void UseWorkers(int workers)
    {
        JobSystem.SetWorkerCount(workers);
        // Parts of one item, so a handful of updates is a run worth handing out.
        JobSystem.partSize = 1;
    }

    // Walks towards its aim; some walkers always decline the workers, so they run on the main thread.
    [WorkerRunPassesOver(typeof(Passed))]
    private sealed class Walker : Behaviour, IWorkerUpdate
    {
        public static int onWorkers;
        public Transform aim = null!;
        public bool declines;
        public int updates;

        private Vector3 Step(Vector3 from, Vector3 to) => from + (to - from) * 0.25f;

        protected override void Update()
        {
            updates++;
            transform.position = Step(transform.position, aim.position);
        }

        bool IWorkerUpdate.TryUpdateOnWorker()
        {
            if (declines) return false;
            if (!transform.TryPeekPosition(out Vector3 from) || !aim.TryPeekPosition(out Vector3 to)) return false;
            if (!transform.TryMoveOnWorker(Step(from, to))) return false;
            updates++;
            Interlocked.Increment(ref onWorkers);
            return true;
        }
    }

    // An update of another type in the middle of the walkers: at its turn it notes how far the
    // walker after it has come, and wakes a resting walker further on.
    private sealed class Other : Behaviour
    {
        public Walker next = null!;
        public Walker sleeper = null!;
        public readonly List<int> nextUpdatesSeen = new();

        protected override void Update()
        {
            nextUpdatesSeen.Add(next.updates);
            sleeper.wantsUpdate = true;
        }
    }

    // An update a run of walkers may pass over: at its turn it notes how far the walker after it has come.
    private sealed class Passed : Behaviour
    {
        public Walker next = null!;
        public readonly List<int> nextUpdatesSeen = new();

        protected override void Update() => nextUpdatesSeen.Add(next.updates);
    }

    private const int PASSED_AFTER = 10;
    private const int WALKERS = 48;
    private const int OTHER_AFTER = 20;
    private const int SLEEPER = 30;
    private const int NAPPER = 40;
    private const int FRAMES = 6;

    private (Walker[] walkers, Other other, Passed passed) Build()
    {
        var aim = new GameObject("Aim").transform;
        aim.position = new Vector3(3f, 0f, 7f);
        var walkers = new Walker[WALKERS];
        Other? other = null;
        Passed? passed = null;
        for (int i = 0; i < WALKERS; i++)
        {
            SphereCollider ball = Sphere("W" + i, new Vector3(i * 0.5f, 0f, -i * 0.25f), 0.35f);
            Walker w = ball.gameObject.AddComponent<Walker>();
            w.aim = aim;
            w.declines = i % 7 == 3;
            walkers[i] = w;
            if (i == OTHER_AFTER) other = new GameObject("Other").AddComponent<Other>();
            if (i == PASSED_AFTER) passed = new GameObject("Passed").AddComponent<Passed>();
        }
        passed!.next = walkers[PASSED_AFTER + 1];
        other!.next = walkers[OTHER_AFTER + 1];
        other.sleeper = walkers[SLEEPER];
        return (walkers, other, passed);
    }

    [Fact]
    public void Runs_of_worker_safe_updates_give_the_main_threads_walk_and_each_runs_once_a_frame()
    {
        Vector3[] Play(int workers, out int onWorkers, out List<int> seen, out List<int> seenPassed, out int[] updates)
        {
            UseWorkers(workers);
            Walker.onWorkers = 0;
            // A world of its own for each play.
            using var played = new World();
            (Walker[] walkers, Other other, Passed passed) = Build();
            played.Step(0.02f);
            // Starts have run; from now on the sleeper rests until the other wakes it.
            walkers[SLEEPER].wantsUpdate = false;
            // And this one rests throughout, among walkers done on the workers.
            walkers[NAPPER].wantsUpdate = false;
            int before = walkers[0].updates;
            for (int f = 0; f < FRAMES; f++) played.Step(0.02f);
            onWorkers = Walker.onWorkers;
            seen = other.nextUpdatesSeen.Skip(1).ToList();
            seenPassed = passed.nextUpdatesSeen.Skip(1).ToList();
            updates = walkers.Select(w => w.updates - before).ToArray();
            // Walkers moved out of their loose squares on the workers were listed for the physics
            // after their run: each is found where it stands.
            foreach (Walker w in walkers)
                Assert.Contains(w.GetComponent<SphereCollider>(), Physics.OverlapSphere(w.transform.position, 0.05f));
            return walkers.Select(w => w.transform.position).ToArray();
        }

        Vector3[] alone = Play(1, out int none, out List<int> seenAlone, out List<int> passedAlone, out int[] updatesAlone);
        Vector3[] spread = Play(4, out int some, out List<int> seenSpread, out List<int> passedSpread, out int[] updatesSpread);

        Assert.Equal(0, none);
        Assert.True(some > WALKERS, $"only {some} updates were done on the workers");
        for (int i = 0; i < WALKERS; i++)
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(alone[i].X), BitConverter.SingleToInt32Bits(spread[i].X));
            Assert.Equal(BitConverter.SingleToInt32Bits(alone[i].Z), BitConverter.SingleToInt32Bits(spread[i].Z));
        }
        // Once a frame each, declined or not; the sleeper, woken during the walk before its turn,
        // too; never the one resting.
        for (int i = 0; i < WALKERS; i++) Assert.Equal(i == NAPPER ? 0 : FRAMES, updatesSpread[i]);
        Assert.Equal(updatesAlone, updatesSpread);
        // A run stops at an update of another type: the walker after it has not moved yet this frame.
        Assert.Equal(seenAlone, seenSpread);
        // It passes over an update of a type it names, which then runs in its place: the walker
        // after that one was done on a worker before it (unless it declined, crossing a cell).
        var passing = passedSpread.Zip(passedAlone, (spreadSeen, aloneSeen) => spreadSeen - aloneSeen).ToList();
        Assert.All(passing, d => Assert.InRange(d, 0, 1));
        Assert.Contains(1, passing);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(37f, 3.5f, 1.7f)]
    [InlineData(-90f, -12f, 0.3f)]
    public void A_worker_move_is_the_position_setters_move_to_the_bit_or_declined_with_nothing_changed(float turn, float shift, float scale)
    {
        // Twin groups placed alike, far enough apart that their colliders never meet.
        (Transform group, SphereCollider ball) Make(Vector3 at)
        {
            var group = new GameObject("Group").transform;
            group.SetPositionAndRotation(at, Mathq.Euler(0f, turn, 0f));
            group.localScale = new Vector3(scale);
            SphereCollider b = Sphere("Ball", Vector3.Zero, 0.35f);
            b.center = new Vector3(0f, 0.35f, 0.6f);
            b.transform.SetParent(group, false);
            return (group, b);
        }
        (_, SphereCollider bySetter) = Make(new Vector3(shift, 0.5f, -shift));
        (_, SphereCollider byWorker) = Make(new Vector3(shift, 0.5f, -shift));
        byWorker.gameObject.layer = 3;
        var random = new System.Random(9);
        Vector3 to = Vector3.Zero;
        int taken = 0;
        for (int i = 0; i < 60; i++)
        {
            // A jump of several hash cells takes the collider out of its loose square: the physics
            // lists it (here at once, outside a run of worker updates) and finds it there.
            bool jump = i % 10 == 9;
            to += jump ? new Vector3(25f, 0f, -25f) : new Vector3(((float)random.NextDouble() - 0.5f) * 0.3f, 0f, ((float)random.NextDouble() - 0.5f) * 0.3f);
            Vector3 was = byWorker.transform.localPosition;
            bySetter.transform.position = to;
            bool onWorker = byWorker.transform.TryMoveOnWorker(to);
            if (onWorker) taken++;
            else
            {
                Assert.Equal(was, byWorker.transform.localPosition);
                byWorker.transform.position = to;
            }
            AssertSameBits(bySetter.transform.position, byWorker.transform.position);
            AssertSameBits(bySetter.transform.localPosition, byWorker.transform.localPosition);
            Vector3 centre = byWorker.transform.TransformPoint(byWorker.center);
            Assert.Equal(new Collider[] { byWorker }, Physics.OverlapSphere(centre, 0.05f, 1 << 3));
        }
        // All but the first, made while the new ball was still to be placed.
        Assert.True(taken >= 59, $"only {taken} of 60 moves were taken on the worker path");
    }

    [Fact]
    public void A_worker_move_is_declined_where_it_would_reach_beyond_its_own_transform()
    {
        SphereCollider root = Sphere("Root", Vector3.Zero, 0.35f);
        Assert.True(root.transform.TryMoveOnWorker(new Vector3(0.1f, 0f, 0f)));

        // Stale: its placement must be made again first.
        root.transform.rotation = Mathq.Euler(0f, 30f, 0f);
        Assert.False(root.transform.TryMoveOnWorker(new Vector3(0.2f, 0f, 0f)));
        _ = root.transform.position;

        // A fresh child with a collider of its own would have to tell it.
        SphereCollider child = Sphere("Child", new Vector3(0.1f, 0f, 1f), 0.2f);
        child.transform.SetParent(root.transform, true);
        _ = child.transform.position;
        Assert.False(root.transform.TryMoveOnWorker(new Vector3(0.3f, 0f, 0f)));

        // Under a parent that moved, which left it stale.
        var parent = new GameObject("Parent").transform;
        SphereCollider under = Sphere("Under", Vector3.Zero, 0.35f);
        under.transform.SetParent(parent, true);
        _ = under.transform.position;
        parent.position = new Vector3(5f, 0f, 0f);
        Assert.False(under.transform.TryMoveOnWorker(new Vector3(5.1f, 0f, 0f)));
        Assert.Equal(Vector3.Zero, under.transform.localPosition);
    }

    // A position write on a transform nothing listens to keeps it fresh: what it then reads must
    // be, to the bit, what a read made afresh from its local position gives.
    [Fact]
    public void A_transform_without_a_collider_moved_under_a_turned_scaled_parent_reads_as_one_read_afresh()
    {
        var parent = new GameObject("Parent").transform;
        parent.SetPositionAndRotation(new Vector3(3f, 0.5f, -2f), Mathq.Euler(0f, 37f, 0f));
        parent.localScale = new Vector3(1.7f);
        var moved = new GameObject("Moved").transform;
        moved.SetParent(parent, false);
        var afresh = new GameObject("Afresh").transform;
        afresh.SetParent(parent, false);
        var random = new System.Random(4);
        for (int i = 0; i < 20; i++)
        {
            var to = new Vector3((float)random.NextDouble() * 9f, 0f, (float)random.NextDouble() * -9f);
            _ = moved.position;
            moved.position = to;
            Assert.True(moved.TryPeekPosition(out _), "the move left the placement to be made again");
            // The local position the setter keeps, set so that the world one is made on the read.
            afresh.localPosition = moved.localPosition;
            AssertSameBits(afresh.position, moved.position);
        }
        parent.position += new Vector3(1f, 0f, 1f);
        AssertSameBits(afresh.position, moved.position);
    }

    private sealed class Flag
    {
        public int readyAt;
        public bool canTell;
        public int untilCalls;
        public int peekCalls;
        public int calledAt = -1;
    }

    [Fact]
    public void Conditions_read_ahead_on_the_workers_end_their_routines_in_the_same_frames_and_spare_the_main_reads()
    {
        (Flag[] flags, long read) Play(int workers)
        {
            UseWorkers(workers);
            using var played = new World();
            var host = new GameObject("Host").AddComponent<Host>();
            var flags = new Flag[64];
            for (int i = 0; i < flags.Length; i++)
            {
                Flag f = flags[i] = new Flag { readyAt = Time.frameCount + 2 + i % 5, canTell = i % 3 != 0 };
                host.StartWhen(f, static g => { g.untilCalls++; return Time.frameCount >= g.readyAt; },
                    static g => { g.peekCalls++; return g.canTell ? Time.frameCount >= g.readyAt : null; },
                    static g => g.calledAt = Time.frameCount);
            }
            for (int f = 0; f < 10; f++) played.Step(0.02f);
            return (flags, played.coroutines.conditionsReadOnWorkers);
        }

        (Flag[] alone, long noneRead) = Play(1);
        (Flag[] spread, long read) = Play(4);

        Assert.Equal(0, noneRead);
        Assert.True(read > 0, "no condition was read ahead on the workers");
        Assert.All(alone, f => Assert.Equal(0, f.peekCalls));
        for (int i = 0; i < spread.Length; i++)
        {
            Assert.Equal(alone[i].calledAt - alone[i].readyAt, spread[i].calledAt - spread[i].readyAt);
            Assert.Equal(spread[i].readyAt, spread[i].calledAt);
            // One that can tell is asked on the main thread only when it starts; one that cannot,
            // every frame as before.
            if (spread[i].canTell) Assert.Equal(1, spread[i].untilCalls);
            else Assert.Equal(alone[i].untilCalls, spread[i].untilCalls);
        }
    }

    private sealed class Host : Behaviour
    {
    }

    private static void AssertSameBits(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.X), BitConverter.SingleToInt32Bits(actual.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Y), BitConverter.SingleToInt32Bits(actual.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Z), BitConverter.SingleToInt32Bits(actual.Z));
    }
}
