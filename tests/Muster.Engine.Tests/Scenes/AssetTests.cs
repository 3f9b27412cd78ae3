/*
 * Checks that a data asset is loaded once per GameHost, shared between scenes, and reported
 * precisely when its file is bad. FixtureCounter counts its awake and enable calls in static
 * fields, which shows whether an asset was created again. Ending a run means disposing the host
 * and building a new one.
 */
namespace Muster.Engine.Tests;

public sealed class AssetTests : SceneTest
{
    [Fact]
    public void An_asset_is_loaded_and_enabled_once_per_run_and_shared_by_every_scene()
    {
        FixtureCounter counter = Assets.Load<FixtureCounter>("Counter");
        Assert.Same(counter, Assets.Load("Counter"));
        // Counter refers to Counter2 and back: both load once, each the same object for the other.
        FixtureCounter second = Assert.IsType<FixtureCounter>(counter.other);
        Assert.Same(counter, second.other);
        Assert.Equal(("Counter", 5, "Counter2", 6), (counter.name, counter.value, second.name, second.value));
        // One call for Counter and one for Counter2; following the reference back did not load the
        // first again.
        Assert.Equal((2, 2), (FixtureCounter.awakeCalls, FixtureCounter.enableCalls));

        host.LoadSceneFile("scenes/kinds.json");
        Assert.Same(counter, GameObject.Find("Army")!.GetComponent<FixtureEveryKind>()!.counter);
        host.LoadScene(0);
        // The asset still counts as alive after its scene was replaced, so unloading a scene must
        // not destroy it.
        Assert.True(counter);
        Assert.Same(counter, Assets.Load("Counter"));
        Assert.Equal((2, 2), (FixtureCounter.awakeCalls, FixtureCounter.enableCalls));

        // A new run loads it afresh.
        host.Dispose();
        host = new GameHost(fixtures);
        FixtureCounter again = Assets.Load<FixtureCounter>("Counter");
        Assert.NotSame(counter, again);
        // The static count carries on across hosts: two assets from the first run plus the same
        // two again.
        Assert.Equal(4, FixtureCounter.awakeCalls);
    }

    /// <summary>
    /// Each row gives the asset name, the file text, the expected field and part of the message.
    /// Empty text means that no file is written, and an empty field means that the error concerns
    /// the file as a whole.
    /// </summary>
    public static TheoryData<string, string, string, string> BadAssets() => new()
    {
        { "Gone", "", "", "there is no data asset \"Gone\"" },
        { "../Counter", "", "", "is not a name below the folder" },
        { "Typeless", """{"fields": {}}""", "type", "the asset has no \"type\"" },
        { "Strange", """{"type": "FixtureProbe"}""", "type", "unknown data asset type \"FixtureProbe\"" },
        { "Wrong", """{"type": "FixtureCounter", "fields": {"value": "five"}}""", "FixtureCounter.value", "expected a whole number, found \"five\"" },
        { "Scened", """{"type": "FixtureCounter", "fields": {"other": "@Army"}}""", "FixtureCounter.other", "only allowed in scene and prefab files" },
        { "Extra", """{"type": "FixtureCounter", "values": {}}""", "values", "unknown key" },
    };

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void A_bad_asset_file_is_an_error_naming_the_file_and_field(string name, string text, string field, string problem)
    {
        Scratch(text.Length > 0 ? new[] { ($"assets/{name}.json", text) } : Array.Empty<(string, string)>());
        var e = Assert.Throws<ContentException>(() => Assets.Load(name));
        Assert.Equal(($"assets/{name}.json", field), (e.file, e.field));
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        // Awake must not run on an asset whose file failed, even in rows such as "Wrong" where the
        // type itself is valid.
        Assert.Equal(0, FixtureCounter.awakeCalls);
    }

    [Fact]
    public void Asking_for_an_asset_as_another_type_is_an_error_naming_both()
    {
        // The file is sound here; it is the requested type that does not match, and the error
        // points at the "type" field.
        var e = Assert.Throws<ContentException>(() => Assets.Load<FixtureOtherAsset>("Counter"));
        Assert.Contains("assets/Counter.json, field \"type\": the asset is a FixtureCounter, not a FixtureOtherAsset", e.Message, StringComparison.Ordinal);
    }
}
