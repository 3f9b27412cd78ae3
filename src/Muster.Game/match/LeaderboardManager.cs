namespace Muster.Game;

/// <summary>
/// Ranks every army by its number of soldiers and feeds the leaderboard rows; keeps the dead
/// armies in order of death; chooses and announces the winner when the match ends (time up, one
/// army left, or the player's army empty).
/// </summary>
public class LeaderboardManager : Behaviour
{
    private static readonly Comparison<ArmyGridController> s_bySoldierCount = static (a, b) => SoldierCount(a).CompareTo(SoldierCount(b));

    /// <summary>The living armies, in ranking order after each update.</summary>
    public List<ArmyGridController> armies = new();

    /// <summary>The dead armies in order of death.</summary>
    public List<ArmyGridController> deadArmies = new();

    /// <summary>The full ranking: living armies by soldier count, then dead armies, latest death first.</summary>
    public List<ArmyGridController> currentArmyList = new();

    /// <summary>The leaderboard rows, top first; at least one per army.</summary>
    public List<RankObject?> ranks = new();

    [NonSerialized] private bool _reportedShortRows;

    /// <summary>The manager of the current scene; a second one destroys its own object at creation.</summary>
    public static LeaderboardManager? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        armies.Clear();
        ArmyGridController[] found = FindObjectsOfType<ArmyGridController>();
        for (int i = 0; i < found.Length; i++)
        {
            // An army that stood down over its level data has said so and takes no part in the match.
            if (found[i].enabled) armies.Add(found[i]);
        }
        for (int i = 0; i < ranks.Count; i++)
        {
            if (ranks[i] != null) continue;
            Debug.LogError($"LeaderboardManager on \"{name}\": \"ranks\" entry {i} is missing; that row stays blank.");
        }
        if (GameTimer.Instance == null) Debug.LogError($"LeaderboardManager on \"{name}\": the scene has no GameTimer; the match cannot be stopped or timed.");
        if (LevelEndUI.Instance == null) Debug.LogError($"LeaderboardManager on \"{name}\": the scene has no LevelEndUI; the results cannot be shown.");
        UpdateRanks();
    }

    /// <summary>Recomputes the ranking and refreshes the rows. Called after every change of any army's soldier count.</summary>
    public void UpdateRanks()
    {
        CalculateLeaderboard();
        List<ArmyGridController> list = currentArmyList;
        int rows = Math.Min(list.Count, ranks.Count);
        if (rows < list.Count && !_reportedShortRows)
        {
            _reportedShortRows = true;
            Debug.LogError($"LeaderboardManager on \"{name}\": \"ranks\" has {ranks.Count} rows for {list.Count} armies; the armies below the last row are not shown.");
        }
        int topCount = list.Count > 0 ? SoldierCount(list[0]) : 0;
        for (int i = 0; i < rows; i++)
        {
            RankObject? row = ranks[i];
            if (row == null) continue;
            ArmyGridController army = list[i];
            int count = SoldierCount(army);
            row!.SetNameAndScore(army.armyName, count, army.colorIndex);
            // The living armies come first in the list; the rest are dead.
            row.SetMark(ArmyMarks.ForLive(count, topCount, i < armies.Count));
        }
    }

    /// <summary>An army has died: it moves to the dead list; with at most one army left alive the match ends.</summary>
    public void DecreaseArmyCount(ArmyGridController armyToAddToDeadArmies)
    {
        deadArmies.Add(armyToAddToDeadArmies);
        armies.Remove(armyToAddToDeadArmies);
        if (armies.Count <= 1) AnnounceWinner(false);
    }

    /// <summary>Ends the match: logs the winner, stops the match and fills the results screen. <paramref name="b"/> is true when the player's army died.</summary>
    public void AnnounceWinner(bool b)
    {
        ArmyGridController? winner = GetWinner();
        // With no army left alive (two dying in one frame) the screen names nobody and shows the ranking.
        string? winnerName = winner == null ? null : winner!.armyName;
        Debug.Log(winnerName ?? "No army is left alive");

        GameTimer? timer = GameTimer.Instance;
        if (timer != null) timer!.canPlay = false;
        GameSounds.MatchEnded(winner, b);

        LevelEndUI? results = LevelEndUI.Instance;
        if (results == null) return;
        results!.Init(winnerName, currentArmyList, timer == null ? "" : timer!.ReturnTimerText(), b);
    }

    /// <summary>Living armies by soldier count, descending (equal counts in no fixed order), then the dead, latest death first.</summary>
    internal void CalculateLeaderboard()
    {
        currentArmyList.Clear();
        armies.Sort(s_bySoldierCount);
        armies.Reverse();
        currentArmyList.AddRange(armies);
        for (int i = deadArmies.Count - 1; i >= 0; i--) currentArmyList.Add(deadArmies[i]);
    }

    /// <summary>The first army in the present order with the most soldiers; null with no army alive.</summary>
    internal ArmyGridController? GetWinner()
    {
        ArmyGridController? pick = null;
        int best = 0;
        for (int i = 0; i < armies.Count; i++)
        {
            ArmyGridController army = armies[i];
            int count = SoldierCount(army);
            if (pick == null || count > best)
            {
                pick = army;
                best = count;
            }
        }
        return pick;
    }

    /// <summary>An army's score: the number of soldiers in its list.</summary>
    internal static int SoldierCount(ArmyGridController army) => army.Soldiers.Count;
}
