/*
 * Checks how a Saveable stores, loads and removes its encrypted file, and what happens when the
 * pass phrase, the file or the disk fails. A second Asset call with the same name plays the next
 * run: it is a fresh object that loads from the same folder. A file that fails to decrypt is
 * deleted with a warning, while one that cannot be read is kept and not written over. Special
 * storages are put in the asset's storage field, in the setup when the load is to fail and after
 * it when only the save is.
 */
using System.IO;
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Save;

public sealed class SaveableTests : SaveTest
{
    /// <summary>A saveable whose record the test chooses, to reach the protected operations.</summary>
    public sealed class Probe : Saveable
    {
        /// <summary>
        /// May stay null, in which case Save stores an empty record.
        /// </summary>
        public Action<BinaryWriter>? write;
        public Action<BinaryReader>? read;

        public void Store() => Save(write);

        public void Fetch() => Load(read);

        /// <summary>
        /// Enabling a Probe does not initialise it, so a test has to call this before Store or
        /// Fetch touches a file.
        /// </summary>
        public void Init() => Initialize(name);
    }

    [Fact]
    public void A_save_then_a_load_of_a_fresh_asset_gives_the_value_back_through_the_event()
    {
        var first = Asset<LevelProgression>("Levels");
        first.CurrentLevel = 7;
        Assert.Contains("Saving..", log.Messages);
        Assert.Equal(96, new FileInfo(StoredPath("Levels")).Length);

        var seen = new List<int>();
        // Subscribing in the setup comes before the load, so the event raised by the load is
        // caught.
        var second = Asset<LevelProgression>("Levels", l => l.OnCurrentLevelChanged += seen.Add);

        Assert.Equal(7, second.CurrentLevel);
        Assert.Equal(new[] { 7 }, seen);
        Assert.Contains("Loading...", log.Messages);
        Assert.Empty(TempFiles());
        Assert.Empty(escaped);
    }

    [Fact]
    public void Without_a_stored_file_an_asset_keeps_its_created_values_and_raises_nothing()
    {
        var seen = new List<int>();
        var r = Asset<Resource>("Gold", r => { r.amount = 3; r.OnValueChanged += seen.Add; });

        Assert.Equal(3, r.Amount);
        Assert.Empty(seen);
        Assert.DoesNotContain("Loading...", log.Messages);
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void The_file_name_depends_only_on_the_asset_name_and_the_pass_phrase()
    {
        Asset<Resource>("Gold").Amount = 5;
        Assert.True(File.Exists(StoredPath("Gold")));
        Assert.Single(Directory.GetFiles(dir));

        Assert.Equal(5, Asset<Resource>("Gold").Amount);
        Assert.Equal(0, Asset<Resource>("Gold2").Amount);

        // The file name is derived from the pass phrase too, so the earlier file is simply not
        // found under the new phrase. That is why it stays in place and no decrypt warning
        // appears.
        UsePassphrase(OTHER_PASS);
        Assert.Equal(0, Asset<Resource>("Gold").Amount);
        Assert.True(File.Exists(StoredPath("Gold")));
        Assert.Equal(0, Warnings(DECRYPT_WARNING));
    }

    [Fact]
    public void A_file_stored_with_another_pass_phrase_is_deleted_with_a_warning_naming_the_asset()
    {
        string plain = Path.Combine(dir, "record");
        File.WriteAllBytes(plain, BitConverter.GetBytes(41));
        // Builds a file that has the right name for PASS but contents encrypted with the other
        // phrase, so it is found and then fails to decrypt.
        Encryption.EncryptFile(plain, StoredPath("Gold"), OTHER_PASS);
        File.Delete(plain);

        var seen = new List<int>();
        var r = Asset<Resource>("Gold", r => { r.amount = 2; r.OnValueChanged += seen.Add; });

        string warning = Assert.Single(log.entries, e => e.level == LogLevel.Warning).message;
        Assert.StartsWith(DECRYPT_WARNING + "Gold. File is deleted.\nError: TarvGames.SaveSystem.CryptoHelpException: File destroyed", warning);
        Assert.Contains("at TarvGames.SaveSystem.Encryption.", warning, StringComparison.Ordinal);
        Assert.False(File.Exists(StoredPath("Gold")));
        // The value from the setup stays, because the failed load neither sets a value nor raises
        // the event.
        Assert.Equal(2, r.Amount);
        Assert.Empty(seen);
        Assert.Empty(Directory.GetFiles(dir));
        Assert.Empty(escaped);
    }

    [Fact]
    public void A_save_without_a_write_action_stores_an_empty_record_that_a_reader_reports_by_name()
    {
        var p = Asset<Probe>("Empty");
        p.Init();
        p.Store();
        // The same length as the file of a 4-byte level above, so the size does not reveal that
        // the record is empty.
        Assert.Equal(96, new FileInfo(StoredPath("Empty")).Length);

        p.read = r => r.ReadInt32();
        // Decryption succeeds here and the reader runs out of bytes, so the error is wrapped with
        // the asset's name and the file is kept, unlike after a failed decryption.
        var e = Assert.Throws<InvalidDataException>(p.Fetch);

        Assert.Contains("Empty", e.Message, StringComparison.Ordinal);
        Assert.IsType<EndOfStreamException>(e.InnerException);
        Assert.True(File.Exists(StoredPath("Empty")));
    }

    [Fact]
    public void Uninitialised_and_unnamed_assets_touch_no_file()
    {
        // Init is left out on purpose: Store and Fetch then do nothing, even with both actions
        // set.
        var p = Asset<Probe>("Never");
        p.write = w => w.Write(1);
        p.Store();
        p.read = _ => throw new InvalidOperationException("the reader must not run");
        p.Fetch();
        Assert.Empty(Directory.GetFiles(dir));

        var unnamed = Asset<Resource>("");
        unnamed.Amount = 4;
        Assert.Empty(Directory.GetFiles(dir));
        Assert.Equal(1, Warnings("A saveable Resource asset has no name"));
    }

    [Fact]
    public void RemoveStoredFile_deletes_only_this_assets_file()
    {
        var gold = Asset<Resource>("Gold");
        gold.Amount = 1;
        Asset<Resource>("Wood").Amount = 2;

        gold.RemoveStoredFile();
        // The second call finds no file and must pass without an error.
        gold.RemoveStoredFile();

        Assert.False(File.Exists(StoredPath("Gold")));
        Assert.True(File.Exists(StoredPath("Wood")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("short")]
    [InlineData("kX7#pQ2!vN9@wR4$tY6^uI8&oP1*aS3(dF5)gH0-jL=")]
    [InlineData("kX7#pQ2!vN9@wR4$tY6^uI8&oP1*aS3(dF5)gH0-jL=zz")]
    [InlineData("kX7#pQ2!vN9@wR4$tY6^uI8&oP1*aS3(dF5)gH0-jL=\u00e9")]
    [InlineData("kX7#pQ2!vN9@wR4$tY6^uI8&oP1*aS3(dF5)gH0-jL=\t")]
    [InlineData("kX7#pQ2!vN9@wR4$tY6^uI8&oP1*aS3(dF5)gH0-jL=\u007f")]
    public void A_missing_or_malformed_pass_phrase_is_a_clear_error_that_never_shows_it(string? phrase)
    {
        // The accepted length is 44 characters. The rows give no phrase, a short one, 43 and 45
        // characters, and 44 with a last character that is not ASCII, a tab or a delete character.
        UsePassphrase(phrase);

        var r = Asset<Resource>("Gold");
        r.Amount = 1;

        // A single error for both lines above: enabling reports it, and the later write to Amount
        // adds no second one and creates no file.
        var e = Assert.IsType<ContentException>(Assert.Single(escaped));
        Assert.Equal("savePassphrase", e.field);
        Assert.Equal("test", e.file);
        if (phrase is not null) Assert.DoesNotContain(phrase, e.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void The_environment_pass_phrase_wins_and_a_bad_one_names_the_variable()
    {
        // The settings still hold PASS, so a file named under the other phrase shows that the
        // environment is asked first.
        Settings.current.environment = k => k == "MUSTER_SAVE_PASSPHRASE" ? OTHER_PASS : null;
        Asset<Resource>("Gold").Amount = 6;
        Assert.True(File.Exists(StoredPath("Gold", OTHER_PASS)));

        Settings.current.environment = k => k == "MUSTER_SAVE_PASSPHRASE" ? "too short" : null;
        Asset<Resource>("Gold");
        var e = Assert.IsType<ContentException>(Assert.Single(escaped));
        Assert.Contains("MUSTER_SAVE_PASSPHRASE", e.file, StringComparison.Ordinal);
        Assert.DoesNotContain("too short", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_disk_during_a_load_keeps_the_stored_file_and_a_save_leaves_the_old_one()
    {
        Asset<Resource>("Gold").Amount = 8;

        // The storage is replaced in the setup because the load already happens while Asset
        // enables the object.
        var r = Asset<Resource>("Gold", r => r.storage = new FullDiskStorage());

        Assert.Equal(0, r.Amount);
        Assert.Equal(1, Warnings("Could not read the saved file for: Gold. The file is kept."));
        Assert.True(File.Exists(StoredPath("Gold")));
        // The file that could not be read is not written over by this run.
        r.Amount = 9;
        Assert.Equal(8, Asset<Resource>("Gold").Amount);
        Assert.Empty(TempFiles());
    }

    public static TheoryData<string> UnreadableCases => new() { "no read permission", "a folder in its place" };

    [Theory]
    [MemberData(nameof(UnreadableCases))]
    public void A_stored_file_that_cannot_be_read_is_never_replaced_and_the_player_is_told(string how)
    {
        Asset<Resource>("Gold").Amount = 50;
        // Kept to compare byte for byte, since a rewrite with the same value could otherwise go
        // unnoticed.
        byte[] before = File.ReadAllBytes(StoredPath("Gold"));
        if (how == "a folder in its place")
        {
            File.Delete(StoredPath("Gold"));
            Directory.CreateDirectory(StoredPath("Gold"));
        }

        var r = Asset<Resource>("Gold", r => { if (how == "no read permission") r.storage = new UnreadableStorage(); });
        Assert.Equal(0, r.Amount);
        r.Amount = 15;
        // Two writes follow the failed load, yet only the one warning from that load is expected.
        r.Increase(5);

        Assert.Equal(1, Warnings("Could not read the saved file for: Gold. The file is kept. Progress of Gold will not be kept this run."));
        if (how == "a folder in its place") Assert.True(Directory.Exists(StoredPath("Gold")));
        else
        {
            Assert.Equal(before, File.ReadAllBytes(StoredPath("Gold")));
            Assert.Equal(50, Asset<Resource>("Gold").Amount);
        }
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void No_temp_file_is_left_after_saves_and_loads_and_the_pass_phrase_is_never_logged()
    {
        var lp = Asset<LevelProgression>("Levels");
        // A new LevelProgression starts at level 1, so three increases give the 4 checked below.
        for (int i = 0; i < 3; i++) lp.IncreaseLevel();
        Assert.Empty(TempFiles());
        Assert.Equal(4, Asset<LevelProgression>("Levels").CurrentLevel);
        Assert.Empty(TempFiles());
        Assert.DoesNotContain(log.entries, e => e.message.Contains(PASS, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_save_cut_off_at_any_write_leaves_the_old_or_the_new_value_whole(bool hadOldSave)
    {
        int old = hadOldSave ? 7 : 0;
        bool sawOld = false, sawNew = false;
        // Each round moves the simulated crash one write further, until a round ends without a
        // crash. All rounds start from the same state, a stored 7 or no file.
        for (int crashAt = 0; ; crashAt++)
        {
            if (hadOldSave) Asset<Resource>("Gold").Amount = 7;
            else Asset<Resource>("Gold").RemoveStoredFile();

            var storage = new CrashingStorage(crashAt);
            var r = Asset<Resource>("Gold");
            // Attached only after the load, so the crash can hit nothing but the save of 9.
            r.storage = storage;
            try
            {
                r.Amount = 9;
            }
            catch (SimulatedCrash)
            {
            }

            // After the "restart": a fresh asset on the real disk.
            int loaded = Asset<Resource>("Gold").Amount;
            Assert.True(loaded == old || loaded == 9, $"crash at write {crashAt} left {loaded}");
            // Once a crash point has left the new value, later ones must not bring back the old:
            // the switch happens at a single write.
            Assert.False(sawNew && loaded == old, $"crash at write {crashAt} went back to the old value");
            Assert.Equal(0, Warnings(DECRYPT_WARNING));
            // A temp file left by the crash has to be gone by the time the fresh asset has loaded.
            Assert.Empty(TempFiles());
            Assert.Empty(escaped);
            sawOld |= loaded == old;
            sawNew |= loaded == 9;
            if (!storage.crashed) break;
        }
        // Guards against a loop that ended early, without crash points on both sides of the
        // switch.
        Assert.True(sawOld && sawNew);
    }
}
