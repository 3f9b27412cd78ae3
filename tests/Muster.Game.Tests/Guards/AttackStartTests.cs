using Muster.Game.Tests.Army;

namespace Muster.Game.Tests.Guards;

/// <summary>
/// Two armies a few steps apart: entering the attack state starts every soldier's attack, so shots
/// land on the enemy; leaving it for another state before a soldier's pause is over cancels that
/// soldier's attack, so nothing is shot.
/// </summary>
public sealed class AttackStartTests : ArmyTest
{
    private readonly ArmyGridController _blue;
    private readonly ArmyGridController _red;
    private readonly List<SoldierBase> _own;
    private readonly List<SoldierBase> _enemy;

    public AttackStartTests()
    {
        _blue = MakeArmy();
        _red = MakeArmy(new ArmyOptions { name = "Red", position = new Vector3(40f, 0f, 0f), type = ArmyGridController.ArmyType.Enemy });
        Frames(1);
        // The red army only stands there to be shot at.
        Machine(_red).enabled = false;
        _own = Enumerable.Range(0, 4).Select(i => Stand(_blue, new Vector3(i * 0.3f, 0f, 0f))).ToList();
        _enemy = Enumerable.Range(0, 4).Select(i => Stand(_red, new Vector3(2f + i * 0.3f, 0f, 1f))).ToList();
        Play();
    }

    private SoldierBase Stand(ArmyGridController army, Vector3 position)
    {
        SoldierBase s = Recruit(army, position);
        s.SoldierState = SoldierBase.ESoldierState.Idle;
        // Soldiers stay where they stand, so only the attack decides what happens.
        s.MoveSpeed = 0f;
        return s;
    }

    private float EnemyHealth() => _enemy.Sum(s => s.Health);

    private static bool Attacked(SoldierBase s) => Entered(s).Contains(ConstantContainer.AnimationName.ATTACK_ANIM);

    [Fact]
    public void Entering_the_attack_state_sets_every_soldier_attacking_and_their_shots_hurt_the_enemy()
    {
        float before = EnemyHealth();
        ArmyStateMachine m = Machine(_blue);
        m.ChangeState(m.attackState);
        Frames(100);

        Assert.All(_own, s => Assert.True(Attacked(s), $"{s.name} never started its attack"));
        Assert.True(EnemyHealth() < before, "no shot of the attacking army hurt the enemy");
        // The enemy stood still and never attacked back.
        Assert.All(_own, s => Assert.Equal(10f, s.Health));
    }

    public static TheoryData<string> Leaving => new() { "idle", "move", "build" };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void A_state_entered_before_the_soldiers_pauses_end_cancels_their_attacks_and_nothing_is_shot(string next)
    {
        // A free site beside the army, for the build state to go to.
        if (next == "build") MakeSite("Site", new Vector3(-2.5f, 0f, 0f), 0f);
        Frames(1);
        float before = EnemyHealth();
        ArmyStateMachine m = Machine(_blue);
        m.ChangeState(m.attackState);
        ArmyState state = next switch { "idle" => m.idleState, "move" => m.moveState, _ => m.buildState };
        m.ChangeState(state);
        // Keep the army in that state: it must not look for enemies again meanwhile.
        m.enabled = false;
        Frames(60);

        Assert.All(_own, s => Assert.False(Attacked(s), $"{s.name} attacked after its army left the attack state for {next}"));
        Assert.Equal(before, EnemyHealth());
    }
}
