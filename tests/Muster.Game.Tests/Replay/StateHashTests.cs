/*
 * Checks that the state digest reacts to small changes in a running match. A host plays the first
 * level for a while, then Change alters one named part and returns an action that undoes it. The
 * digest has to differ after the change and be the old value again after the undo. Data folder,
 * preferences and content paths are static, so the test sets them before the host is made and
 * resets them at the end.
 */
using System.IO;
using System.Numerics;

namespace Muster.Game.Tests.Replay;

/// <summary>The match-state digest on the shipped first level: it moves with every part of the state it covers, and only with them.</summary>
public sealed class StateHashTests : GameTest
{
    private const int FIRST_LEVEL_INDEX = 2;

    /// <summary>Each part of the match state, changed as little as a float allows, and put back.</summary>
    public static TheoryData<string> Parts => new() { "a soldier's position", "a building's health", "a building's owner", "the countdown", "the random generator" };

    /// <summary>
    /// Makes one change and returns its undo. The old value is captured before the change, so the
    /// undo restores it exactly instead of calculating backwards.
    /// </summary>
    private static Action Change(string part)
    {
        switch (part)
        {
            case "a soldier's position":
                {
                    Transform t = Object.FindObjectsOfType<ArmyGridController>()[0].Soldiers[0].transform;
                    Vector3 p = t.position;
                    // Moves X to the next float above it; at X = 1 that is a step of about
                    // 0.00000012.
                    t.position = p + new Vector3(MathF.BitIncrement(p.X) - p.X, 0f, 0f);
                    return () => t.position = p;
                }
            case "a building's health":
                {
                    BuildingController b = Object.FindObjectsOfType<BuildingController>()[^1];
                    float h = b.buildingHealth;
                    b.buildingHealth = MathF.BitIncrement(h);
                    return () => b.buildingHealth = h;
                }
            case "a building's owner":
                {
                    BuildingController b = Object.FindObjectsOfType<BuildingController>()[0];
                    ArmyGridController? owner = b.armyToGiveSoldiers;
                    ArmyGridController[] armies = Object.FindObjectsOfType<ArmyGridController>();
                    // Picks an army that is not the present owner, so the change is real also when
                    // the building has no owner. This needs two armies in the level.
                    b.armyToGiveSoldiers = owner == armies[0] ? armies[1] : armies[0];
                    return () => b.armyToGiveSoldiers = owner;
                }
            case "the countdown":
                {
                    GameTimer t = GameTimer.Instance!;
                    float left = t.remainingTime;
                    t.remainingTime = MathF.BitDecrement(left);
                    return () => t.remainingTime = left;
                }
            default:
                {
                    Random.State s = Random.state;
                    // The drawn number is not used; drawing it moves the generator on, and that is
                    // the change.
                    Random.Range(0, 10);
                    return () => Random.state = s;
                }
        }
    }

    [Theory]
    [MemberData(nameof(Parts))]
    public void Every_part_of_the_match_state_changes_the_digest_and_putting_it_back_restores_it(string part)
    {
        string data = Path.Combine(Path.GetTempPath(), "muster-hash-" + Guid.NewGuid().ToString("N"));
        DataFolder.path = data;
        PlayerPrefs.Unload();
        ContentPaths.Reset();
        var host = new GameHost(TestPaths.content, seed: 1);
        try
        {
            host.world.GetService<InputService>().source = AutoplayInputSource.Create();
            host.LoadScene(FIRST_LEVEL_INDEX);
            // Four seconds of play, 200 steps of 0.02 s, so that the changes are made to a match
            // under way; the position case needs an army that has a soldier.
            for (int i = 0; i < 200; i++) host.Step(0.02f);

            ulong before = StateHash.Compute();
            // Computing the digest twice must give the same value, or the comparisons below would
            // prove nothing.
            Assert.Equal(before, StateHash.Compute());
            Action restore = Change(part);
            Assert.NotEqual(before, StateHash.Compute());
            restore();
            Assert.Equal(before, StateHash.Compute());
        }
        finally
        {
            // The host goes first, while its data folder is still set and present; the folder is
            // deleted last, and only if something created it.
            host.Dispose();
            ContentPaths.Reset();
            DataFolder.path = null;
            PlayerPrefs.Unload();
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
