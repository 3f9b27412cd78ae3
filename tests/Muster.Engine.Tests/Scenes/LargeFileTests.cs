namespace Muster.Engine.Tests;

public sealed class LargeFileTests : SceneTest
{
    [Fact]
    public void A_deep_file_of_long_names_loads_without_a_path_per_object()
    {
        const int depth = 60, leaves = 5000;
        string name = new('n', SceneDocument.MAX_NAME);
        string deepest = ContentErrorTests.ChainPath(depth, name, false);
        // The deepest object holds many leaves and a probe whose hand points at the last of them.
        string innermost = "\"components\": [{\"type\": \"FixtureProbe\", \"fields\": {\"label\": \"deep\", \"hand\": \"@" + deepest + "/L[" + (leaves - 1) + "]\"}}], \"children\": ["
            + string.Join(", ", Enumerable.Range(0, leaves).Select(i => "{\"name\": \"L\", \"position\": [" + i + ", 0, 0]}")) + "]";
        Scratch(("scenes/deep.json", ContentErrorTests.Chain(depth, name, false, innermost)));

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.LoadSceneFile("scenes/deep.json");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Transform t = GameObject.Find(name)!.transform;
        for (int d = 1; d < depth; d++) t = t.GetChild(0);
        Assert.Equal((leaves, "deep"), (t.childCount, t.GetComponent<FixtureProbe>()!.label));
        Assert.Same(t.GetChild(leaves - 1), t.GetComponent<FixtureProbe>()!.hand);
        Assert.Equal(leaves - 1, t.GetChild(leaves - 1).localPosition.X);
        // Each leaf's path would be 15,000 characters long: built for every object, they alone
        // would take over 150 MB.
        Assert.True(allocated < 24_000_000, $"loading took {allocated / 1_000_000} MB");
    }
}
