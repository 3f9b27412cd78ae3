/*
 * Autoplays the shipped first level for 1500 frames and follows the scale of each army's counter
 * against the army's soldier count. Each counter gets a Watched record that pairs it with its army
 * and keeps its resting scale and a clock running since the last join. A rise in the count
 * restarts that clock, which then decides when the growth is judged and when the counter must be
 * back at rest.
 */
using TarvGames.InputSystem;

namespace Muster.Game.Tests.Match;

/// <summary>The army counters of the shipped first level punch when soldiers join and settle again, over an autoplayed match.</summary>
public sealed class CounterPopTests : GameTest
{
    private const float DT = 0.02f;

    private sealed class Watched
    {
        public required ArmyGridController army;
        public required CounterPop pop;
        public required Vector3 rest;
        public int lastCount;
        /// <summary>
        /// Seconds since the last join, or -1 while no join is being followed.
        /// </summary>
        public float sinceJoin = -1f;
        public int joins;
        public float peakAfterJoin;
        public int settled;
    }

    [Fact]
    public void Counters_grow_after_a_join_and_settle_back_to_their_size()
    {
        using var game = new ShippedGame("counter-pop", seed: 3);
        GameHost host = game.host;
        host.world.GetService<InputService>().source = AutoplayInputSource.Create();
        host.LoadScene(2);
        host.Step(DT);
        var watched = Object.FindObjectsOfType<CounterPop>().Select(p => new Watched
        {
            army = Object.FindObjectsOfType<ArmyGridController>().Single(a => a.ArmyUIController.gameObject == p.gameObject),
            pop = p,
            rest = p.transform.localScale,
        }).ToList();
        Assert.NotEmpty(watched);
        // Soldiers already present after the first step are the baseline and do not count as
        // joins.
        foreach (Watched w in watched) w.lastCount = w.army.Soldiers.Count;

        for (int frame = 0; frame < 1500; frame++)
        {
            host.Step(DT);
            foreach (Watched w in watched)
            {
                int count = w.army.Soldiers.Count;
                float size = w.pop.transform.localScale.X / w.rest.X;
                // Never smaller than at rest, never past the punch.
                Assert.InRange(size, 1f - 1e-4f, w.pop.punch + 1e-4f);
                if (count > w.lastCount)
                {
                    // A join during a running punch starts the timing over, so settling is only
                    // judged after an unbroken quiet spell.
                    w.joins++;
                    w.sinceJoin = 0f;
                    w.peakAfterJoin = 0f;
                }
                else if (w.sinceJoin >= 0f)
                {
                    w.sinceJoin += DT;
                }
                w.lastCount = count;
                // The world freezes behind the results card: a join in the last frame of play pops no further.
                if (Time.timeScale == 0f) w.sinceJoin = -1f;
                if (w.sinceJoin >= 0f && w.sinceJoin <= 0.15f) w.peakAfterJoin = MathF.Max(w.peakAfterJoin, size);
                // This window is one step wide, so it is met once per followed join: with steps of
                // 0.02 the clock reads 0.14, then 0.16, and the check runs at 0.16.
                if (w.sinceJoin >= 0.15f && w.sinceJoin < 0.15f + DT)
                    Assert.True(w.peakAfterJoin > 1.2f, $"{w.army.armyName}'s counter grew only to {w.peakAfterJoin} after a join at frame {frame}, timeScale {Time.timeScale}, canPlay {GameTimer.Instance?.canPlay}");
                // Quiet for longer than the punch lasts: back at its own size exactly.
                if (w.sinceJoin > w.pop.duration + 2f * DT)
                {
                    Assert.Equal(w.rest, w.pop.transform.localScale);
                    w.settled++;
                    // Stopping the clock counts each settling once.
                    w.sinceJoin = -1f;
                }
            }
        }
        // Only the player's army must gain soldiers; a rival that never recruits does not fail the
        // test.
        Watched player = watched.Single(w => w.army.isPlayer);
        Assert.True(player.joins > 0, "no soldier joined the player's army");
        Assert.True(player.settled > 0, "the player's counter never settled after a join");
    }
}
