/*
 * Pins down when a scene change takes effect and what survives it. host.LoadScene and
 * host.LoadSceneFile switch inside the call, while a request through SceneManager waits for the
 * start of a later host.Step. The tests watch the switch through the static journal that fixture
 * probes write to, and act in mid-frame through the static onUpdate hook; the base constructor
 * resets both for each test. Build indexes come from the fixture build list: 0 is "first", 1 is
 * "second" and 2 is "kinds".
 */
namespace Muster.Engine.Tests;

public sealed class SceneSwitchTests : SceneTest
{
    [Fact]
    public void A_load_asked_for_in_a_frame_switches_at_the_start_of_the_next_and_keeps_survivors()
    {
        host.LoadScene(0);
        GameObject old = GameObject.Find("Old")!;
        var keeper = new GameObject("Keeper");
        keeper.AddComponent<FixtureProbe>().label = "keeper";
        Object.DontDestroyOnLoad(keeper);
        var loaded = new List<Scene>();
        SceneManager.sceneLoaded += loaded.Add;
        host.Step(0.02f);

        // The request comes from the middle of the update pass, with a sibling still to be
        // updated, so an immediate switch would show up as missing sibling calls.
        FixtureProbe.onUpdate = p =>
        {
            if (p.label == "old") SceneManager.LoadScene(1);
        };
        journal.Clear();
        host.Step(0.02f);
        FixtureProbe.onUpdate = null;
        // The rest of the frame still belongs to the old scene.
        Assert.Contains("oldSibling.LateUpdate", journal);
        Assert.DoesNotContain(journal, e => e.StartsWith("new", StringComparison.Ordinal));
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);

        journal.Clear();
        host.Step(0.02f);
        // The order is the rule here: the whole old scene is disabled, then destroyed, before
        // anything new wakes, and the new objects get Awake, Start and their first Update within
        // the same frame. The survivor shows only its Update, so it was neither disabled nor woken
        // again.
        Assert.Equal(new[]
        {
            "old.OnDisable", "oldSibling.OnDisable", "old.OnDestroy", "oldSibling.OnDestroy",
            "new.Awake", "new.OnEnable", "newChild.Awake", "newChild.OnEnable",
            "new.Start", "newChild.Start", "keeper.Update", "new.Update", "newChild.Update",
        }, journal.Where(e => !e.EndsWith("LateUpdate", StringComparison.Ordinal)));
        // The variable still holds its reference, so this can only be true because the engine's
        // own equality treats a destroyed object as null.
        Assert.True(old == null);
        Assert.True(keeper);
        Scene active = SceneManager.GetActiveScene();
        Assert.Equal((1, "second", "scenes/second.json", true), (active.buildIndex, active.name, active.path, active.isLoaded));
        Assert.Equal(new[] { "New" }, active.GetRootGameObjects().Select(g => g.name));
        Assert.Same(active, Assert.Single(loaded));
        Assert.Same(active, GameObject.Find("New")!.scene);
    }

    [Fact]
    public void Of_two_loads_asked_for_before_one_frame_start_the_later_wins_and_a_load_asked_for_while_switching_waits_a_frame()
    {
        // This switch is over before the handler below is attached, so index 1 is not in the list
        // of seen scenes yet.
        host.LoadScene(1);
        SceneManager.LoadScene(2);
        SceneManager.LoadScene("first");
        FixtureProbe.onUpdate = null;
        var seen = new List<int>();
        SceneManager.sceneLoaded += s =>
        {
            seen.Add(s.buildIndex);
            // Asks for another scene while the switch to 0 is still being reported. The request
            // must wait for the next Step, or the first Step would already give 0, 1.
            if (s.buildIndex == 0) SceneManager.LoadScene(1);
        };
        host.Step(0.02f);
        Assert.Equal(new[] { 0 }, seen);
        host.Step(0.02f);
        Assert.Equal(new[] { 0, 1 }, seen);
        // A third frame with no request pending shows that a request is used up by its switch and
        // does not load again.
        host.Step(0.02f);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    /// <summary>
    /// Runs the failure through both the plain and the background load. The bad file puts the
    /// number 5 into the string field label, so the fault appears only when the objects are built,
    /// not when the load is asked for.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_file_that_cannot_be_built_at_the_frame_start_leaves_the_old_scene_running_and_logs_why(bool background)
    {
        Scratch(("build.json", """{"scenes": ["scenes/ok.json", "scenes/bad.json"]}"""),
                ("scenes/ok.json", """{"objects": [{"name": "Ok", "components": [{"type": "FixtureProbe", "fields": {"label": "ok"}}]}]}"""),
                ("scenes/bad.json", """{"objects": [{"name": "Broken", "components": [{"type": "FixtureProbe", "fields": {"label": 5}}]}]}"""));
        host.LoadScene(0);
        host.Step(0.02f);
        AsyncOperation? op = null;
        if (background) op = SceneManager.LoadSceneAsync(1);
        else SceneManager.LoadScene("bad");
        journal.Clear();
        host.Run(3, 0.02f);
        // Three frames give three updates, so the old scene did not miss even the frame in which
        // the load failed.
        Assert.Equal(3, journal.Count(e => e == "ok.Update"));
        Assert.Equal("ok", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("Broken"));
        // Exactly one message in three frames also means that the failed load is not tried again
        // each frame.
        Assert.Single(log.Messages, m => m.Contains("scenes/bad.json, object \"Broken\", field \"FixtureProbe.label\"", StringComparison.Ordinal));
        // A background load that failed never reports itself done.
        Assert.False(op?.isDone ?? false);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_background_load_rises_in_progress_then_switches_at_a_frame_start_and_reaches_one(bool waitForBackgroundLoads)
    {
        host.waitForBackgroundLoads = waitForBackgroundLoads;
        host.LoadScene(0);
        var keeper = new GameObject("Poller");
        // The coroutine lives on this object, so it has to outlast the switch; otherwise the final
        // progress of 1 would not be recorded.
        Object.DontDestroyOnLoad(keeper);
        var poller = keeper.AddComponent<FixtureProbe>();
        var progress = new List<float>();
        AsyncOperation? op = null;
        int switchedInFrame = -1;
        SceneManager.sceneLoaded += _ => switchedInFrame = Time.frameCount;

        // The way a loading screen polls: read the progress, wait for the end of the frame, again.
        IEnumerator Poll()
        {
            op = SceneManager.LoadSceneAsync("second");
            while (op.progress < 1f)
            {
                progress.Add(op.progress);
                yield return new WaitForEndOfFrame();
            }
            progress.Add(op.progress);
        }
        host.Step(0.02f);
        // The load is asked for in the next Step's update, hence the current frame count plus one.
        int askedInFrame = Time.frameCount + 1;
        FixtureProbe.onUpdate = p =>
        {
            // The null test starts one poll only: once the coroutine has set op, later updates
            // leave it alone.
            if (p == poller && op is null) p.StartCoroutine(Poll());
        };
        // Waits for the poller's own last reading as well as for isDone, because the switch
        // happens at a frame start and the poller reads later. Without forced waiting the pause
        // gives the background work real time to finish.
        StepUntil(() => op is { isDone: true } && progress.Count > 0 && progress[^1] >= 1f, 5000, pauseMilliseconds: waitForBackgroundLoads ? 0 : 2);

        Assert.Equal("second", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("New"));
        Assert.Null(GameObject.Find("Old"));
        Assert.Equal(1f, op!.progress);
        // All readings but the last stay at or below 0.9; the remaining step to 1 comes with the
        // switch.
        Assert.True(progress.Take(progress.Count - 1).All(p => p is >= 0f and <= 0.9f));
        Assert.Equal(progress.OrderBy(p => p), progress);
        if (waitForBackgroundLoads) Assert.Equal(askedInFrame + 1, switchedInFrame);
        else Assert.True(switchedInFrame > askedInFrame);
    }

    [Fact]
    public void The_build_list_gives_the_scene_count_and_rejects_indexes_and_names_it_does_not_hold()
    {
        Assert.Equal(3, SceneManager.sceneCountInBuildSettings);
        Assert.Equal("scenes/kinds.json", SceneManager.GetScenePathByBuildIndex(2));
        // With three scenes the valid indexes are 0 to 2, so these are the nearest values on
        // either side. The error comes from the call itself, not from the next frame.
        foreach (int bad in new[] { -1, 3 })
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(bad));
            Assert.Contains("build.json, which holds 3 scenes", e.Message, StringComparison.Ordinal);
            Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadSceneAsync(bad));
        }
        Assert.Contains("\"level9\"", Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("level9")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_file_opened_by_path_takes_its_build_index_when_the_build_list_holds_it()
    {
        Assert.Equal(2, host.LoadSceneFile("scenes/kinds.json").buildIndex);
        // A file that is not in the build list still opens, with index -1, its name taken from the
        // file name and its path given relative to the content folder.
        Scene outside = host.LoadSceneFile(System.IO.Path.Combine(fixtures, "prefabs", "Soldier.json"));
        Assert.Equal((-1, "Soldier", "prefabs/Soldier.json"), (outside.buildIndex, outside.name, outside.path));
    }
}
