using System.Globalization;

namespace Muster.Game;

/// <summary>The outline of an arena: what its ground looks like and where things may be placed.</summary>
public enum ArenaShape
{
    /// <summary>A square of side <see cref="LevelSettings.arenaSize"/>.</summary>
    Square = 0,

    /// <summary>A disc of diameter <see cref="LevelSettings.arenaSize"/>: everything stands inside the circle.</summary>
    Round = 1,

    /// <summary>A rectangle as large as the square, stretched along x and squeezed along z.</summary>
    Long = 2,
}

/// <summary>
/// The few numbers a level is generated from. The arena is centred on the origin; the player's
/// army starts in the middle, the rivals on a ring around it, the building sites and the neutral
/// soldiers are scattered over the rest with Poisson-disc sampling from <see cref="seed"/>.
/// </summary>
public sealed record LevelSettings
{
    /// <summary>How much longer than wide a <see cref="ArenaShape.Long"/> arena is, for the same area as the square.</summary>
    public const float LONG_STRETCH = 1.5f;

    /// <summary>The level's number: it is written to scenes/level{number}.json.</summary>
    public int number { get; init; } = 1;

    public int seed { get; init; } = 1;

    /// <summary>Draws of the neutral soldiers tried, each from its own seed; the one sharing them out most evenly between the armies is kept (see <see cref="LevelPlan.Unevenness"/>). 1 keeps the draw of <see cref="seed"/>.</summary>
    public int layoutCandidates { get; init; } = 1;

    /// <summary>The theme the level was made from, shown on the results screen; empty for hand-made settings.</summary>
    public string theme { get; init; } = "";

    public ArenaShape shape { get; init; } = ArenaShape.Square;

    /// <summary>Side of the square arena in world units (the diameter of a round one).</summary>
    public float arenaSize { get; init; } = 70f;

    public int neutralCount { get; init; } = 150;

    /// <summary>Least distance between two neutral soldiers.</summary>
    public float neutralSpacing { get; init; } = 2.4f;

    /// <summary>No neutral soldier stands closer than this to the player's start.</summary>
    public float playerClearRadius { get; init; } = 6f;

    /// <summary>No building site stands closer than this to the player's start (centre to centre), so a player who never moves has nothing to build.</summary>
    public float siteClearRadius { get; init; }

    public int playerArmySize { get; init; } = 10;

    /// <summary>
    /// Every patrol point of a rival lies at least this far from the player's start, measured along
    /// the line from the player's start out to the rival's, so no rival walks nearer the player than
    /// this on its patrol. 0 lets routes cross the middle.
    /// </summary>
    public float patrolClearance { get; init; }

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

    /// <summary>The chance that a rival's decision is to stand rather than walk to a patrol point; null keeps the template's (0.3).</summary>
    public float? rivalStandChance { get; init; }

    /// <summary>Seconds between two decisions of a rival; null keeps the template's (2.5).</summary>
    public float? rivalDecisionTime { get; init; }

    /// <summary>The scene file of this level, relative to the content folder.</summary>
    public string file => "scenes/level" + number.ToString(CultureInfo.InvariantCulture) + ".json";

    /// <summary>Half the arena's extent along x and along z.</summary>
    public Vector2 HalfExtents()
    {
        float half = arenaSize * 0.5f;
        if (shape != ArenaShape.Long) return new Vector2(half, half);
        float k = MathF.Sqrt(LONG_STRETCH);
        return new Vector2(half * k, half / k);
    }

    /// <summary>Settings that can never be met, each reported with the setting it names; the layout reports what does not fit.</summary>
    public void Check()
    {
        var problems = new List<string>();
        if (number < 1) problems.Add($"number is {number}; levels count from 1");
        if (layoutCandidates < 1) problems.Add($"layoutCandidates is {layoutCandidates}; at least one draw is made");
        if (!(arenaSize >= 20f) || float.IsInfinity(arenaSize)) problems.Add($"arenaSize is {arenaSize}; an arena needs a side of at least 20 to hold an army, a site and room to move");
        if (!Enum.IsDefined(shape)) problems.Add($"shape is {(int)shape}; it is Square, Round or Long");
        if (neutralCount < 0) problems.Add($"neutralCount is {neutralCount}; it cannot be negative");
        if (!(neutralSpacing >= 2f * LevelParts.SOLDIER_RADIUS)) problems.Add($"neutralSpacing is {neutralSpacing}; two soldiers touch below {2f * LevelParts.SOLDIER_RADIUS}");
        if (!(playerClearRadius >= 0f)) problems.Add($"playerClearRadius is {playerClearRadius}; it cannot be negative");
        if (!(siteClearRadius >= 0f)) problems.Add($"siteClearRadius is {siteClearRadius}; it cannot be negative");
        if (!(patrolClearance >= 0f) || float.IsInfinity(patrolClearance)) problems.Add($"patrolClearance is {patrolClearance}; it is 0 or more");
        if (playerArmySize < 1) problems.Add($"playerArmySize is {playerArmySize}; the player's army starts with at least one soldier");
        if (rivalCount < 1 || rivalCount > LevelParts.MAX_ARMIES - 1) problems.Add($"rivalCount is {rivalCount}; a level has 1 to {LevelParts.MAX_ARMIES - 1} rivals (the leaderboard has {LevelParts.MAX_ARMIES} rows)");
        if (rivalSizeMin < 1) problems.Add($"rivalSizeMin is {rivalSizeMin}; a rival starts with at least one soldier");
        if (rivalSizeMax < rivalSizeMin) problems.Add($"rivalSizeMax is {rivalSizeMax}, below rivalSizeMin {rivalSizeMin}");
        if (houses < 0) problems.Add($"houses is {houses}; it cannot be negative");
        if (towers < 0) problems.Add($"towers is {towers}; it cannot be negative");
        if (!(siteSpacing >= 2f * LevelParts.SITE_FOOTPRINT)) problems.Add($"siteSpacing is {siteSpacing}; two sites overlap below {2f * LevelParts.SITE_FOOTPRINT}");
        if (!(timerMinutes > 0f) || float.IsInfinity(timerMinutes)) problems.Add($"timerMinutes is {timerMinutes}; a match lasts more than 0 minutes");
        if (!(houseInterval > 0f)) problems.Add($"houseInterval is {houseInterval}; a house needs more than 0 seconds per soldier");
        if (rivalStandChance is { } stand && !(stand >= 0f && stand <= 1f)) problems.Add($"rivalStandChance is {stand}; a chance lies in 0 to 1");
        if (rivalDecisionTime is { } decide && !(decide > 0f)) problems.Add($"rivalDecisionTime is {decide}; a rival needs more than 0 seconds between decisions");
        if (problems.Count > 0) throw Fail(string.Join("; ", problems));
    }

    internal ContentException Fail(string problem) => new(file, "", "", "level " + number.ToString(CultureInfo.InvariantCulture) + " settings: " + problem);
}
