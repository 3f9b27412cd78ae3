namespace Muster.Engine.Tests.Core;

/// <summary>
/// A behaviour that turns its updates off leaves the walk and costs nothing there, and one that
/// turns them on again is called exactly where a behaviour that stayed on the walk and checked a
/// flag of its own would have been: in creation order, in this frame when its turn is still to
/// come, never after its destroy, never while its object is inactive.
/// </summary>
public sealed class UpdateRestTests : WorldTest
{
    // Stays on the walk and checks its own flag, as behaviours did before they could rest: the reference.
    private sealed class Checker : Behaviour
    {
        public static readonly List<int> journal = new();
        public int id;
        public bool on = true;

        public void Set(bool value) => on = value;

        protected override void Update()
        {
            if (on) journal.Add(id);
        }
    }

    // Rests off the walk while its flag is off.
    private sealed class Rester : Behaviour
    {
        public static readonly List<int> journal = new();
        public int id;

        public void Set(bool value) => wantsUpdate = value;

        protected override void Update() => journal.Add(id);
    }

    // Carries out one frame's share of the plan when its turn in the walk comes.
    private sealed class Driver : Behaviour
    {
        public Action? act;

        protected override void Update() => act?.Invoke();
    }

    private const int COUNT = 24;

    // A fixed pseudo-random plan: for each frame, the steps taken before it, by the driver made
    // first (during the walk, before every other behaviour's turn) and by the driver made last.
    private static List<(int when, char what, int id)>[] Plan(int seed, int frames)
    {
        uint state = (uint)seed * 2654435761u + 1;
        int Next(int n)
        {
            state = state * 1664525u + 1013904223u;
            return (int)((state >> 8) % (uint)n);
        }
        var plan = new List<(int, char, int)>[frames];
        for (int f = 0; f < frames; f++)
        {
            plan[f] = new();
            int steps = Next(6);
            for (int s = 0; s < steps; s++)
            {
                // off, on, deactivate, activate, disable, enable, destroy (rarely)
                int roll = Next(20);
                char what = roll < 7 ? '-' : roll < 14 ? '+' : roll < 16 ? 'i' : roll < 17 ? 'a' : roll < 18 ? 'd' : roll < 19 ? 'e' : 'x';
                plan[f].Add((Next(3), what, Next(COUNT)));
            }
        }
        return plan;
    }

    private static List<int> Play<T>(int seed, Func<GameObject, int, T> make, Action<T, bool> set, List<int> journal, Action<World> step) where T : Behaviour
    {
        journal.Clear();
        const int frames = 60;
        List<(int when, char what, int id)>[] plan = Plan(seed, frames);
        var first = new GameObject("first").AddComponent<Driver>();
        var items = new T[COUNT];
        for (int i = 0; i < COUNT; i++) items[i] = make(new GameObject("b" + i), i);
        var last = new GameObject("last").AddComponent<Driver>();
        int frame = 0;
        void Do(int when)
        {
            foreach ((int w, char what, int id) in plan[frame])
            {
                if (w != when) continue;
                T b = items[id];
                if (b == null) continue;
                switch (what)
                {
                    case '-': set(b, false); break;
                    case '+': set(b, true); break;
                    case 'i': b.gameObject.SetActive(false); break;
                    case 'a': b.gameObject.SetActive(true); break;
                    case 'd': b.enabled = false; break;
                    case 'e': b.enabled = true; break;
                    case 'x': Object.Destroy(b.gameObject); break;
                }
            }
        }
        first.act = () => Do(1);
        last.act = () => Do(2);
        for (frame = 0; frame < frames; frame++)
        {
            Do(0);
            journal.Add(-1 - frame);
            step(World.Current);
        }
        return new List<int>(journal);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Resting_behaviours_update_as_ones_that_check_a_flag_would(int seed)
    {
        List<int> expected = Play(seed, (go, i) =>
        {
            Checker c = go.AddComponent<Checker>();
            c.id = i;
            return c;
        }, (c, on) => c.Set(on), Checker.journal, w => w.Step(0.02f));
        world.Dispose();
        var second = new World();
        List<int> actual = Play(seed, (go, i) =>
        {
            Rester r = go.AddComponent<Rester>();
            r.id = i;
            return r;
        }, (r, on) => r.Set(on), Rester.journal, w => w.Step(0.02f));
        second.Dispose();

        Assert.Equal(expected, actual);
        // The plan rests and wakes enough for the comparison to mean something.
        Assert.True(actual.Count(x => x >= 0) < 60 * COUNT * 3 / 4, "the plan kept nearly every behaviour on");
        Assert.Contains(actual, x => x >= 0);
    }

    [Fact]
    public void A_behaviour_called_back_during_the_walk_runs_in_its_old_place()
    {
        var items = new Rester[4];
        for (int i = 0; i < 4; i++)
        {
            items[i] = new GameObject("b" + i).AddComponent<Rester>();
            items[i].id = i;
        }
        var waker = new GameObject("waker").AddComponent<Driver>();
        var late = new Rester[2];
        for (int i = 0; i < 2; i++)
        {
            late[i] = new GameObject("late" + i).AddComponent<Rester>();
            late[i].id = 10 + i;
        }
        Frames(1);
        foreach (Rester r in items) r.wantsUpdate = false;
        foreach (Rester r in late) r.wantsUpdate = false;
        Rester.journal.Clear();
        Frames(3);
        Assert.Empty(Rester.journal);

        // Woken by a behaviour whose turn is between them: the later one runs in this frame, the
        // earlier one from the next, and from then on both in creation order.
        waker.act = () =>
        {
            late[1].wantsUpdate = true;
            items[1].wantsUpdate = true;
            waker.act = null;
        };
        Frames(1);
        Assert.Equal(new[] { 11 }, Rester.journal);
        Rester.journal.Clear();
        Frames(1);
        Assert.Equal(new[] { 1, 11 }, Rester.journal);
    }
}
