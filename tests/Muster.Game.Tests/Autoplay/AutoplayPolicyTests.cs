/*
 * Plays the bot on small hand-built levels and checks both its goal and what the army does in
 * response. Each test places armies, clusters or a site, plugs the bot in with BotPlays, and then
 * steps the world until a state is reached or the frames run out. Objects are placed first because
 * BotPlays also starts the match. Pressing is checked beside the goal, since an army builds and
 * attacks only after the bot has let go.
 */
namespace Muster.Game.Tests.Autoplay;

/// <summary>What the bot goes for and what it keeps away from, on small levels built in code.</summary>
public sealed class AutoplayPolicyTests : AutoplayTest
{
    public AutoplayPolicyTests()
    {
        MakeCamera(30f);
        MakeJoystick();
    }

    [Fact]
    public void A_bigger_army_beside_a_cluster_is_avoided_and_a_cluster_further_away_is_taken_instead()
    {
        // The guarded cluster is the tempting one: about 7.6 units away and holding 5 soldiers,
        // against 15.6 units and 3 soldiers for the open one. It lies only 3.6 units from Red's 9
        // soldiers, though, well inside their reach.
        ArmyGridController army = MakePlayer(Vector3.Zero, 3);
        ArmyGridController rival = MakeRival("Red", new Vector3(9f, 0f, 0f), 9);
        SoldierBase[] guarded = Cluster(new Vector3(7f, 0f, 3f), 5);
        SoldierBase[] open = Cluster(new Vector3(-12f, 0f, -10f), 3);
        BotPlays();

        float closest = float.MaxValue;
        StepUntil(() =>
        {
            // The condition also records the smallest distance on the way, so a brief approach
            // counts even if the army has moved off again by the end.
            closest = MathF.Min(closest, Flat(army.ArmyCenterPosition(), rival.ArmyCenterPosition()));
            return open.All(s => s.ArmyGridController == army);
        }, maxFrames: 400);

        // Its enemy scan reaches 7: the player's army never came within it.
        Assert.True(closest > 7.5f, $"came within {closest} of the bigger army");
        Assert.All(guarded, s => Assert.Null(s.ArmyGridController));
    }

    [Fact]
    public void Near_a_free_site_the_bot_lets_go_and_the_standing_army_builds_it()
    {
        Spawner();
        ArmyGridController army = MakePlayer(Vector3.Zero, 4);
        BuildingController site = MakeSite("Site", new Vector3(7f, 0f, -5f), 30f);
        BotPlays();

        StepUntil(() => Machine(army).currentState == Machine(army).buildState, maxFrames: 400);
        Assert.False(bot.isPressing);
        Assert.Equal(AutoplayGoal.Site, bot.goal);

        // Ownership is read from the layer, which becomes Ally once the player's side has
        // completed the site.
        StepUntil(() => site.armyToGiveSoldiers == army && site.gameObject.layer == LayerMask.NameToLayer("Ally"), maxFrames: 400);
    }

    [Fact]
    public void A_clearly_smaller_army_is_sought_out_and_attacked_from_a_standing_army()
    {
        ArmyGridController army = MakePlayer(Vector3.Zero, 8);
        // Red starts about 13.4 units off, beyond the player's scan, so the bot has to walk there
        // before it can let go and attack.
        ArmyGridController rival = MakeRival("Red", new Vector3(-6f, 0f, 12f), 2);
        BotPlays();

        StepUntil(() => Machine(army).currentState == Machine(army).attackState, maxFrames: 400);

        Assert.False(bot.isPressing);
        Assert.Equal(AutoplayGoal.Army, bot.goal);
        Assert.True(Flat(army.ArmyCenterPosition(), rival.ArmyCenterPosition()) < army.EnemyCheckRadius);
    }

    [Fact]
    public void An_army_with_nothing_to_go_for_stands_and_the_pointer_stays_up()
    {
        ArmyGridController army = MakePlayer(Vector3.Zero, 3);
        BotPlays();
        Vector3 start = army.transform.position;

        // Gathered over all 100 frames (2 s), so that a press of a single frame is caught as well.
        bool pressed = false;
        for (int i = 0; i < 100; i++)
        {
            world.Step(0.02f);
            pressed |= bot.isPressing;
        }

        Assert.False(pressed);
        Assert.Equal(AutoplayGoal.None, bot.goal);
        AssertNear(start, army.transform.position);
    }

    [Fact]
    public void Beyond_the_bound_markers_a_cluster_in_recruiting_reach_is_taken_and_one_out_of_reach_is_left()
    {
        ArmyGridController army = MakePlayer(new Vector3(12f, 0f, 0f), 3);
        // The ring's centre is 1.5 past the marker and its radius is 1, so its soldiers stand at x
        // = 21 to 22.5. The army must take them from inside, as its own position may not pass 20.
        SoldierBase[] straddling = Cluster(new Vector3(BOUND + 1.5f, 0f, 0f), 3);
        SoldierBase[] outside = Cluster(new Vector3(BOUND + 20f, 0f, 0f), 6);
        BotPlays();

        StepUntil(() => straddling.All(s => s.ArmyGridController == army), maxFrames: 300);
        // Two more seconds give the bot time to set off for the outer cluster, if it were going
        // to.
        Frames(100);

        Assert.All(outside, s => Assert.Null(s.ArmyGridController));
        Assert.Equal(AutoplayGoal.None, bot.goal);
        Assert.False(bot.isPressing);
        Assert.True(army.transform.position.X <= BOUND);
    }
}
