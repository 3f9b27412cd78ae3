using System.IO;
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Save;

/// <summary>Each save-backed asset of the content has a save file of its own, and a shipped asset's file keeps its name.</summary>
public sealed class SaveNameTests : SaveTest, IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "muster-save-content-" + Guid.NewGuid().ToString("N"));

    private const string GOLD = """{"type": "Resource", "fields": {"minimum": 0, "maximum": 100, "amount": 0}}""";

    public SaveNameTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "assets", "samples"));
        Directory.CreateDirectory(Path.Combine(_content, "assets", "more", "deep"));
        File.WriteAllText(Path.Combine(_content, "config.json"), "{}");
        File.WriteAllText(Path.Combine(_content, "build.json"), """{"scenes": []}""");
        foreach (string name in new[] { "Gold", "samples/Gold", "more/deep/Gold" }) File.WriteAllText(Path.Combine(_content, "assets", name + ".json"), GOLD);
        ContentPaths.root = _content;
    }

    [Fact]
    public void Assets_of_one_file_name_in_different_folders_keep_their_own_values_and_a_top_level_one_keeps_its_file()
    {
        string[] names = { "Gold", "samples/Gold", "more/deep/Gold" };
        for (int i = 0; i < names.Length; i++) Assets.Load<Resource>(names[i]).Amount = 10 * (i + 1);

        // The next run of the program reads them back.
        world.Dispose();
        using (var next = new World())
        {
            for (int i = 0; i < names.Length; i++) Assert.Equal(10 * (i + 1), Assets.Load<Resource>(names[i]).Amount);
            Assert.Equal("Gold", Assets.Load<Resource>("samples/Gold").name);
        }
        Assert.Equal(3, Directory.GetFiles(dir).Length);
        // Saves made before assets had folders stay where players have them.
        Assert.True(File.Exists(StoredPath("Gold")));
    }

    public new void Dispose()
    {
        base.Dispose();
        ContentPaths.Reset();
        Directory.Delete(_content, true);
    }
}
