namespace Muster.Game;

/// <summary>One place of a finished match's ranking, as the results screen showed it.</summary>
public readonly struct AutoplayRank
{
    public AutoplayRank(string armyName, int soldiers, bool isPlayer, bool isDead)
    {
        this.armyName = armyName;
        this.soldiers = soldiers;
        this.isPlayer = isPlayer;
        this.isDead = isDead;
    }

    public readonly string armyName;

    /// <summary>Soldiers the army had when the results screen came up.</summary>
    public readonly int soldiers;

    public readonly bool isPlayer;
    public readonly bool isDead;

    public override string ToString() => $"{armyName} - {soldiers}";
}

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
