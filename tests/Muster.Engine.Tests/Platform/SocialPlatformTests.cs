/*
 * Checks when SocialPlatform.Init completes, that it calls back once, and how ActivateApp keeps
 * its count in a file. Init only starts the work and a later world step finishes it, so a test
 * must step the world between Init and ActivateApp. The count is read back from the data folder
 * after a restart, whereas the initialised state has to be gained anew in each run.
 */
using System.IO;

namespace Muster.Engine.Tests.Platform;

public sealed class SocialPlatformTests : TempDataFolderTest
{
    /// <summary>
    /// Calls Init from inside a frame and notes the frame numbers, so that the test can tell the
    /// next frame from the same one.
    /// </summary>
    private sealed class Initialiser : Behaviour
    {
        public int calls;
        public bool initialisedInCallback;
        public int frameOfCall;
        public int frameOfCallback;

        protected override void Update()
        {
            // frameOfCall is set before Init is called, so later frames return here and Init is
            // requested once.
            if (calls > 0 || frameOfCall > 0) return;
            frameOfCall = Time.frameCount;
            SocialPlatform.Init(() =>
            {
                calls++;
                frameOfCallback = Time.frameCount;
                // Read inside the callback, because game code there must already see the platform
                // as initialised.
                initialisedInCallback = SocialPlatform.IsInitialized;
            }, _ => { });
        }
    }

    private string ActivationsFile => DataFile(SocialPlatform.ACTIVATIONS_FILE);

    [Fact]
    public void Initialisation_completes_on_the_next_frame_and_calls_back_once()
    {
        Initialiser init = new GameObject("sdk").AddComponent<Initialiser>();
        world.Step(0.02f);
        Assert.Equal(1, init.frameOfCall);
        Assert.False(SocialPlatform.IsInitialized);
        Assert.Equal(0, init.calls);

        // The callback belongs to frame 2; the frames after it would show a second call.
        Frames(3);
        Assert.True(SocialPlatform.IsInitialized);
        Assert.Equal(1, init.calls);
        Assert.Equal(2, init.frameOfCallback);
        Assert.True(init.initialisedInCallback);
    }

    [Fact]
    public void Activations_are_counted_in_the_data_folder_across_runs()
    {
        SocialPlatform.Init();
        world.Step(0.02f);
        SocialPlatform.ActivateApp();
        SocialPlatform.ActivateApp();
        // The file is up to date after each activation, without any save at the end of the run.
        Assert.Equal("2", File.ReadAllText(ActivationsFile).Trim());

        using World next = Restart();
        Assert.False(SocialPlatform.IsInitialized);
        SocialPlatform.Init();
        next.Step(0.02f);
        SocialPlatform.ActivateApp();
        // Two from the file and one from this run.
        Assert.Equal(3, SocialPlatform.activationCount);
        Assert.Empty(log.entries);
    }

    [Fact]
    public void The_failure_setting_leaves_it_uninitialised_but_still_calls_back_once()
    {
        Settings.current = Settings.Parse("{ \"socialInitFails\": true }", "config.json");
        int calls = 0;
        // The failing start still takes the ordinary callback route, so a game waiting for it is
        // not left hanging.
        SocialPlatform.Init(() => calls++, _ => { });
        Frames(3);

        Assert.Equal(1, calls);
        Assert.False(SocialPlatform.IsInitialized);
        // An activation without initialisation is logged as an error and creates no count file.
        SocialPlatform.ActivateApp();
        Assert.False(File.Exists(ActivationsFile));
        Assert.Contains(log.entries, e => e.level == LogLevel.Error && e.message.Contains("before the platform was initialised"));
    }

    [Fact]
    public void A_damaged_count_is_moved_aside_and_counting_starts_again()
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(ActivationsFile, "lots");
        SocialPlatform.Init();
        world.Step(0.02f);

        // Reading "lots" as a number fails here: the file is moved aside, the count starts from 0,
        // and this activation makes it 1.
        SocialPlatform.ActivateApp();

        Assert.Equal(1, SocialPlatform.activationCount);
        string aside = Assert.Single(Directory.GetFiles(dataDir, SocialPlatform.ACTIVATIONS_FILE + ".bad-*"));
        Assert.Equal("lots", File.ReadAllText(aside));
        Assert.Contains(log.entries, e => e.level == LogLevel.Warning && e.message.Contains(aside));
    }
}
