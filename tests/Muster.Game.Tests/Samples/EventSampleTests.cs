/*
 * Tests the event samples: a shape that shrinks and raises an event when clicked, listeners that
 * change colour on that event, and a component that writes debug lines. Clickable and Listener
 * build the objects and connect them to one shared event asset, which the tests also raise
 * directly. Clicks are queued with a frame number and happen when StepTo runs the frames. Misuse
 * is checked through the entries in the log.
 */
namespace Muster.Game.Tests.Samples;

public sealed class EventSampleTests : SampleTest
{
    private static readonly Color s_red = new(1f, 0f, 0f, 1f);
    private static readonly Color s_green = new(0f, 1f, 0f, 1f);
    private static readonly Color s_blue = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Made anew for each test, so listeners of one test do not hear the events of another.
    /// </summary>
    private readonly GameEventsSO _channel = ScriptableObject.CreateInstance<GameEventsSO>();
    private readonly Vector2 _centre = new(Screen.width * 0.5f, Screen.height * 0.5f);

    /// <summary>
    /// The camera stands 10 units in front of the origin, so a click on the screen's centre meets a
    /// shape placed there.
    /// </summary>
    public EventSampleTests()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
    }

    private ClickMe Clickable(Vector3 at)
    {
        var go = new GameObject("Click Me");
        go.transform.position = at;
        // The collider gives the shape something for a click to hit.
        go.AddComponent<BoxCollider>();
        ClickMe click = go.AddComponent<ClickMe>();
        click.OnTarvUp = _channel;
        return click;
    }

    private EventResult Listener(string name, params Color[] colours)
    {
        // Filled in while inactive, so the listener subscribes with its fields set, as a loaded scene does.
        var go = new GameObject(name);
        // The fields must be set before the object is switched on again: a listener enabled
        // without its event asset has nothing to subscribe to.
        go.SetActive(false);
        go.AddComponent<MeshRenderer>();
        EventResult result = go.AddComponent<EventResult>();
        result.OnTarvUp = _channel;
        result.rnd = colours;
        go.SetActive(true);
        return result;
    }

    private static Color Shown(EventResult r) => r.GetComponent<MeshRenderer>()!.material.color;

    [Fact]
    public void Three_presses_on_the_shape_shrink_it_to_0_729_and_raise_the_event_three_times()
    {
        ClickMe click = Clickable(Vector3.Zero);
        int raised = 0;
        // Counts on the asset itself, so the number does not depend on a listener.
        _channel.GameEvent += () => raised++;
        Click(1, _centre);
        Click(3, _centre);
        Click(5, _centre);
        Click(7, new Vector2(10f, 10f));   // beside the shape: nothing
        StepTo(9);
        Assert.Equal(3, raised);
        // Each press multiplies the scale by 0.9, so three give 0.9 * 0.9 * 0.9 = 0.729; a fourth
        // hit would give 0.6561.
        Assert.Equal(0.729f, click.transform.localScale.X, 5);
        Assert.Equal(click.transform.localScale.X, click.transform.localScale.Y);
        Assert.Equal(click.transform.localScale.X, click.transform.localScale.Z);
    }

    [Fact]
    public void A_shape_without_an_event_asset_reports_it_and_still_shrinks()
    {
        ClickMe click = Clickable(Vector3.Zero);
        // Taken away after the shape was built, so the click is what runs into the missing asset.
        click.OnTarvUp = null;
        Click(1, _centre);
        StepTo(2);
        Assert.Equal(0.9f, click.transform.localScale.X, 5);
        Assert.Single(log.entries, e => e.level == LogLevel.Error && e.message.Contains("no event asset", StringComparison.Ordinal));
    }

    [Fact]
    public void Listeners_cycle_through_their_own_colours_and_each_keeps_its_own_count()
    {
        EventResult three = Listener("Three", s_red, s_green, s_blue);
        EventResult two = Listener("Two", s_blue, s_red);
        var shown = new List<(Color, Color)>();
        for (int i = 0; i < 4; i++)
        {
            _channel.InvokeEvent();
            shown.Add((Shown(three), Shown(two)));
        }
        // The colour is the count modulo the number of colours. At the fourth event the count is
        // 3: 3 % 3 = 0 is red for the first listener, and 3 % 2 = 1 is red for the second.
        Assert.Equal(new[] { (s_red, s_blue), (s_green, s_red), (s_blue, s_blue), (s_red, s_red) }, shown);
        // The index counts on and does not wrap; only the lookup of the colour does.
        Assert.Equal(4, three.currentIndex);
        Assert.Equal(4, two.currentIndex);
    }

    [Fact]
    public void A_listener_colours_its_own_material_copy_and_hears_nothing_while_disabled()
    {
        var shared = new Material("Shared", Color.white);
        EventResult a = Listener("A", s_red, s_green);
        EventResult b = Listener("B", s_blue);
        a.GetComponent<MeshRenderer>()!.sharedMaterial = shared;
        b.GetComponent<MeshRenderer>()!.sharedMaterial = shared;

        b.enabled = false;
        _channel.InvokeEvent();
        Assert.Equal(s_red, Shown(a));
        // The shared material stays white although a listener using it turned red, so the colour
        // went into that listener's own copy.
        Assert.Equal(Color.white, shared.color);
        Assert.Equal(0, b.currentIndex);
        // The disabled listener still holds the shared material itself, so no copy was made for
        // it.
        Assert.Same(shared, b.GetComponent<MeshRenderer>()!.sharedMaterial);

        b.enabled = true;
        _channel.InvokeEvent();
        Assert.Equal(s_green, Shown(a));
        // The first listener is at its second colour and the other at its first, since the event
        // missed while disabled did not count.
        Assert.Equal(s_blue, Shown(b));
    }

    [Fact]
    public void A_listener_without_colours_renderer_or_asset_reports_it_instead_of_failing()
    {
        EventResult noColours = Listener("No Colours");
        // Created active and without an event asset, so it reports the missing asset when enabled.
        var bare = new GameObject("No Renderer").AddComponent<EventResult>();
        bare.rnd = new[] { s_red };
        _channel.InvokeEvent();
        // Called directly, because without an asset no event can reach this listener. It has a
        // colour but no renderer.
        bare.ChangeColor();
        // A failed change of colour does not move the index on.
        Assert.Equal(0, noColours.currentIndex);
        Assert.Equal(0, bare.currentIndex);
        Assert.Contains(log.entries, e => e.level == LogLevel.Error && e.message.StartsWith("No Colours", StringComparison.Ordinal));
        Assert.Contains(log.entries, e => e.level == LogLevel.Error && e.message.StartsWith("No Renderer", StringComparison.Ordinal) && e.message.Contains("no event asset", StringComparison.Ordinal));
        Assert.Contains(log.entries, e => e.level == LogLevel.Error && e.message.StartsWith("No Renderer", StringComparison.Ordinal) && e.message.Contains("renderer", StringComparison.Ordinal));
    }

    [Fact]
    public void The_debug_sample_writes_its_six_lines_once_in_a_development_build_and_none_otherwise()
    {
        new GameObject("Quiet").AddComponent<DebugExamples>();
        StepTo(3);
        // The log has to be empty here, as the comparison at the end covers all of its entries.
        Assert.Empty(log.entries);

        // A static switch, put back in the finally block so that it does not reach other tests.
        TarvUtility.developmentBuild = true;
        try
        {
            new GameObject("Loud").AddComponent<DebugExamples>();
            // Several frames run with both components present. Six entries in total mean that the
            // new one writes once and not every frame, and that the earlier one does not write
            // late.
            StepTo(6);
        }
        finally
        {
            TarvUtility.developmentBuild = false;
        }
        Assert.Equal(
            new[]
            {
                (LogLevel.Debug, "<color=green> \u2665 \u2665 </color>Tarv forever!"),
                (LogLevel.Error, "<color=red> \u2049 </color><i>Tarv forever!</i>"),
                (LogLevel.Debug, "<color=blue> Forever</color><color=orange> Tarv!</color>"),
                (LogLevel.Debug, "<b>Tarv!</b>"),
                (LogLevel.Debug, "<i>Tarv</i>"),
                (LogLevel.Debug, "<color=yellow> Tarv</color>"),
            },
            log.entries);
    }
}
