using System.Collections.Generic;
using System.Globalization;
using Muster.Engine;

namespace Muster.Levels;

/// <summary>
/// The few numbers a level is generated from. The arena is a square centred on the origin; the
/// player's army starts in the middle, the rivals on a ring around it, the building sites and the
/// neutral soldiers are scattered over the rest with Poisson-disc sampling from <see cref="seed"/>.
/// </summary>
public sealed record LevelSettings
{
    /// <summary>The level's number: it is written to scenes/level{number}.json.</summary>
    public int number { get; init; } = 1;

    public int seed { get; init; } = 1;

    /// <summary>Side of the square arena in world units.</summary>
    public float arenaSize { get; init; } = 70f;

    public int neutralCount { get; init; } = 150;

    /// <summary>Least distance between two neutral soldiers.</summary>
    public float neutralSpacing { get; init; } = 2.4f;

    /// <summary>No neutral soldier stands closer than this to the player's start.</summary>
    public float playerClearRadius { get; init; } = 6f;

    public int playerArmySize { get; init; } = 10;

    public int rivalCount { get; init; } = 3;

    public int rivalSizeMin { get; init; } = 5;

    public int rivalSizeMax { get; init; } = 8;

    public int houses { get; init; } = 5;

    public int towers { get; init; } = 3;

    /// <summary>Least distance between the centres of two building sites.</summary>
    public float siteSpacing { get; init; } = 10f;

    public float timerMinutes { get; init; } = 2f;

    /// <summary>True: a house hands its soldiers straight to its owner. False: they wait beside the house for whoever walks by first.</summary>
    public bool housesFeedOwner { get; init; } = true;

    /// <summary>Seconds between two soldiers of a house.</summary>
    public float houseInterval { get; init; } = 4f;

    /// <summary>The rivals' enemy scan radius for an empty and a full army; null keeps the army template's (5 and 11). Smaller rivals pick fewer fights.</summary>
    public (float min, float max)? rivalEnemyRadius { get; init; }

    /// <summary>The scene file of this level, relative to the content folder.</summary>
    public string file => "scenes/level" + number.ToString(CultureInfo.InvariantCulture) + ".json";

    /// <summary>Settings that can never be met, each reported with the setting it names; the layout reports what does not fit.</summary>
    public void Check()
    {
        var problems = new List<string>();
        if (number < 1) problems.Add($"number is {number}; levels count from 1");
        if (!(arenaSize >= 20f) || float.IsInfinity(arenaSize)) problems.Add($"arenaSize is {arenaSize}; an arena needs a side of at least 20 to hold an army, a site and room to move");
        if (neutralCount < 0) problems.Add($"neutralCount is {neutralCount}; it cannot be negative");
        if (!(neutralSpacing >= 2f * UnitPrefabs.SOLDIER_RADIUS)) problems.Add($"neutralSpacing is {neutralSpacing}; two soldiers touch below {2f * UnitPrefabs.SOLDIER_RADIUS}");
        if (!(playerClearRadius >= 0f)) problems.Add($"playerClearRadius is {playerClearRadius}; it cannot be negative");
        if (playerArmySize < 1) problems.Add($"playerArmySize is {playerArmySize}; the player's army starts with at least one soldier");
        if (rivalCount < 1 || rivalCount > MatchPrefabs.MAX_ARMIES - 1) problems.Add($"rivalCount is {rivalCount}; a level has 1 to {MatchPrefabs.MAX_ARMIES - 1} rivals (the leaderboard has {MatchPrefabs.MAX_ARMIES} rows)");
        if (rivalSizeMin < 1) problems.Add($"rivalSizeMin is {rivalSizeMin}; a rival starts with at least one soldier");
        if (rivalSizeMax < rivalSizeMin) problems.Add($"rivalSizeMax is {rivalSizeMax}, below rivalSizeMin {rivalSizeMin}");
        if (houses < 0) problems.Add($"houses is {houses}; it cannot be negative");
        if (towers < 0) problems.Add($"towers is {towers}; it cannot be negative");
        if (!(siteSpacing >= 2f * SitePrefabs.FOOTPRINT)) problems.Add($"siteSpacing is {siteSpacing}; two sites overlap below {2f * SitePrefabs.FOOTPRINT}");
        if (!(timerMinutes > 0f) || float.IsInfinity(timerMinutes)) problems.Add($"timerMinutes is {timerMinutes}; a match lasts more than 0 minutes");
        if (!(houseInterval > 0f)) problems.Add($"houseInterval is {houseInterval}; a house needs more than 0 seconds per soldier");
        if (problems.Count > 0) throw Fail(string.Join("; ", problems));
    }

    internal ContentException Fail(string problem) => new(file, "", "", "level " + number.ToString(CultureInfo.InvariantCulture) + " settings: " + problem);
}
