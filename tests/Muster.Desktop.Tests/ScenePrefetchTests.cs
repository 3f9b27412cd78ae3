/*
 * Builds a small content folder on disk and loads its second scene with and without reading it
 * ahead, expecting the same outcome both ways. Each test gets its host from NewHost, which retires
 * the one before, and compares either the text Describe makes of the scene, the message of the
 * load's exception or the number of probes loaded. That number is a static counter shared by all
 * hosts, so it must be set back to zero before each run that is to be counted. The files are
 * written in the constructor, and a test that changes one does so before the load that should see
 * it.
 */
using System.IO;
using System.Text;
using System.Threading;

namespace Muster.Desktop.Tests;

/// <summary>Counts the components made from content: templates and their copies alike.</summary>
public sealed class AheadProbe : Component
{
    /// <summary>
    /// Static, so it outlives a host and adds up over several of them. The constructor clears it
    /// for each test, and a test that compares two hosts clears it again in between.
    /// </summary>
    public static int afterLoads;

    public int value;

    protected override void OnAfterLoad() => afterLoads++;
}

/// <summary>Holds a prefab named only in a field value ("prefab:NAME").</summary>
public sealed class AheadLink : Component
{
    public GameObject? template;
}

/// <summary>
/// Scenes read ahead (<see cref="SceneManager.PrefetchScene(int)"/>) load exactly as scenes read
/// at their load: the same objects, fields and problems; a changed file is read again; prefab
/// templates are built between frames only on a clock that does not wait for background loads.
/// </summary>
[Collection("World")]
public sealed class ScenePrefetchTests : IDisposable
{
    /// <summary>
    /// Each object covers one way a prefab is reached: Holder names one only in a field, Squad is a
    /// copy whose nested Member has its value 2 overridden with 20, and Plain uses none.
    /// </summary>
    private const string LEVEL = """
        {"objects": [
          {"name": "Holder", "components": [{"type": "AheadLink", "fields": {"template": "prefab:Referenced"}}]},
          {"prefab": "Outer", "name": "Squad", "position": [1, 2, 3], "children": [
            {"path": "Member", "components": [{"type": "AheadProbe", "fields": {"value": 20}}]}]},
          {"name": "Plain", "components": [{"type": "AheadProbe", "fields": {"value": 7}}]}
        ]}
        """;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "muster-prefetch-" + Guid.NewGuid().ToString("N"));
    private GameHost? _host;

    public ScenePrefetchTests()
    {
        Write("config.json", """{"layers": {"Default": 0}, "tags": ["Untagged"]}""");
        Write("build.json", """{"scenes": ["scenes/start.json", "scenes/level.json"]}""");
        Write("scenes/start.json", """{"objects": [{"name": "Start"}]}""");
        Write("scenes/level.json", LEVEL);
        Write("prefabs/Outer.json", """
            {"objects": [{"name": "Outer", "components": [{"type": "AheadProbe", "fields": {"value": 1}}], "children": [
              {"prefab": "Inner", "name": "Member"}]}]}
            """);
        Write("prefabs/Inner.json", """{"objects": [{"name": "Inner", "components": [{"type": "AheadProbe", "fields": {"value": 2}}]}]}""");
        Write("prefabs/Referenced.json", """{"objects": [{"name": "Referenced", "components": [{"type": "AheadProbe", "fields": {"value": 3}}]}]}""");
        AheadProbe.afterLoads = 0;
    }

    public void Dispose()
    {
        _host?.Dispose();
        Directory.Delete(_dir, true);
    }

    private void Write(string file, string text)
    {
        string path = Path.Combine(_dir, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private GameHost NewHost()
    {
        // The old host is disposed and the log sinks cleared before the new one starts, so two
        // hosts do not run side by side and log lines do not reach a sink left from the last one.
        _host?.Dispose();
        Debug.ClearSinks();
        _host = new GameHost(_dir, captureLog: true);
        return _host;
    }

    /// <summary>Every object of the running scene, its placement and its content fields, one per line.</summary>
    private static string Describe(Scene scene)
    {
        var text = new StringBuilder();
        foreach (GameObject root in scene.GetRootGameObjects()) Describe(root.transform, "", text);
        return text.ToString();
    }

    /// <summary>
    /// Writes one line for this object, then goes down into its children with the path so far.
    /// Member under Squad becomes "/Squad/Member &lt;1, 2, 3&gt; probe 20". Children come in
    /// transform order, so a changed order shows up as a difference too.
    /// </summary>
    private static void Describe(Transform t, string parent, StringBuilder text)
    {
        string path = parent + "/" + t.gameObject.name;
        text.Append(path).Append(' ').Append(t.position);
        foreach (AheadProbe p in t.gameObject.GetComponents<AheadProbe>()) text.Append(" probe ").Append(p.value);
        // A link that was not resolved is written as "none" rather than left out, so a lost
        // reference changes the text.
        if (t.gameObject.GetComponent<AheadLink>() is { } link) text.Append(" link ").Append(link.template == null ? "none" : link.template.name);
        text.AppendLine();
        foreach (Transform child in t) Describe(child, path, text);
    }

    private static Scene LoadInBackground(GameHost host, int index)
    {
        AsyncOperation op = SceneManager.LoadSceneAsync(index);
        // A background load moves on as frames are stepped, so the host is driven by hand. The
        // limit of 10 frames turns a load that never ends into a failed assertion instead of a
        // hang.
        for (int i = 0; i < 10 && !op.isDone; i++) host.Step(0.02f);
        Assert.True(op.isDone, "the background load finished");
        return host.activeScene;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_read_ahead_loads_the_same_objects_as_one_read_at_its_load(bool inBackground)
    {
        GameHost plain = NewHost();
        plain.LoadScene(0);
        string expected = Describe(inBackground ? LoadInBackground(plain, 1) : plain.LoadScene(1));
        // Taken before the counter is cleared for the second host. Equal counts show that reading
        // ahead neither builds a template twice nor skips one, which the text of the scene alone
        // would not reveal.
        int expectedLoads = AheadProbe.afterLoads;
        // These two checks guard the comparison below: two descriptions that both lacked the
        // nested override or the prefab link would still be equal.
        Assert.Contains("/Squad/Member <1, 2, 3> probe 20", expected, StringComparison.Ordinal);
        Assert.Contains("link Referenced", expected, StringComparison.Ordinal);

        AheadProbe.afterLoads = 0;
        GameHost ahead = NewHost();
        ahead.LoadScene(0);
        SceneManager.PrefetchScene(1);
        string actual = Describe(inBackground ? LoadInBackground(ahead, 1) : ahead.LoadScene(1));
        Assert.Equal(expected, actual);
        Assert.Equal(expectedLoads, AheadProbe.afterLoads);
    }

    [Theory]
    [InlineData("scenes/level.json")]
    [InlineData("prefabs/Inner.json")]
    public void A_file_changed_after_it_was_read_ahead_is_read_again(string file)
    {
        GameHost host = NewHost();
        host.PrefetchScene(1);
        // Let the read ahead finish, so only the check at the load can notice the change.
        Thread.Sleep(300);
        // The scene edit turns Plain's 7 into 70000. The prefab edit moves Inner up by 5, which
        // shows in the copy at Squad's position: (1, 2, 3) plus (0, 5, 0) gives (1, 7, 3).
        // Member's value stays 20, because the scene's override still wins over the prefab.
        if (file.StartsWith("scenes/", StringComparison.Ordinal)) Write(file, LEVEL.Replace("\"value\": 7", "\"value\": 70000", StringComparison.Ordinal));
        else Write(file, """{"objects": [{"name": "Inner", "position": [0, 5, 0], "components": [{"type": "AheadProbe", "fields": {"value": 2}}]}]}""");
        string scene = Describe(host.LoadScene(1));
        Assert.Contains(file.StartsWith("scenes/", StringComparison.Ordinal) ? "/Plain <0, 0, 0> probe 70000" : "/Squad/Member <1, 7, 3> probe 20", scene, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("scenes/level.json", """{"objects": [{"name": "Broken", "components": [{"type": "NoSuchPart"}]}]}""")]
    [InlineData("scenes/level.json", """{"objects": [ {"name": """)]
    [InlineData("prefabs/Inner.json", """{"objects": [{"name": "Inner", "components": [{"type": "AheadProbe", "fields": {"value": "many"}}]}]}""")]
    public void Problems_in_files_read_ahead_are_reported_by_the_load_as_without_it(string file, string broken)
    {
        Write(file, broken);
        GameHost plain = NewHost();
        // The message from a host that read nothing ahead is the yardstick, so the test does not
        // fix its wording, only that it names the broken file.
        string expected = Assert.Throws<ContentException>(() => plain.LoadScene(1)).Message;
        Assert.Contains(file, expected, StringComparison.Ordinal);

        GameHost ahead = NewHost();
        // The read ahead meets the broken file first, yet this call must not throw: the problem
        // has to wait for the load, where the exception is expected.
        ahead.PrefetchScene(1);
        Assert.Equal(expected, Assert.Throws<ContentException>(() => ahead.LoadScene(1)).Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Prefab_templates_are_built_between_frames_only_on_a_clock_that_does_not_wait(bool waits)
    {
        GameHost host = NewHost();
        host.LoadScene(0);
        host.waitForBackgroundLoads = waits;
        SceneManager.PrefetchScene(1);
        // Frames with pauses, so the reads on the workers finish while frames go on; one template is built per frame.
        for (int i = 0; i < (waits ? 30 : 200) && (waits || AheadProbe.afterLoads < 4); i++)
        {
            host.Step(0.02f);
            Thread.Sleep(10);
        }
        // Read before the load, so it holds only what the frames built. The load then makes up the
        // rest: 3 more after a full read ahead, or all 7 when the clock waits.
        int ahead = AheadProbe.afterLoads;
        host.LoadScene(1);
        int total = AheadProbe.afterLoads;

        // Templates: Outer (its own probe and its copy of Inner), Inner and Referenced; the scene: the copy of Outer and Plain.
        Assert.Equal(4 + 3, total);
        Assert.Equal(waits ? 0 : 4, ahead);
        Assert.Empty(host.log!.entries);
    }
}
