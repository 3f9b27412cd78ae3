/*
 * Runs the sample scenes in a real GameHost, with frames stepped by hand and input fed from a
 * script, and checks what each scene does. The constructor points the data folder at a new temp
 * directory and starts a host. A test then loads a scene by its index in the build list, schedules
 * presses and moves for numbered frames, steps to a frame and reads the scene's objects.
 * ContentPaths, PlayerPrefs and DataFolder are static state, so the constructor sets them before a
 * scene loads and Dispose resets them.
 */
using System.IO;
using System.Text.Json;
using TarvGames.InputSystem;

namespace Muster.Game.Tests.Samples;

/// <summary>The sample scenes of content/samples/build.json, loaded from the repository's content folder.</summary>
public sealed class SampleScenesTests : GameTest
{
    private const string BUILD_LIST = "samples/build.json";
    /// <summary>
    /// Fifty frames make one simulated second, so stepping to frame 120 covers 2.4 seconds.
    /// </summary>
    private const float DT = 0.02f;

    /// <summary>
    /// xUnit builds a new instance for each test case, and the new Guid gives each one its own
    /// folder, so progress saved by one test can't show up in another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "muster-samples-" + Guid.NewGuid().ToString("N"));
    private GameHost _host;
    private ScriptedInputSource _script = new("sample scene input");

    public SampleScenesTests()
    {
        // The folder is set and the prefs unloaded before the host starts, so the program begins
        // on this test's empty data.
        DataFolder.path = _data;
        PlayerPrefs.Unload();
        _host = StartProgram();
    }

    /// <summary>What the program does at start: a fresh world on the repository's content, with the samples' build list.</summary>
    private GameHost StartProgram()
    {
        // The build list is set after the host is made but before a scene is loaded, because the
        // indexes given to LoadScene count into that list.
        ContentPaths.Reset();
        var host = new GameHost(TestPaths.content);
        ContentPaths.buildList = BUILD_LIST;
        // Scripted events are tied to frame numbers, so a restarted host gets a new script with no
        // events left from the run before.
        _script = new ScriptedInputSource("sample scene input");
        host.world.GetService<InputService>().source = _script;
        return host;
    }

    public override void Dispose()
    {
        // The host goes first, while its data folder is still set, and the folder goes last. The
        // existence check is needed because Directory.Delete throws on a missing folder.
        _host.Dispose();
        ContentPaths.Reset();
        PlayerPrefs.Unload();
        DataFolder.path = null;
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
        base.Dispose();
    }

    /// <summary>
    /// Static because MemberData reads it without an instance. The number in each row is the
    /// position in the "scenes" array, counted from 0, which is also the scene's load index.
    /// </summary>
    public static TheoryData<int, string> Scenes()
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestPaths.content, BUILD_LIST)));
        var data = new TheoryData<int, string>();
        int i = 0;
        foreach (JsonElement e in doc.RootElement.GetProperty("scenes").EnumerateArray()) data.Add(i++, e.GetString()!);
        return data;
    }

    /// <summary>
    /// Steps only while the count is below the target, so a frame already reached does nothing and
    /// targets must rise through a test.
    /// </summary>
    private void StepTo(int frame)
    {
        while (_host.world.FrameCount < frame) _host.Step(DT);
    }

    /// <summary>
    /// Throws with the path in the message, so a renamed object fails as a missing object and not
    /// as a null reference later on.
    /// </summary>
    private static T Find<T>(string path) where T : class
    {
        GameObject go = GameObject.Find(path) ?? throw new Xunit.Sdk.XunitException($"no object \"{path}\" in the scene");
        return go.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"\"{path}\" has no {typeof(T).Name}");
    }

    /// <summary>
    /// Projects the object's centre through the main camera and drops the depth, giving the point
    /// where a scripted press lands on it.
    /// </summary>
    private static Vector2 ScreenPointOf(string path)
    {
        Vector3 s = Camera.main!.WorldToScreenPoint(GameObject.Find(path)!.transform.position);
        return new Vector2(s.X, s.Y);
    }

    private void AssertNoProblemLogged()
        => Assert.DoesNotContain(log.entries, e => e.level >= LogLevel.Warning);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_sample_scene_loads_with_a_main_camera_a_next_button_and_a_scene_loader(int index, string file)
    {
        Scene scene = _host.LoadScene(index);
        Assert.Equal(Path.GetFileNameWithoutExtension(file), scene.name);
        // Ten frames let the scene's scripts start and run before the log is checked.
        _host.Run(10, DT);
        AssertNoProblemLogged();
        Assert.True(Camera.main != null);
        Assert.Single(Object.FindObjectsOfType<TestSceneLoader>());
        SceneCanvasManager canvas = Assert.Single(Object.FindObjectsOfType<SceneCanvasManager>());
        Assert.True(canvas.nextButton != null);
        // Exactly one listener: with none a click would do nothing, and two would mean the button
        // was wired twice.
        Assert.Equal(1, canvas.nextButton!.onClick.listenerCount);
        Assert.NotEmpty(Object.FindObjectsOfType<Text>());
    }

    [Fact]
    public void The_next_button_walks_every_sample_and_comes_back_to_the_first()
    {
        int count = SceneManager.sceneCountInBuildSettings;
        _host.LoadScene(0);
        // The first round presses in frame 3, releases in 4 and steps to 6, which leaves two
        // frames for the scene change; the next round presses in 7.
        int frame = 2;
        StepTo(frame);
        var visited = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // Looked up again in each round, since the click before it replaced the scene and its
            // button.
            Vector2 button = Find<RectTransform>("Canvas/Next Button").GetScreenRect().center;
            _script.Press(frame + 1, button).Release(frame + 2);
            frame += 4;
            StepTo(frame);
            visited.Add(SceneManager.GetActiveScene().buildIndex);
            // The loader that came first survives; the new scene's own one has gone.
            Assert.Single(Object.FindObjectsOfType<TestSceneLoader>());
        }
        // With three scenes the expected visits are 1, 2, 0.
        Assert.Equal(Enumerable.Range(1, count - 1).Append(0), visited);
        AssertNoProblemLogged();
    }

    [Fact]
    public void In_the_pool_scene_presses_drop_shapes_and_the_shredder_returns_them_to_their_pools()
    {
        _host.LoadScene(0);
        Text counts = Find<Text>("Canvas/Pooled Counts");
        StepTo(1);
        Assert.Equal("Pooled cubes: 5   Pooled spheres: 0", counts.text);
        var at = new Vector2(100f, 400f);
        // Button 0 takes a waiting cube, so 5 becomes 4. Button 1 asks for a sphere while none
        // waits, so one is made and the sphere count stays 0 until the shredder returns it.
        _script.Press(2, at).Release(3).Press(4, at, 1).Release(5, 1);
        StepTo(6);
        Assert.Equal("Pooled cubes: 4   Pooled spheres: 0", counts.text);
        // 114 more frames, about 2.3 seconds, give both shapes time to fall into the shredder.
        StepTo(120);
        Assert.Equal("Pooled cubes: 5   Pooled spheres: 1", counts.text);
        AssertNoProblemLogged();
    }

    [Fact]
    public void In_the_events_scene_a_clicked_shape_shrinks_and_every_listener_takes_its_first_colour()
    {
        _host.LoadScene(SceneIndex("events"));
        StepTo(1);
        EventResult[] listeners = Object.FindObjectsOfType<EventResult>();
        // At least two, so the checks below show that the event reaches more than one listener.
        Assert.True(listeners.Length >= 2);
        ClickMe shape = Object.FindObjectsOfType<ClickMe>()[0];
        Vector3 scale = shape.transform.localScale;
        _script.Press(2, ScreenPointOf(ObjectPathOf(shape.gameObject))).Release(3);
        StepTo(4);
        Assert.Equal(scale.X * 0.9f, shape.transform.localScale.X, 5);
        Assert.All(listeners, l => Assert.Equal(l.rnd[0], l.GetComponent<MeshRenderer>()!.material.color));
        // An index of 1 after one click shows that each listener heard the event once.
        Assert.All(listeners, l => Assert.Equal(1, l.currentIndex));
        AssertNoProblemLogged();
    }

    [Fact]
    public void In_the_progress_scene_each_press_adds_five_and_the_count_survives_a_restart()
    {
        int progress = SceneIndex("progress");
        _host.LoadScene(progress);
        StepTo(1);
        Text label = Object.FindObjectsOfType<LevelTextViewer>()[0].GetComponent<Text>()!;
        Assert.Equal("Current level: 0", label.text);
        // Two presses of five each take the label from 0 to 10.
        _script.Press(2, new Vector2(270f, 500f)).Release(3).Press(4, new Vector2(270f, 500f)).Release(5);
        StepTo(6);
        Assert.Equal("Current level: 10", label.text);

        // The first program quits before the second starts on the same data folder. No press
        // follows, so the 10 read below was carried over from the first run.
        _host.Quit();
        _host = StartProgram();
        _host.LoadScene(progress);
        _host.Step(DT);
        label = Object.FindObjectsOfType<LevelTextViewer>()[0].GetComponent<Text>()!;
        Assert.Equal("Current level: 10", label.text);
        AssertNoProblemLogged();
    }

    [Fact]
    public void In_the_runner_scene_swipes_change_lanes_up_to_two_each_side()
    {
        _host.LoadScene(SceneIndex("runner"));
        StepTo(1);
        Transform runner = Object.FindObjectsOfType<PlayerMovementSwipeExample>()[0].transform;
        float startZ = runner.position.Z;
        var from = new Vector2(270f, 480f);
        for (int i = 0; i < 3; i++)
        {
            // The swipes start in frames 2, 22 and 42, each 200 pixels to the right within one
            // frame. Frame 70 leaves 26 frames after the last release for the lane change to end.
            int f = 2 + i * 20;
            _script.Press(f, from).Move(f + 1, from + new Vector2(200f, 0f)).Release(f + 2);
        }
        StepTo(70);
        // Three swipes count as two, because the lane stops at two from the middle.
        Assert.Equal(2, InputManagerExample.Instance!.swipeCount);
        Assert.InRange(runner.position.X, 5f, 6f);
        Assert.True(runner.position.Z > startZ + 2f);
        AssertNoProblemLogged();
    }

    [Fact]
    public void In_the_drag_scene_a_drag_moves_the_player_sideways_and_no_further_than_the_track()
    {
        _host.LoadScene(SceneIndex("drag"));
        StepTo(1);
        Transform player = Object.FindObjectsOfType<PlayerMovementHoldExample>()[0].transform;
        var at = new Vector2(270f, 300f);
        // The pointer is moved to the point before the press, so the drag starts there without a
        // jump.
        _script.Move(2, at).Press(3, at);
        for (int f = 4; f < 40; f++)
        {
            // 36 moves of 20 pixels add up to 720, far more than the track allows.
            at.X += 20f;
            _script.Move(f, at);
        }
        StepTo(5);
        Assert.True(player.position.X > 0f);
        StepTo(40);
        // Compared without a tolerance: the player is held exactly at the edge, not just near it.
        Assert.Equal(3f, player.position.X);
        AssertNoProblemLogged();
    }

    [Fact]
    public void In_the_joystick_scene_a_drag_up_the_screen_rolls_the_body_away_from_the_camera_and_a_release_stops_it()
    {
        _host.LoadScene(SceneIndex("joystick"));
        StepTo(1);
        Rigidbody body = Object.FindObjectsOfType<PlayerMovementJoystickExample>()[0].GetComponent<Rigidbody>()!;
        var at = new Vector2(270f, 300f);
        _script.Move(2, at).Press(3, at);
        for (int f = 4; f < 20; f++)
        {
            // 16 moves of 10 pixels take the pointer from 300 up to 460, where it is held until
            // the release in frame 25.
            at.Y += 10f;
            _script.Move(f, at);
        }
        _script.Release(25);
        StepTo(20);
        Assert.True(body.velocity.Z > 0.9f, $"velocity {body.velocity}");
        Assert.True(MathF.Abs(body.velocity.X) < 0.1f);
        Assert.True(body.transform.position.Z > 0.1f);
        StepTo(27);
        // A squared length below 1e-6 means a speed under 0.001, two frames after the release.
        Assert.True(body.velocity.LengthSquared() < 1e-6f);
        AssertNoProblemLogged();
    }

    /// <summary>
    /// Finds the index by file name, so the tests keep working when the build list is reordered.
    /// </summary>
    private static int SceneIndex(string name)
    {
        foreach (object[] row in Scenes())
        {
            if (Path.GetFileNameWithoutExtension((string)row[1]) == name) return (int)row[0];
        }
        throw new Xunit.Sdk.XunitException($"{BUILD_LIST} has no scene \"{name}\"");
    }

    /// <summary>
    /// Walks up the parents and puts each name in front, giving "Root/Child" for GameObject.Find.
    /// </summary>
    private static string ObjectPathOf(GameObject go)
    {
        string path = go.name;
        for (Transform? t = go.transform.parent; t is not null; t = t.parent) path = t.name + "/" + path;
        return path;
    }
}
