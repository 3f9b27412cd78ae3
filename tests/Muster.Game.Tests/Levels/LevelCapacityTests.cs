/*
 * Autoplays each listed level until its match ends and checks that the world never held more than
 * it declared. The theory builds its own host, loads the level by scene index or through
 * GeneratedLevels, and steps once before reading the declaration. It then samples the counts after
 * each further step, keeps the highest of each, and compares these peaks with the declared limits.
 */
using System.IO;
using TarvGames.InputSystem;

namespace Muster.Game.Tests.Levels;

/// <summary>
/// The capacity a level declares, as the game runs it: every shipped level file carries one, a
/// level made at load declares one too, and an autoplayed match never holds more than declared.
/// </summary>
public sealed class LevelCapacityTests : GameTest
{
    private const float DT = 0.04f;

    // Level numbers: the shipped files, and the first level the game makes at load.
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= LevelCatalog.SHIPPED_LEVELS + 1; n++) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void An_autoplayed_match_never_holds_more_than_its_level_declared(int level)
    {
        DataFolder.path = Path.Combine(Path.GetTempPath(), "muster-capacity-" + Guid.NewGuid().ToString("N"));
        PlayerPrefs.Unload();
        ContentPaths.Reset();
        using var host = new GameHost(TestPaths.content, seed: 3);
        Debug.level = LogLevel.Error;
        AutoplayInputSource bot = AutoplayInputSource.Create();
        host.world.GetService<InputService>().source = bot;
        Random.InitState(3);
        if (level <= LevelCatalog.SHIPPED_LEVELS)
        {
            // Scenes 0 and 1 are the logo and loading scenes, so level 1 is scene 2.
            host.LoadScene(level + 1);
        }
        else
        {
            Assert.True(GeneratedLevels.IsGenerated(level));
            GeneratedLevels.Load(level);
        }
        host.Step(DT);

        WorldCapacity? declared = host.world.declaredCapacity;
        Assert.NotNull(declared);
        RenderSystem render = host.world.GetService<RenderSystem>();
        // A frame limit keeps a match that never ends from hanging the test: a 2 minute timer
        // gives about 120 / 0.04 = 3000 frames, plus 100 spare.
        int frames = (int)(GameTimer.Instance!.maxTimeAsMinutes * 60f / DT) + 100;
        int peakColliders = 0, peakObjects = 0, peakRoutines = 0, peakMeshes = 0, peakTrails = 0;
        for (int f = 0; f < frames && bot.matchesEnded == 0; f++)
        {
            host.Step(DT);
            peakColliders = Math.Max(peakColliders, Physics.colliderCount);
            peakObjects = Math.Max(peakObjects, host.world.ObjectCount);
            peakRoutines = Math.Max(peakRoutines, host.world.RoutineCount);
            peakMeshes = Math.Max(peakMeshes, render.meshRenderers.Count);
            peakTrails = Math.Max(peakTrails, render.trailRenderers.Count);
        }

        Assert.True(bot.matchesEnded > 0, "the match did not end");
        // The lower bound of 1 fails a counter that stayed at zero and would otherwise fit any
        // limit; trails may really be absent, so theirs starts at 0.
        Assert.InRange(peakColliders, 1, declared!.colliders);
        Assert.InRange(peakObjects, 1, declared.objects);
        Assert.InRange(peakRoutines, 1, declared.routines);
        Assert.InRange(peakMeshes, 1, declared.meshRenderers);
        Assert.InRange(peakTrails, 0, declared.trailRenderers);
    }
}
