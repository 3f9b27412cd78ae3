namespace Muster.Game.Tests.Autoplay;

public sealed class AutoplaySteeringTests : AutoplayTest
{
    // Whatever way the camera faces, the bot's drag must come out as the ground direction it
    // wants, or the army walks off the wrong way and recruits nobody.
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void The_bot_walks_the_army_through_a_cluster_of_neutral_soldiers_and_recruits_them(float yaw)
    {
        MakeCamera(yaw);
        MakeJoystick();
        ArmyGridController army = MakePlayer(Vector3.Zero, 2);
        SoldierBase[] cluster = Cluster(new Vector3(8f, 0f, 6f), 4);
        BotPlays();

        // The cluster is 10 units away; the army walks at about 4 units a second.
        StepUntil(() => cluster.All(s => s.ArmyGridController == army), maxFrames: 300);

        Assert.DoesNotContain(log.entries, e => e.level >= LogLevel.Error);
    }
}
