using System.Globalization;

namespace Muster.Game;

/// <summary>
/// Every level of the campaign, for any number: the settings of level N come from a difficulty
/// curve (arena size, neutral soldiers, rivals and their sizes and aggression, sites, timer) and
/// the theme the level's number picks, with a seed made from N alone, so a level is the same on
/// every machine. The content generator writes the first <see cref="SHIPPED_LEVELS"/> to files of
/// the build list; the game builds the later ones from the same settings when it loads them.
/// </summary>
public static class LevelCatalog
{
    /// <summary>Levels shipped as scene files in the build list; the levels after them are made at load.</summary>
    public const int SHIPPED_LEVELS = 5;

    /// <summary>Draws of neutral soldiers tried for each level; the most even is kept, which narrows how far levels of the same settings differ.</summary>
    public const int LAYOUT_CANDIDATES = 20;

    /// <summary>Levels over which the curve climbs to its plateau; later levels stay as hard, varied by their theme.</summary>
    public const int RAMP_LEVELS = 9;

    /// <summary>
    /// The themes, in the order levels take them: level 1 the first, then each in turn. To add
    /// one, append an entry; every level from the first that takes it changes.
    /// </summary>
    public static readonly IReadOnlyList<LevelTheme> themes = new[]
    {
        new LevelTheme { name = "Meadow", rivalStandChance = 0.2f, rivalSizeFactor = 0.95f },
        new LevelTheme { name = "Watchtowers", towerShare = 0.6f, neutralFactor = 1.15f },
        new LevelTheme { name = "Round Field", shape = ArenaShape.Round, rivalStandChance = 0.15f, rivalDecisionTime = 2f, rivalSizeFactor = 1.2f },
        new LevelTheme { name = "Farmland", towerShare = 0.25f, siteFactor = 1.2f, neutralFactor = 0.9f, rivalSizeFactor = 1.15f },
        new LevelTheme { name = "Long Valley", shape = ArenaShape.Long, rivalStandChance = 0.3f, rivalSizeFactor = 1.2f },
        new LevelTheme { name = "Warbands", extraRivals = -1, rivalSizeFactor = 1.5f, aggression = 1.2f, rivalStandChance = 0.2f },
    };

    /// <summary>The theme of a level (level 1 the first theme); levels below 1 count as level 1.</summary>
    public static LevelTheme ThemeOf(int level) => themes[(Math.Max(level, 1) - 1) % themes.Count];

    /// <summary>The seed of a level's layout: a fixed mix of its number.</summary>
    public static int SeedOf(int level) => (int)(((long)Math.Max(level, 1) * 7919L + 11L) % 1_000_003L);

    /// <summary>How far along the curve a level is: 0 at level 1, rising evenly to 1 at level 1 + <see cref="RAMP_LEVELS"/> and staying there.</summary>
    public static float Difficulty(int level)
    {
        // An even climb: each level of the ramp adds the same share.
        return Math.Clamp((Math.Max(level, 1) - 1) / (float)RAMP_LEVELS, 0f, 1f);
    }

    /// <summary>The settings of level <paramref name="level"/> (1 and up).</summary>
    public static LevelSettings Settings(int level)
    {
        if (level < 1) throw new ArgumentOutOfRangeException(nameof(level), level, "Levels count from 1.");
        LevelTheme theme = ThemeOf(level);
        float d = Difficulty(level);
        int rivals = Math.Clamp((int)MathF.Round(Lerp(3f, 4.6f, d)) + theme.extraRivals, 1, LevelParts.MAX_ARMIES - 1);
        // A theme's larger or smaller rivals weigh half on level 1 and fully from the plateau on, so the early levels climb evenly whatever their theme.
        float sizeFactor = Lerp(1f, theme.rivalSizeFactor, 0.5f + 0.5f * d);
        int sizeMin = Math.Max(1, (int)MathF.Round(Lerp(5f, 8f, d) * sizeFactor));
        int sizeMax = Math.Max(sizeMin, (int)MathF.Round(Lerp(7f, 12f, d) * sizeFactor));
        int sites = (int)MathF.Round(Lerp(5f, 9f, d) * theme.siteFactor);
        int towers = (int)MathF.Round(sites * theme.towerShare);
        float scanMin = Lerp(3f, 3.5f, d) * theme.aggression;
        float scanMax = Lerp(6f, 7f, d) * theme.aggression;
        return new LevelSettings
        {
            number = level,
            seed = SeedOf(level),
            layoutCandidates = LAYOUT_CANDIDATES,
            theme = theme.name,
            shape = theme.shape,
            arenaSize = MathF.Round(Lerp(70f, 76f, d)),
            neutralCount = (int)MathF.Round(Lerp(170f, 150f, d) * theme.neutralFactor),
            neutralSpacing = 2.4f,
            playerClearRadius = MathF.Round(Lerp(3f, 8f, d)),
            siteClearRadius = MathF.Round(Lerp(15f, 10f, d)),
            playerArmySize = 10,
            // Rivals keep to their side early on, so a player who has not moved yet is not overrun at once.
            patrolClearance = MathF.Round(Lerp(14f, 8f, d)),
            rivalCount = rivals,
            rivalSizeMin = sizeMin,
            rivalSizeMax = sizeMax,
            houses = sites - towers,
            towers = towers,
            timerMinutes = MathF.Round(Lerp(3f, 1.75f, d) * 4f) / 4f,
            // House soldiers wait for whoever walks by: no army snowballs on one early house.
            housesFeedOwner = false,
            houseInterval = MathF.Round(Lerp(6f, 4f, d) * 2f) / 2f,
            rivalEnemyRadius = (MathF.Round(scanMin * 10f) / 10f, MathF.Round(scanMax * 10f) / 10f),
            rivalStandChance = theme.rivalStandChance,
            rivalDecisionTime = theme.rivalDecisionTime,
        };
    }

    /// <summary>"Level 7 - Round Field": a level's number and theme as the player reads them.</summary>
    public static string Title(int level) => "Level " + Math.Max(level, 1).ToString(CultureInfo.InvariantCulture) + " - " + ThemeOf(level).name;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
