/*
 * Checks the log's size bound and level filter, and how settings JSON is read, overridden and
 * refused. Settings are parsed from text inside the tests, with a file name passed along for the
 * error messages and a delegate answering for the environment. Layer masks and tags look their
 * names up in Settings.current, so a test assigns it before using them.
 */
using System.IO;

namespace Muster.Engine.Tests;

public sealed class LogAndSettingsTests : WorldTest
{
    [Fact]
    public void A_log_file_never_grows_past_its_bound()
    {
        string dir = Directory.CreateTempSubdirectory("muster-log").FullName;
        try
        {
            string path = Path.Combine(dir, "Player.log");
            // The 2000 lines of 13 to 16 characters come to over 30,000, several times the bound,
            // so the sink has to roll over again and again. Leaving the block closes it before the
            // files are measured.
            using (var sink = new FileLogSink(path, 4096))
            {
                for (int i = 0; i < 2000; i++) sink.Write(LogLevel.Debug, "line number " + i);
            }
            Assert.True(new FileInfo(path).Length <= 4096);
            // Length throws for a missing file, so this also proves that a previous log was kept.
            Assert.True(new FileInfo(Path.Combine(dir, "Player-prev.log")).Length <= 4096);
            Assert.Contains("line number 1999", File.ReadAllText(path), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Lines_below_the_level_are_dropped()
    {
        Debug.level = LogLevel.Warning;
        Debug.Log("quiet");
        Debug.LogWarning("loud");
        Assert.Equal(new[] { "loud" }, log.Messages);
    }

    [Fact]
    public void Settings_read_layers_tags_and_values_with_environment_overrides()
    {
        Settings s = Settings.Parse("""{"layers":{"Ally":8,"Neutral":11},"tags":["Ally"],"speed":2.5,"name":"x"}""", "config.json");
        var env = new Dictionary<string, string> { ["MUSTER_SPEED"] = "4" };
        // Only the speed has an override, so 4 wins over the file's 2.5 while the name still comes
        // from the file.
        s.environment = k => env.TryGetValue(k, out string? v) ? v : null;
        Assert.Equal(8, s.LayerIndex("Ally"));
        Assert.Equal(-1, s.LayerIndex("Nope"));
        Assert.True(s.IsTag("Ally"));
        Assert.Equal(4f, s.GetFloat("speed", 0));
        Assert.Equal("x", s.GetString("name"));
        Assert.Equal("MUSTER_SAVE_PASSPHRASE", Settings.EnvironmentName("savePassphrase"));
        Settings.current = s;
        // Layers 8 and 11 give 256 + 2048 = 2304.
        Assert.Equal((1 << 8) | (1 << 11), LayerMask.GetMask("Ally", "Neutral"));
        Assert.Throws<ArgumentException>(() => LayerMask.GetMask("Nope"));
        Assert.Throws<ArgumentException>(() => new GameObject("g").tag = "Nope");
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("""{"layers":{"Ally":40}}""", "layers.Ally")]
    [InlineData("""{"layers":{"Ally":8,"Enemy":8}}""", "already")]
    [InlineData("""{"tags":[3]}""", "tags")]
    [InlineData("""{"layers":{"Shot":13},"ignoreLayerCollisions":[["Shot","Nope"]]}""", "ignoreLayerCollisions[0]")]
    [InlineData("""{"layers":{"Shot":13},"ignoreLayerCollisions":[["Shot"]]}""", "two layer names")]
    [InlineData("""{"ignoreLayerCollisions":"Shot"}""", "pairs of layer names")]
    [InlineData("""{"layers":{"Ally":"8"}}""", "layers.Ally")]
    [InlineData("""{"layers":{"Ally":true}}""", "layers.Ally")]
    [InlineData("""{"layers":{"Ally":[8]}}""", "layers.Ally")]
    public void A_bad_settings_file_names_the_file_and_entry(string json, string expected)
    {
        // Assert.Throws accepts this exact type alone, so even the broken "{" must surface as a
        // ContentException and not as the JSON reader's own exception.
        var e = Assert.Throws<ContentException>(() => Settings.Parse(json, "config.json"));
        Assert.Contains("config.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }
}
