/*
 * Pins how the board ranks armies by soldier count, how deaths and time-up end a match, and how
 * the results screen and the level-end panel show the outcome. The ranking tests build a match,
 * add armies through ArmyOf and step a frame so that the board takes them in, then remove soldiers
 * or call the board directly. They read back the board's lists, the row texts and the log, where
 * an announced winner is counted by name. An update starts from the order the last one left, so
 * the number of updates run decides which of two tied armies stands first.
 */
using System.IO;
using Muster.Game.Tests.Buildings;
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Match;

public sealed class LeaderboardTests : BuildingTest
{
    private static string[] Names(IEnumerable<ArmyGridController> armies) => armies.Select(a => a.armyName).ToArray();

    /// <summary>Lets every soldier of the army go, as deaths would: each removal refreshes the ranking.</summary>
    private static void Empty(ArmyGridController army)
    {
        // The loop runs over a copy, because RemoveSoldier takes soldiers out of the collection
        // being read and changing a list during its own foreach throws.
        foreach (SoldierBase s in army.Soldiers.ToList()) army.RemoveSoldier(s);
    }

    /// <summary>
    /// Sets the count directly instead of through deaths, so an army made with 0 soldiers still
    /// counts as living until a removal says otherwise.
    /// </summary>
    private static ArmyGridController ArmyOf(string name, int soldiers, int colorIndex = 0, bool isPlayer = false)
    {
        ArmyGridController army = MakeArmy(name, Vector3.Zero, colorIndex, isPlayer);
        SetSoldierCount(army, soldiers);
        return army;
    }

    [Fact]
    public void Two_armies_of_7_swap_places_at_every_update_and_the_rows_follow()
    {
        MatchScene match = MakeMatch();
        ArmyOf("A", 7, colorIndex: 1);
        ArmyOf("B", 7, colorIndex: 2);

        Frames(1);
        // The armies were made as A, B; the start step's update has already turned the tie round
        // once.
        Assert.Equal(new[] { "B", "A" }, Names(match.board.currentArmyList));
        RankObject top = match.board.ranks[0]!;
        Assert.Equal("B", top.nameText!.text);
        Assert.Equal("7", top.scoreText!.text);
        Assert.Equal(teamColors[2], top.nameText.color);
        Assert.Equal(teamColors[2], top.scoreText.color);

        // No count has changed, so the tie alone makes the rows swap. The row object is kept and
        // refilled: top, fetched before this call, now shows A in A's colour.
        match.board.UpdateRanks();
        Assert.Equal(new[] { "A", "B" }, Names(match.board.currentArmyList));
        Assert.Equal("A", top.nameText.text);
        Assert.Equal(teamColors[1], top.scoreText.color);
    }

    // soldier counts in the present order of the living armies -> their order after an update
    [Theory]
    [InlineData(new[] { 5, 5, 1 }, new[] { 0, 1, 2 })]
    [InlineData(new[] { 1, 5, 5 }, new[] { 2, 1, 0 })]
    [InlineData(new[] { 3, 9, 6 }, new[] { 1, 2, 0 })]
    [InlineData(new[] { 0, 4 }, new[] { 1, 0 })]
    public void An_update_ranks_the_living_armies_by_soldier_count_from_most_to_fewest(int[] counts, int[] order)
    {
        // Ties are not kept in a fixed direction: { 5, 5, 1 } leaves army 0 ahead of army 1, while
        // { 1, 5, 5 } puts army 2 ahead of army 1. A change of sorting method can break these rows
        // although the counts still fall from most to fewest.
        MatchScene match = MakeMatch();
        List<ArmyGridController> armies = counts.Select((c, i) => ArmyOf(i.ToString(System.Globalization.CultureInfo.InvariantCulture), c)).ToList();
        Frames(1);
        // The first frame has already reordered the board's list, so the order under test is put
        // back here. It is a copy because the update reorders the board's own list, while the
        // expected indices are looked up in the untouched one.
        match.board.armies = new List<ArmyGridController>(armies);

        match.board.CalculateLeaderboard();

        Assert.Equal(order.Select(i => armies[i]), match.board.currentArmyList);
        // The living list itself is left sorted, and the next update begins from it. With nobody
        // dead, it equals the displayed list.
        Assert.Equal(order.Select(i => armies[i]), match.board.armies);
    }

    /// <summary>
    /// The survivor is D in both cases; only the player name given to MakeMatch differs. No army is
    /// made with isPlayer, so the name alone decides between the player's winner bar and the normal
    /// one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_four_armies_the_third_death_ends_the_match_naming_the_survivor_and_the_dead_follow_latest_first(bool survivorIsPlayer)
    {
        MatchScene match = MakeMatch(playerName: survivorIsPlayer ? "D" : "A");
        // A sprite of its own for the dead makes their rows recognisable in the image check below.
        match.results.deadBar = Sprites.RING;
        ArmyGridController a = ArmyOf("A", 2, colorIndex: 0);
        ArmyGridController b = ArmyOf("B", 2, colorIndex: 1);
        ArmyGridController c = ArmyOf("C", 2, colorIndex: 2);
        ArmyGridController d = ArmyOf("D", 2, colorIndex: 1);
        Frames(2);

        foreach (ArmyGridController dying in new[] { a, b, c })
        {
            Empty(dying);
            Frames(1);
        }
        // One more update after the match has ended; the single log entry for D below shows that
        // it does not announce the winner again.
        match.board.UpdateRanks();

        Assert.Equal(new[] { a, b, c }, match.board.deadArmies);
        // The living come first, then deadArmies read backwards: deaths in the order A, B, C give
        // the rows D, C, B, A.
        Assert.Equal(new[] { "D", "C", "B", "A" }, Names(match.board.currentArmyList));
        Assert.Equal(1, log.Count("D"));
        LevelEndUI results = match.results;
        Assert.True(results.leaderboardUI!.activeSelf);
        Assert.True(results.winUI!.activeSelf);
        Assert.False(results.loseUI!.activeSelf);
        Assert.Equal(survivorIsPlayer, results.playerWinnerBar!.activeSelf);
        Assert.Equal(!survivorIsPlayer, results.normalWinnerBar!.activeSelf);
        Assert.Equal(new[] { "D - 2", "C - 0", "B - 0", "A - 0" }, results.textBars.Select(t => t!.text));
        // Colours travel with the armies through the reordering: D, C, B, A were made with indices
        // 1, 2, 1, 0.
        Assert.Equal(new[] { teamColors[1], teamColors[2], teamColors[1], teamColors[0] }, results.textBars.Select(t => t!.color));
        Assert.Equal(new[] { "", Sprites.RING, Sprites.RING, Sprites.RING }, results.imageBars.Select(i => i!.sprite));
        Assert.False(match.timer.canPlay);
    }

    [Fact]
    public void At_time_up_with_two_armies_tied_the_winner_is_the_one_the_update_made_at_time_up_puts_first()
    {
        var input = new ScriptedInputSource("press");
        input.Press(1, new Vector2(10f, 10f)).Release(2);
        world.GetService<InputService>().source = input;
        // 0.005 minutes is 0.3 seconds, so the ten frames of 0.1 seconds below run well past
        // time-up.
        MatchScene match = MakeMatch(minutes: 0.005f, playerName: "Player");
        ArmyOf("Player", 5, isPlayer: true);
        ArmyOf("Rival", 5);

        // The start step's update puts Rival first; the one at time-up swaps them back.
        Frames(1);
        Assert.Equal(new[] { "Rival", "Player" }, Names(match.board.currentArmyList));
        Frames(10, 0.1f);

        Assert.Equal(1, log.Count("Player"));
        Assert.Equal(0, log.Count("Rival"));
        // Player wins only because exactly two updates have run, one at the start and one at
        // time-up. Another update before the announcement would hand the tie to Rival.
        Assert.Equal(new[] { "Player", "Rival" }, Names(match.board.currentArmyList));
        Assert.True(match.results.playerWinnerBar!.activeSelf);
        Assert.False(match.results.normalWinnerBar!.activeSelf);
    }

    [Fact]
    public void The_players_death_shows_the_lose_layout_and_a_later_last_death_adds_the_win_layout_without_hiding_it()
    {
        MatchScene match = MakeMatch(playerName: "Player");
        // With 0 soldiers from the start and none removed, the player's army stays in the living
        // list, which lets it be the last one left at the end.
        ArmyGridController player = ArmyOf("Player", 0, isPlayer: true);
        ArmyGridController small = ArmyOf("Small", 3);
        ArmyGridController big = ArmyOf("Big", 5);
        Frames(2);
        // No press is scripted, so the countdown does not overwrite this text, and finding it in
        // the results shows that they copy the label.
        match.timer.timerText!.text = "01:23";

        // The argument true selects the lose layout; the name logged is still that of the army
        // ranked first, here Big with 5 soldiers.
        match.board.AnnounceWinner(true);

        Assert.Equal(1, log.Count("Big"));
        Assert.True(match.results.loseUI!.activeSelf);
        Assert.Equal("01:23", match.results.loseCounterText!.text);
        Assert.False(match.results.winUI!.activeSelf);

        Empty(small);
        Frames(1);
        // Small's death leaves Player and Big in the list, so nothing more is announced until Big
        // goes too.
        Assert.Equal(0, log.Count("Player"));
        Empty(big);
        Frames(1);

        Assert.Equal(1, log.Count("Player"));
        Assert.True(match.results.loseUI.activeSelf);
        Assert.True(match.results.winUI.activeSelf);
        Assert.True(match.results.playerWinnerBar!.activeSelf);
        Assert.Equal("01:23", match.results.counterText!.text);
        Assert.Same(player, Assert.Single(match.board.armies));
    }

    [Fact]
    public void When_the_last_two_armies_die_in_one_frame_the_screen_names_no_winner_and_still_shows_the_ranking()
    {
        MatchScene match = MakeMatch(playerName: "Player");
        ArmyGridController first = ArmyOf("First", 2);
        ArmyGridController second = ArmyOf("Second", 2);
        Frames(2);

        Empty(first);
        // The first army's death already announced Second as the last one standing. Emptying it
        // before the next frame leaves no army at all, which is logged separately and leaves both
        // winner bars hidden.
        Empty(second);
        Frames(1);

        Assert.Empty(match.board.armies);
        Assert.Equal(1, log.Count("Second"));
        Assert.Equal(1, log.Count("No army is left alive"));
        Assert.True(match.results.winUI!.activeSelf);
        Assert.False(match.results.playerWinnerBar!.activeSelf);
        Assert.False(match.results.normalWinnerBar!.activeSelf);
        // Compared as a set, so the order of the two dead rows is left open.
        Assert.Equal(new HashSet<string> { "Second - 0", "First - 0" }, match.results.textBars.Take(2).Select(t => t!.text).ToHashSet());
    }

    [Fact]
    public void An_army_that_stood_down_over_its_level_data_takes_no_part_in_the_ranking()
    {
        MatchScene match = MakeMatch();
        ArmyOf("A", 2);
        // With no grid points the army disables itself in the start step. It is made between the
        // two good ones, so the ranking has to pass over it.
        ArmyGridController broken = MakeArmy("Broken", Vector3.Zero, gridPoints: 0);
        ArmyOf("B", 1);

        Frames(1);

        Assert.False(broken.enabled);
        Assert.Equal(new[] { "A", "B" }, Names(match.board.currentArmyList));
    }

    [Fact]
    public void A_second_leaderboard_removes_its_own_object_and_the_first_stays()
    {
        MatchScene match = MakeMatch();
        var second = new GameObject("SecondBoard");
        second.AddComponent<LeaderboardManager>();

        Frames(1);

        Assert.Same(match.board, LeaderboardManager.Instance);
        // A GameObject converts to false once it has been destroyed.
        Assert.False(second);
    }

    [Fact]
    public void Next_stores_the_next_level_between_the_win_event_and_the_scene_end_event_and_Retry_keeps_it()
    {
        string dir = Directory.CreateTempSubdirectory("muster-results").FullName;
        try
        {
            DataFolder.path = dir;
            PreferenceManager.SetCurrentLevel(4);
            var panelObject = new GameObject("Panel");
            // Kept inactive until its private fields are filled, so that the panel's enabling code
            // finds the buttons and child panels in place.
            panelObject.SetActive(false);
            LevelEndPanel panel = panelObject.AddComponent<LevelEndPanel>();
            GameObject winPanel = Child(panelObject.transform, "WinPanel", Vector3.Zero);
            GameObject losePanel = Child(panelObject.transform, "LosePanel", Vector3.Zero);
            winPanel.SetActive(false);
            losePanel.SetActive(false);
            Button next = Child(panelObject.transform, "Next", Vector3.Zero).AddComponent<Button>();
            Button retry = Child(panelObject.transform, "Retry", Vector3.Zero).AddComponent<Button>();
            SetField(panel, "_winPanel", winPanel);
            SetField(panel, "_losePanel", losePanel);
            SetField(panel, "_nextButton", next);
            SetField(panel, "_retryButton", retry);
            panelObject.SetActive(true);
            // Each handler notes the level stored at the moment its event is raised. Hence "win at
            // 4" followed by "end at 5" shows that the new level is written between the two
            // events.
            var heard = new List<string>();
            EventManager.OnWin += () => heard.Add("win at " + PreferenceManager.CurrentLevel());
            EventManager.OnLose += () => heard.Add("lose at " + PreferenceManager.CurrentLevel());
            EventManager.OnSceneEnd += () => heard.Add("end at " + PreferenceManager.CurrentLevel());

            next.onClick.Invoke();
            Assert.Equal(new[] { "win at 4", "end at 5" }, heard);
            Assert.False(next.interactable);
            Assert.True(winPanel.activeSelf);
            Assert.False(losePanel.activeSelf);

            heard.Clear();
            retry.onClick.Invoke();
            Assert.Equal(new[] { "lose at 5", "end at 5" }, heard);
            Assert.False(retry.interactable);
            Assert.True(losePanel.activeSelf);

            panelObject.SetActive(false);
            // Hidden by hand, so that only the event raised next could show it again; it stays
            // hidden because a disabled panel no longer reacts.
            winPanel.SetActive(false);
            EventManager.WinEvent();
            Assert.False(winPanel.activeSelf);
        }
        finally
        {
            // The folder path and the loaded preferences are static, so they are reset even when
            // an assertion fails; otherwise later tests would go on using the deleted folder's
            // values.
            DataFolder.path = null;
            PlayerPrefs.Unload();
            Directory.Delete(dir, true);
        }
    }
}
