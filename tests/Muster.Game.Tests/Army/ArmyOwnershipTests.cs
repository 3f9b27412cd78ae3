namespace Muster.Game.Tests.Army;

/// <summary>
/// One army per soldier, wherever soldiers change hands; a dead army receives nothing; the
/// player's army dying ends the match.
/// </summary>
public sealed class ArmyOwnershipTests : ArmyTest
{
    private static SoldierBase[] AllSoldiers() => Object.FindObjectsOfType<SoldierBase>().Where(s => s.name.StartsWith("Soldier_", StringComparison.Ordinal)).ToArray();

    private void AssertOwnedOnceBy(ArmyGridController army, int count)
    {
        Assert.Equal(count, army.Soldiers.Count);
        Assert.Equal(count, army.Soldiers.Distinct().Count());
        Assert.All(army.Soldiers, s => Assert.Same(army, s.ArmyGridController));
        Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture), army.ArmyUIController.CountText);
    }

    // which army the spawn run is for: the army moving over the spot where the soldiers are made, or another
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Soldiers_made_under_a_moving_army_join_only_the_army_their_spawn_run_is_for_and_once(bool forTheMover)
    {
        ArmyGridController mover = MakeArmy(new ArmyOptions { name = "Mover", soldierMin = 3f, soldierMax = 3f });
        ArmyGridController other = MakeArmy(new ArmyOptions { name = "Other", position = new Vector3(30f, 0f, 0f), type = ArmyGridController.ArmyType.Enemy });
        SpawnManager spawner = Spawner();
        Frames(1);
        Play();
        Machine(mover).ChangeState(Machine(mover).moveState);
        ArmyGridController receiver = forTheMover ? mover : other;

        spawner.AddSoldiersToArmy(Vector3.Zero, 3, receiver);
        Frames(10);

        AssertOwnedOnceBy(receiver, 3);
        Assert.Empty((forTheMover ? other : mover).Soldiers);
        Assert.Equal(3, AllSoldiers().Length);
    }

    // what is handed to the army, and whether the army says why it refuses
    [Theory]
    [InlineData("its own soldier again", false)]
    [InlineData("another army's soldier", true)]
    [InlineData("a dead soldier", true)]
    [InlineData("a destroyed soldier", true)]
    public void An_army_takes_in_no_soldier_that_has_an_army_or_has_died(string given, bool refusalLogged)
    {
        ArmyGridController army = MakeArmy(new ArmyOptions { name = "Blue" });
        ArmyGridController holder = MakeArmy(new ArmyOptions { name = "Red", position = new Vector3(30f, 0f, 0f), type = ArmyGridController.ArmyType.Enemy, colorIndex = 2 });
        SoldierBase own = Recruit(army, new Vector3(1f, 0f, 0f));
        SoldierBase held = Recruit(holder, new Vector3(30f, 0f, 1f));
        SoldierBase[] neutrals = Neutrals(new Vector3(5f, 0f, 5f));
        SoldierBase soldier = given switch
        {
            "its own soldier again" => own,
            "another army's soldier" => held,
            _ => neutrals[0],
        };
        if (given == "a dead soldier") soldier.SoldierState = SoldierBase.ESoldierState.Dead;
        if (given == "a destroyed soldier")
        {
            Object.Destroy(soldier.gameObject);
            Frames(1);
        }
        int errors = log.entries.Count(e => e.level >= LogLevel.Error);

        army.AddSoldier(soldier);

        AssertOwnedOnceBy(army, 1);
        Assert.Same(own, army.Soldiers[0]);
        Assert.Single(holder.Soldiers);
        Assert.Same(holder, held.ArmyGridController);
        Assert.Equal(ConstantContainer.Tags.ENEMY, held.tag);
        Assert.Equal(refusalLogged, log.entries.Count(e => e.level >= LogLevel.Error) > errors);
    }

    // the army dies before the spawn run starts, or while its soldiers are still starting
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Soldiers_made_for_a_dead_army_stay_neutral_and_the_dead_army_takes_nothing(bool diesFirst)
    {
        ArmyGridController army = MakeArmy(new ArmyOptions { name = "Gone" });
        SoldierBase last = Recruit(army, new Vector3(1f, 0f, 0f));
        SpawnManager spawner = Spawner();
        Frames(2);
        if (diesFirst)
        {
            last.ModifyHealth(-100f, SoldierBase.ESoldierType.Enemy);
            Frames(1);
            Assert.True(army.isDead);
        }

        spawner.AddSoldiersToArmy(new Vector3(10f, 0f, 0f), 2, army);
        if (!diesFirst) last.ModifyHealth(-100f, SoldierBase.ESoldierType.Enemy);
        Frames(40);

        Assert.True(army.isDead);
        Assert.Empty(army.Soldiers);
        // The two made for it, and the army's own death drop (its last hit came from no army).
        SoldierBase[] made = AllSoldiers();
        Assert.Equal(2 + ArmyGridController.DEATH_DROP_SIZE, made.Length);
        Assert.All(made, s =>
        {
            Assert.True(s.ArmyGridController == null);
            Assert.Equal(SoldierBase.ESoldierType.Neutral, s.SoldierType);
            Assert.Equal(LayerMask.NameToLayer("Neutral"), s.gameObject.layer);
        });

        army.AddSoldier(Neutrals(new Vector3(0f, 0f, 20f))[0]);
        Assert.Empty(army.Soldiers);
    }

    // the player-death check runs before the army each frame, or after it; rivals left alive
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    public void The_players_army_losing_its_last_soldier_ends_the_match_as_lost_within_a_second(bool checkFirst, int rivals)
    {
        Action<GameObject> check = root => root.AddComponent<PlayerIsDeadCheckComponent>();
        ArmyGridController player = MakeArmy(new ArmyOptions
        {
            name = "Player",
            isPlayer = true,
            beforeArmy = checkFirst ? check : null,
            controller = checkFirst ? null : check,
        });
        ArmyGridController red = MakeArmy(new ArmyOptions { name = "Red", position = new Vector3(30f, 0f, 0f), type = ArmyGridController.ArmyType.Enemy });
        ArmyGridController gold = MakeArmy(new ArmyOptions { name = "Gold", position = new Vector3(-30f, 0f, 0f), type = ArmyGridController.ArmyType.Enemy, colorIndex = 2 });
        SoldierBase last = Recruit(player, new Vector3(0f, 0f, 1f));
        Recruit(red, new Vector3(30f, 0f, 1f));
        Recruit(red, new Vector3(30f, 0f, -1f));
        Recruit(gold, new Vector3(-30f, 0f, 1f));
        if (rivals == 2) Board(player, red, gold);
        else Board(player, red);
        LevelEndUI results = Dormant<LevelEndUI>("Results");
        results.winUI = new GameObject("Win");
        results.loseUI = new GameObject("Lose");
        results.winUI.SetActive(false);
        results.loseUI.SetActive(false);
        Frames(2);
        Play();

        last.ModifyHealth(-100f, SoldierBase.ESoldierType.Enemy);
        Frames(50);

        Assert.True(player.isDead);
        // The player's loss is announced first, in either order; with one rival left the death's
        // report to the leaderboard then names the last army standing as well.
        Assert.Equal(rivals == 2 ? 1 : 2, Count("Red"));
        Assert.False(timer.canPlay);
        Assert.True(results.loseUI.activeSelf);
        Assert.Equal(rivals == 1, results.winUI.activeSelf);
    }
}
