/*
 * Exercises PlayerPrefs against a real file: round trips, deletion, damaged or unreadable files,
 * and writes that fail midway. Values are held in memory once loaded, so a test that means to
 * check the file must call Restart or Unload before reading again. The base class starts each test
 * unloaded, which lets a test plant its own file before the first access reads it. Failures are
 * injected through the static hooks SafeFile.beforeRename and PlayerPrefs.readAllText, and are
 * judged by the log and by what is left in the folder.
 */
using System.IO;

namespace Muster.Engine.Tests.Platform;

public sealed class PlayerPrefsTests : TempDataFolderTest
{
    [Fact]
    public void Values_survive_a_restart_on_the_same_data_folder()
    {
        Assert.False(File.Exists(DataFile(PlayerPrefs.FILE_NAME)));
        // Reading a missing key gives the caller's default.
        Assert.Equal(1, PlayerPrefs.GetInt("CurrentLevel", 1));
        PlayerPrefs.SetInt("CurrentLevel", 4);
        PlayerPrefs.SetFloat("volume", 0.1f);
        PlayerPrefs.SetString("name", "Ann \"the\" Bold\nüß");
        // A stored zero must stay distinct from a missing key, which is why it is later read with
        // a default of 1.
        PlayerPrefs.SetInt("zero", 0);

        using World next = Restart();

        Assert.Equal(4, PlayerPrefs.GetInt("CurrentLevel", 1));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("Ann \"the\" Bold\nüß", PlayerPrefs.GetString("name"));
        Assert.Equal(0, PlayerPrefs.GetInt("zero", 1));
        Assert.False(PlayerPrefs.HasKey("missing"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(-float.Epsilon)]
    [InlineData(1e-30f)]
    public void Every_float_reads_back_exactly_after_a_restart(float value)
    {
        // JSON has no number for NaN or the infinities, so these rows need a form of their own in
        // the file. The tiny values would reveal rounding or a flush to zero.
        PlayerPrefs.SetFloat("f", value);
        using World next = Restart();
        // Comparing bits is stricter than comparing values, since it also tells 0 from -0. The
        // default of 7 makes a lost key fail.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(PlayerPrefs.GetFloat("f", 7f)));
    }

    [Fact]
    public void A_key_holds_one_type_and_reading_it_as_another_gives_the_default()
    {
        PlayerPrefs.SetInt("k", 3);
        // The second set replaces the entry together with its type, so the int 3 is gone rather
        // than kept beside the string.
        PlayerPrefs.SetString("k", "three");
        using World next = Restart();

        Assert.Equal("three", PlayerPrefs.GetString("k"));
        Assert.Equal(-1, PlayerPrefs.GetInt("k", -1));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("k", 2.5f));
        Assert.True(PlayerPrefs.HasKey("k"));
    }

    [Fact]
    public void Deleting_keys_is_written_too()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.DeleteKey("a");
        using (World next = Restart())
        {
            Assert.False(PlayerPrefs.HasKey("a"));
            Assert.Equal(2, PlayerPrefs.GetInt("b"));
            // Deletes within the second run, so the check after the block shows that this too
            // reached the file.
            PlayerPrefs.DeleteAll();
        }
        // Drops the values in memory, so that the next call reads the file.
        PlayerPrefs.Unload();
        Assert.False(PlayerPrefs.HasKey("b"));
    }

    /// <summary>
    /// Each row pairs a file with a piece of the expected warning. They cover broken syntax, a root
    /// that is no object, an entry that is no object, an entry without exactly one type, and a
    /// value that does not fit its type. Nothing is converted: 4.5, "3" and true are all refused as
    /// an int.
    /// </summary>
    [Theory]
    [InlineData("{ \"CurrentLevel\": { \"int\": 4 ", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("[1, 2]", "expected an object")]
    [InlineData("{ \"CurrentLevel\": 4 }", "key \"CurrentLevel\"")]
    [InlineData("{ \"CurrentLevel\": { \"int\": 4.5 } }", "\"int\" does not hold")]
    [InlineData("{ \"CurrentLevel\": { \"int\": 4, \"float\": 1 } }", "exactly one")]
    [InlineData("{ \"CurrentLevel\": { \"long\": 4 } }", "\"long\" does not hold")]
    [InlineData("{ \"CurrentLevel\": { } }", "exactly one")]
    [InlineData("{ \"v\": { \"float\": \"loud\" } }", "\"float\" does not hold")]
    [InlineData("{ \"CurrentLevel\": { \"int\": \"3\" } }", "\"int\" does not hold")]
    [InlineData("{ \"CurrentLevel\": { \"int\": true } }", "\"int\" does not hold")]
    [InlineData("{ \"CurrentLevel\": { \"int\": null } }", "\"int\" does not hold")]
    [InlineData("{ \"CurrentLevel\": { \"int\": [3] } }", "\"int\" does not hold")]
    [InlineData("{ \"CurrentLevel\": { \"string\": { } } }", "\"string\" does not hold")]
    [InlineData("{ \"CurrentLevel\": { \"float\": [ ] } }", "\"float\" does not hold")]
    [InlineData("true", "expected an object")]
    [InlineData("null", "expected an object")]
    [InlineData("\"CurrentLevel\"", "expected an object")]
    public void A_damaged_file_is_moved_aside_with_a_warning_naming_it_and_the_defaults_are_used(string damaged, string problem)
    {
        string file = DataFile(PlayerPrefs.FILE_NAME);
        File.WriteAllText(file, damaged);

        // This first access loads the file, so the move aside and the warning happen here.
        Assert.Equal(1, PlayerPrefs.GetInt("CurrentLevel", 1));

        string aside = Assert.Single(Directory.GetFiles(dataDir, PlayerPrefs.FILE_NAME + ".bad-*"));
        // The player's damaged text must survive unchanged under the new name.
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.False(File.Exists(file));
        (LogLevel level, string message) = Assert.Single(log.entries);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains(file, message);
        Assert.Contains(aside, message);
        Assert.Contains(problem, message);

        // Once the bad file is out of the way, saving works again in the same run.
        PlayerPrefs.SetInt("CurrentLevel", 2);
        using World next = Restart();
        Assert.Equal(2, PlayerPrefs.GetInt("CurrentLevel", 1));
    }

    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first_one_moved_aside()
    {
        for (int run = 0; run < 2; run++)
        {
            File.WriteAllText(DataFile(PlayerPrefs.FILE_NAME), "garbage " + run);
            // Without this the second round would answer from memory and leave its garbage file
            // unread.
            PlayerPrefs.Unload();
            Assert.False(PlayerPrefs.HasKey("x"));
        }
        string[] aside = Directory.GetFiles(dataDir, PlayerPrefs.FILE_NAME + ".bad-*");
        // Sorted because GetFiles promises no order. Both texts must be there, so the second move
        // needs a name of its own even when it comes right after the first.
        Assert.Equal(new[] { "garbage 0", "garbage 1" }, aside.Select(File.ReadAllText).Order());
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_values()
    {
        PlayerPrefs.SetInt("CurrentLevel", 3);
        // Fails the write at the last moment, when the new content has not yet taken the file's
        // place.
        SafeFile.beforeRename = _ => throw new IOException("power cut");

        PlayerPrefs.SetInt("CurrentLevel", 4);

        // The set does not throw: memory holds 4, the file still holds 3, and the failure goes to
        // the log.
        Assert.Equal(4, PlayerPrefs.GetInt("CurrentLevel"));
        (LogLevel level, string message) = Assert.Single(log.entries);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(DataFile(PlayerPrefs.FILE_NAME), message);
        Assert.Contains("power cut", message);
        // The old file must be alone in the folder, with no temporary file left over.
        Assert.Equal(new[] { DataFile(PlayerPrefs.FILE_NAME) }, Directory.GetFiles(dataDir));

        // The crash: this run ends before anything else is written.
        using (World crashed = Restart())
        {
            Assert.Equal(3, PlayerPrefs.GetInt("CurrentLevel"));
        }

        // A run where the write fails once and then succeeds keeps the newer value.
        PlayerPrefs.Unload();
        // The hook is still in place, so this write fails as well and 5 exists only in memory.
        PlayerPrefs.SetInt("CurrentLevel", 5);
        SafeFile.beforeRename = null;
        // Save has to write the value left over from the failed attempt, although nothing was set
        // since. The Unload after it makes the last check read the file.
        PlayerPrefs.Save();
        PlayerPrefs.Unload();
        Assert.Equal(5, PlayerPrefs.GetInt("CurrentLevel"));
    }

    [Fact]
    public void Changing_the_data_folder_reads_that_folders_preferences()
    {
        PlayerPrefs.SetInt("CurrentLevel", 7);
        string other = Path.Combine(dataDir, "other");
        DataFolder.path = other;
        try
        {
            // No Unload is called here: PlayerPrefs itself has to notice that the folder changed
            // and drop the values of the old one.
            Assert.False(PlayerPrefs.HasKey("CurrentLevel"));
            PlayerPrefs.SetInt("CurrentLevel", 2);
            Assert.True(File.Exists(Path.Combine(other, PlayerPrefs.FILE_NAME)));
        }
        finally
        {
            // Going back must bring 7 again, not the 2 that was stored in the other folder.
            DataFolder.path = dataDir;
        }
        Assert.Equal(7, PlayerPrefs.GetInt("CurrentLevel"));
    }

    public static TheoryData<string> UnreadableCases => new() { "no read permission", "a folder in its place" };

    [Theory]
    [MemberData(nameof(UnreadableCases))]
    public void A_file_that_cannot_be_read_is_never_replaced_and_the_player_is_told(string how)
    {
        string file = DataFile(PlayerPrefs.FILE_NAME);
        const string good = "{ \"CurrentLevel\": { \"int\": 7 } }";
        // A folder at the file's path makes the read fail for real. The refused permission is
        // simulated through the hook, because real file rights differ between systems and do not
        // stop a root user.
        if (how == "a folder in its place") Directory.CreateDirectory(file);
        else
        {
            File.WriteAllText(file, good);
            PlayerPrefs.readAllText = f => throw new UnauthorizedAccessException($"Access to the path '{f}' is denied.");
        }
        try
        {
            Assert.Equal(1, PlayerPrefs.GetInt("CurrentLevel", 1));
            // Both this and Save must leave the disk alone, as the content that could not be read
            // may be good. The new value lives in memory for this run only.
            PlayerPrefs.SetInt("CurrentLevel", 2);
            PlayerPrefs.Save();
            Assert.Equal(2, PlayerPrefs.GetInt("CurrentLevel", 1));
        }
        finally
        {
            // The hook is static, so it is put back even if an assertion fails; the reads after
            // the restart need it too.
            PlayerPrefs.readAllText = f => File.ReadAllText(f);
        }

        (LogLevel level, string message) = Assert.Single(log.entries);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains(file, message);
        Assert.Contains("progress will not be kept this run", message);
        if (how == "a folder in its place") Assert.True(Directory.Exists(file));
        else Assert.Equal(good, File.ReadAllText(file));
        // Neither a moved file nor a temporary one may appear beside it.
        Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(dataDir));
        using World next = Restart();
        if (how != "a folder in its place") Assert.Equal(7, PlayerPrefs.GetInt("CurrentLevel", 1));
    }

    [Fact]
    public void A_huge_key_in_a_damaged_file_is_quoted_only_in_part()
    {
        // The warning has to state the key's length and quote only some of it, or one bad file
        // would flood the log with 100,000 characters.
        string key = new string('k', 100_000);
        File.WriteAllText(DataFile(PlayerPrefs.FILE_NAME), "{ \"" + key + "\": 4 }");
        Assert.False(PlayerPrefs.HasKey(key));
        (LogLevel _, string message) = Assert.Single(log.entries);
        Assert.True(message.Length < 600, $"the warning is {message.Length} characters long");
        Assert.Contains("100000 characters", message);
    }
}
