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
