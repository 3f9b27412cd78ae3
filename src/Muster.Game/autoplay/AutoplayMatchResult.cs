namespace Muster.Game;

/// <summary>
/// What the autoplay bot saw when a match's results screen came up: the scene, the winner, whether
/// the player's army won, how long the match ran and the ranking, top first.
/// </summary>
public sealed class AutoplayMatchResult
{
    public AutoplayMatchResult(string sceneName, int buildIndex, string? winnerName, bool playerWon, bool playerDead, float matchSeconds, int winnerSoldiers, IReadOnlyList<AutoplayRank> ranking)
    {
        this.sceneName = sceneName;
        this.buildIndex = buildIndex;
        this.winnerName = winnerName;
        this.playerWon = playerWon;
        this.playerDead = playerDead;
        this.matchSeconds = matchSeconds;
        this.winnerSoldiers = winnerSoldiers;
        this.ranking = ranking;
    }

    /// <summary>
    /// Reads the results screen's match from the level: the active scene, the leaderboard's
    /// winner and ranking, and the countdown used. <paramref name="player"/> is the player's
    /// army as the bot last saw it (null when it found none).
    /// </summary>
    internal static AutoplayMatchResult Take(ArmyGridController? player)
    {
        Scene scene = SceneManager.GetActiveScene();
        var ranking = new List<AutoplayRank>();
        ArmyGridController? winner = null;
        LeaderboardManager? board = LeaderboardManager.Instance;
        if (board != null)
        {
            winner = board.GetWinner();
            // The living by soldier count (ties keep the board's order), then the dead, latest first.
            List<ArmyGridController> living = board.armies;
            for (int i = 0; i < living.Count; i++)
            {
                ArmyGridController a = living[i];
                var rank = new AutoplayRank(a.armyName, a.Soldiers.Count, a.isPlayer, a.isDead);
                int at = ranking.Count;
                while (at > 0 && ranking[at - 1].soldiers < rank.soldiers) at--;
                ranking.Insert(at, rank);
            }
            List<ArmyGridController> dead = board.deadArmies;
            for (int i = dead.Count - 1; i >= 0; i--)
            {
                ArmyGridController a = dead[i];
                ranking.Add(new AutoplayRank(a.armyName, a.Soldiers.Count, a.isPlayer, true));
            }
        }
        bool playerDead = player == null || player.isDead;
        bool playerWon = winner != null && winner.isPlayer && !winner.isDead;
        GameTimer? timer = GameTimer.Instance;
        float seconds = timer == null ? 0f : timer.maxTimeAsSeconds - timer.remainingTime;
        return new AutoplayMatchResult(scene.name, scene.buildIndex, winner == null ? null : winner.armyName, playerWon, playerDead,
            seconds, winner == null ? 0 : winner.Soldiers.Count, ranking);
    }

    /// <summary>The level scene the match was played in.</summary>
    public string sceneName { get; }

    /// <summary>The scene's place in the build list (-1 for a scene built in code).</summary>
    public int buildIndex { get; }

    /// <summary>The winner's army name; null when no army was left alive.</summary>
    public string? winnerName { get; }

    /// <summary>The player's army is the winner (the bot presses Next).</summary>
    public bool playerWon { get; }

    /// <summary>The player's army had no soldiers left.</summary>
    public bool playerDead { get; }

    /// <summary>Seconds of countdown used: the match length minus the time left.</summary>
    public float matchSeconds { get; }

    /// <summary>The winner's soldiers at the end; 0 without a winner.</summary>
    public int winnerSoldiers { get; }

    /// <summary>Living armies by soldier count, then the dead ones, latest death first.</summary>
    public IReadOnlyList<AutoplayRank> ranking { get; }

    /// <summary>One line for the log: scene, winner, time and ranking.</summary>
    public override string ToString()
    {
        var line = new System.Text.StringBuilder();
        line.Append("Match ended in ").Append(sceneName).Append(": winner ").Append(winnerName ?? "none");
        line.Append(playerWon ? " (the player)" : "").Append(", ");
        line.Append(matchSeconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)).Append(" s; ranking ");
        for (int i = 0; i < ranking.Count; i++)
        {
            if (i > 0) line.Append(", ");
            line.Append(i + 1).Append(". ").Append(ranking[i].ToString());
        }
        return line.ToString();
    }
}
