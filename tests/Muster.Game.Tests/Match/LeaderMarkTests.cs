using Muster.Game.Tests.Buildings;

namespace Muster.Game.Tests.Match;

/// <summary>The leader's crown and the beaten armies' skulls on the leaderboard rows and the results bars.</summary>
public sealed class LeaderMarkTests : BuildingTest
{
    private static Image Icon(Transform parent)
    {
        Image icon = Child(parent, "Mark", Vector3.Zero).AddComponent<Image>();
        icon.gameObject.SetActive(false);
        return icon;
    }

    private MatchScene MatchWithIcons(string playerName = "Player")
    {
        MatchScene match = MakeMatch(playerName: playerName);
        foreach (RankObject? row in match.board.ranks) row!.markIcon = Icon(row.transform);
        foreach (Image? bar in match.results.imageBars) match.results.markIcons.Add(Icon(bar!.transform));
        return match;
    }

    private static ArmyGridController ArmyOf(string name, int soldiers, bool isPlayer = false)
    {
        ArmyGridController army = MakeArmy(name, Vector3.Zero, 1, isPlayer);
        SetSoldierCount(army, soldiers);
        return army;
    }

    /// <summary>What each shown row reads: its name and its mark as seen (the icon's sprite, or "-" when hidden).</summary>
    private static string[] Seen(MatchScene match) => match.board.ranks
        .Where(r => r!.nameText!.text.Length > 0)
        .Select(r => r!.nameText!.text + ":" + Look(r.markIcon!))
        .ToArray();

    private static string Look(Image icon) => icon.gameObject.activeSelf ? icon.sprite : "-";

    [Fact]
    public void The_crown_follows_the_lead_and_a_beaten_army_shows_the_skull()
    {
        MatchScene match = MatchWithIcons();
        ArmyGridController a = ArmyOf("A", 6);
        ArmyGridController b = ArmyOf("B", 3);
        ArmyGridController c = ArmyOf("C", 4);
        Frames(1);
        Assert.Equal(new[] { "A:Crown", "C:-", "B:-" }, Seen(match));

        // B overtakes A: the crown goes with the lead.
        SetSoldierCount(b, 9);
        match.board.UpdateRanks();
        Assert.Equal(new[] { "B:Crown", "A:-", "C:-" }, Seen(match));

        // A draws level with B: the tied armies swap rows at each update, and both keep the crown.
        SetSoldierCount(a, 9);
        match.board.UpdateRanks();
        Assert.Equal(new[] { "A:Crown", "B:Crown" }, Seen(match).Where(s => !s.StartsWith("C:", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        match.board.UpdateRanks();
        Assert.Equal(2, Seen(match).Count(s => s.EndsWith(":Crown", StringComparison.Ordinal)));
        SetSoldierCount(a, 6);
        match.board.UpdateRanks();
        Assert.Equal(new[] { "B:Crown", "A:-", "C:-" }, Seen(match));

        // C loses its last soldier: it drops to the bottom with a skull, and the crown stays with B.
        foreach (SoldierBase s in c.Soldiers.ToList()) c.RemoveSoldier(s);
        Frames(1);
        Assert.Equal(new[] { "B:Crown", "A:-", "C:Skull" }, Seen(match));

        // A soldier count of 0 is beaten even before the army is counted dead.
        SetSoldierCount(a, 0);
        match.board.UpdateRanks();
        Assert.Equal("A:Skull", Seen(match).Single(s => s.StartsWith("A:", StringComparison.Ordinal)));
        Assert.Equal(1, Seen(match).Count(s => s.EndsWith(":Crown", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_results_crown_the_winner_and_mark_the_beaten_armies(bool playerDied)
    {
        MatchScene match = MatchWithIcons();
        ArmyOf("Player", playerDied ? 0 : 2, isPlayer: true);
        ArmyOf("Big", 7);
        ArmyGridController gone = ArmyOf("Gone", 1);
        Frames(1);
        foreach (SoldierBase s in gone.Soldiers.ToList()) gone.RemoveSoldier(s);
        Frames(1);

        match.board.AnnounceWinner(playerDied);

        LevelEndUI results = match.results;
        string[] bars = results.textBars.Take(3).Select((t, i) => t!.text + ":" + Look(results.markIcons[i]!)).ToArray();
        string[] expected = playerDied
            ? new[] { "Big - 7:Crown", "Player - 0:Skull", "Gone - 0:Skull" }
            : new[] { "Big - 7:Crown", "Player - 2:-", "Gone - 0:Skull" };
        // The player's empty army is still among the living until it is counted dead; the order of the
        // two empty armies is the leaderboard's, and both are marked beaten.
        Assert.Equal(expected[0], bars[0]);
        Assert.Equal(expected.Skip(1).OrderBy(s => s), bars.Skip(1).OrderBy(s => s));
        // The bars past the armies show no mark.
        Assert.All(results.markIcons.Skip(3), icon => Assert.False(icon!.gameObject.activeSelf));
    }
}
