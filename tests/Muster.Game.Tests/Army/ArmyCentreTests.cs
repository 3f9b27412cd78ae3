namespace Muster.Game.Tests.Army;

/// <summary>
/// The army centre is worked out once a frame, yet it always stands for the army's current
/// soldiers: a soldier taken in or let go moves it at once, and soldiers that moved move it by the
/// next frame.
/// </summary>
public sealed class ArmyCentreTests : ArmyTest
{
    private static Vector3 Mean(ArmyGridController army)
    {
        float x = 0f, z = 0f;
        foreach (SoldierBase s in army.Soldiers)
        {
            x += s.transform.position.X;
            z += s.transform.position.Z;
        }
        return new Vector3(x / army.Soldiers.Count, 0f, z / army.Soldiers.Count);
    }

    [Theory]
    [InlineData("join")]
    [InlineData("leave")]
    [InlineData("moved, next frame")]
    public void The_centre_follows_the_soldiers(string change)
    {
        ArmyGridController army = MakeArmy("Blue", new Vector3(0f, 0f, 0f));
        SoldierBase a = Recruit(army, new Vector3(2f, 0f, 2f));
        SoldierBase b = Recruit(army, new Vector3(4f, 0f, -2f));
        a.SoldierState = SoldierBase.ESoldierState.Idle;
        b.SoldierState = SoldierBase.ESoldierState.Idle;
        Frames(1);
        Vector3 before = army.ArmyCenterPosition();
        AssertNear(Mean(army), before);

        switch (change)
        {
            case "join":
                Recruit(army, new Vector3(30f, 0f, 30f)).SoldierState = SoldierBase.ESoldierState.Idle;
                break;
            case "leave":
                army.RemoveSoldier(b);
                break;
            case "moved, next frame":
                a.transform.position = new Vector3(-20f, 0f, 10f);
                Frames(1);
                break;
        }

        Vector3 after = army.ArmyCenterPosition();
        AssertNear(Mean(army), after);
        Assert.True(Vector3.Distance(before, after) > 1f, $"the centre stayed at {before}");
    }
}
