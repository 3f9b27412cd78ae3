/*
 * Checks that player settings survive a simulated restart, reach the sound mixer, follow the pause
 * menu's buttons and recover singly from damaged entries. DataFolder.path, PlayerPrefs and
 * GameSettings are static, so the constructor points them at a temporary folder unique to the test
 * and Dispose detaches them again. A new run is played by unloading the preferences first and
 * reloading the settings second; the other way round, the settings would be read from the copy
 * still in memory.
 */
using System.IO;

namespace Muster.Game.Tests.Save;

/// <summary>The player's settings in the preferences file: kept across runs, damaged entries back to their defaults.</summary>
public sealed class GameSettingsTests : GameTest
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "muster-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is set before the unload and reload, so that the settings are read from this
    /// test's empty folder and not from what an earlier test left loaded.
    /// </summary>
    public GameSettingsTests()
    {
        DataFolder.path = _data;
        PlayerPrefs.Unload();
        GameSettings.Reload();
    }

    /// <summary>
    /// The reload comes after the path is cleared and the folder deleted, so this test's values do
    /// not linger in the static settings.
    /// </summary>
    public override void Dispose()
    {
        PlayerPrefs.Unload();
        DataFolder.path = null;
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
        GameSettings.Reload();
        base.Dispose();
    }

    /// <summary>A new run: the preferences are read again from the file.</summary>
    private static void Restart()
    {
        PlayerPrefs.Unload();
        GameSettings.Reload();
    }

    [Fact]
    public void Every_setting_survives_a_restart_and_a_change_is_announced()
    {
        int seen = GameSettings.version;
        GameSettings.masterVolume = 0.3f;
        // 0 and 1 are the two ends of the volume range; storing them here shows that both ends are
        // read back without a warning.
        GameSettings.musicVolume = 0f;
        GameSettings.effectsVolume = 1f;
        GameSettings.fullscreen = true;
        GameSettings.frameCap = FrameCap.Fps30;
        GameSettings.multisampling = false;
        GameSettings.showFrameRate = true;
        Assert.True(GameSettings.version > seen);
        Restart();
        Assert.Equal((0.3f, 0f, 1f, true, FrameCap.Fps30, false, true),
            (GameSettings.masterVolume, GameSettings.musicVolume, GameSettings.effectsVolume, GameSettings.fullscreen, GameSettings.frameCap, GameSettings.multisampling, GameSettings.showFrameRate));
        Assert.DoesNotContain(log.entries, e => e.level >= LogLevel.Warning);
    }

    [Fact]
    public void The_stored_volumes_reach_the_mixer_at_start_and_when_changed()
    {
        GameSettings.masterVolume = 0.4f;
        GameSettings.musicVolume = 0.2f;
        var mixer = new RecordingMixer();
        MatchSounds.Attach(world, mixer);
        world.Step(0.02f);
        Assert.Equal((0.4f, 0.2f, GameSettings.effectsVolume), (mixer.masterVolume, mixer.musicVolume, mixer.effectsVolume));

        // Changed after Attach, so a single further step has to carry the new value to the mixer.
        GameSettings.effectsVolume = 0.5f;
        world.Step(0.02f);
        Assert.Equal(0.5f, mixer.effectsVolume);
    }

    /// <summary>
    /// Each row pairs a key with the JSON object that replaces its entry. The rows cover a wrong
    /// value type, volumes just or far outside 0 to 1, an int that is neither 0 nor 1 for a flag,
    /// and the text "999", which Enum.TryParse would accept as a number although no frame cap has
    /// it.
    /// </summary>
    public static TheoryData<string, string> DamagedEntries => new()
    {
        { GameSettings.MASTER_VOLUME, """{ "string": "loud" }""" },
        { GameSettings.MUSIC_VOLUME, """{ "float": 3.5 }""" },
        { GameSettings.EFFECTS_VOLUME, """{ "float": -0.1 }""" },
        { GameSettings.FULLSCREEN, """{ "int": 7 }""" },
        { GameSettings.FRAME_CAP, """{ "string": "999" }""" },
        { GameSettings.FRAME_CAP, """{ "int": 60 }""" },
        { GameSettings.SHOW_FRAME_RATE, """{ "float": 1.0 }""" },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void A_damaged_entry_falls_back_to_its_default_with_a_warning_and_the_rest_is_kept(string key, string damaged)
    {
        GameSettings.masterVolume = 0.5f;
        GameSettings.musicVolume = 0.2f;
        GameSettings.effectsVolume = 0.4f;
        GameSettings.fullscreen = true;
        GameSettings.frameCap = FrameCap.Unlimited;
        GameSettings.showFrameRate = true;
        PlayerPrefs.SetInt("CurrentLevel", 4);
        // Drops the copy in memory before the file is edited, so that the Reload below has to read
        // the damaged text.
        PlayerPrefs.Unload();
        string file = Path.Combine(_data, PlayerPrefs.FILE_NAME);
        string text = File.ReadAllText(file);
        // The quotes are part of the search, so a key that is only a piece of a longer one is not
        // matched.
        int at = text.IndexOf("\"" + key + "\"", StringComparison.Ordinal);
        Assert.True(at >= 0, key + " was not written");
        // Taking the first closing brace works because an entry is a flat object with no braces
        // inside.
        int open = text.IndexOf('{', at), close = text.IndexOf('}', open);
        File.WriteAllText(file, text[..open] + damaged + text[(close + 1)..]);
        GameSettings.Reload();

        var expected = new Dictionary<string, object>
        {
            [GameSettings.MASTER_VOLUME] = 0.5f,
            [GameSettings.MUSIC_VOLUME] = 0.2f,
            [GameSettings.EFFECTS_VOLUME] = 0.4f,
            [GameSettings.FULLSCREEN] = true,
            [GameSettings.FRAME_CAP] = FrameCap.Unlimited,
            [GameSettings.SHOW_FRAME_RATE] = true,
        };
        // Only the damaged key changes its expectation. The last arm serves the two flags,
        // fullscreen and showFrameRate, whose default is false; both were set to true above, so a
        // fallback is visible.
        expected[key] = key switch
        {
            GameSettings.MASTER_VOLUME => GameSettings.DEFAULT_MASTER,
            GameSettings.MUSIC_VOLUME => GameSettings.DEFAULT_MUSIC,
            GameSettings.EFFECTS_VOLUME => GameSettings.DEFAULT_EFFECTS,
            GameSettings.FRAME_CAP => GameSettings.DEFAULT_FRAME_CAP,
            _ => false,
        };
        var actual = new Dictionary<string, object>
        {
            [GameSettings.MASTER_VOLUME] = GameSettings.masterVolume,
            [GameSettings.MUSIC_VOLUME] = GameSettings.musicVolume,
            [GameSettings.EFFECTS_VOLUME] = GameSettings.effectsVolume,
            [GameSettings.FULLSCREEN] = GameSettings.fullscreen,
            [GameSettings.FRAME_CAP] = GameSettings.frameCap,
            [GameSettings.SHOW_FRAME_RATE] = GameSettings.showFrameRate,
        };
        Assert.Equal(expected, actual);
        // This entry does not belong to GameSettings and must come through the damage to its
        // neighbour.
        Assert.Equal(4, PlayerPrefs.GetInt("CurrentLevel"));
        Assert.Single(log.entries, e => e.level == LogLevel.Warning && e.message.Contains("\"" + key + "\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_menu_buttons_change_the_stored_settings()
    {
        // Volumes step by a tenth and stop at the ends; the frame cap goes round its four choices.
        GameSettings.masterVolume = 0.95f;
        GameSettings.frameCap = FrameCap.Unlimited;
        ContentPaths.Reset();
        using var host = new GameHost(TestPaths.content, seed: 1);
        try
        {
            host.LoadScene(2);
            host.Run(3, 0.02f);
            PauseMenu menu = PauseMenu.instance!;
            // 0.95 plus a tenth would be 1.05, so this press also checks the stop at 1, shown as
            // 100%.
            menu.masterUp!.onClick.Invoke();
            // Unlimited is the last choice, so one press wraps round to Fps30.
            menu.frameCapButton!.onClick.Invoke();
            menu.fullscreenButton!.onClick.Invoke();
            Assert.Equal("Master volume 100%", menu.masterText!.text);
            Restart();
            Assert.Equal((1f, FrameCap.Fps30, true), (GameSettings.masterVolume, GameSettings.frameCap, GameSettings.fullscreen));
        }
        finally
        {
            // The host is closed here so that it is gone before the content paths are reset; the
            // using declaration then disposes it a second time, which Dispose has to tolerate.
            host.Dispose();
            ContentPaths.Reset();
        }
    }
}
