using System.Collections.Generic;

namespace Muster.Levels;

/// <summary>
/// The shipped levels, easiest first. Level 1 is a gentle first match: three small rivals against a
/// larger starting army, plenty of neutral soldiers close by, few towers, rivals that pick fights only
/// at close range, and two minutes on the clock. Each
/// later level brings more and larger rivals, fewer neutral soldiers near the player's start, more
/// towers and less time. In level 1 and from level 4 on, a house's soldiers wait beside it for whoever comes first.
/// </summary>
public static class Levels
{
    public static readonly IReadOnlyList<LevelSettings> all = new[]
    {
        new LevelSettings
        {
            number = 1, seed = 11, arenaSize = 64f, neutralCount = 170, neutralSpacing = 2.4f, playerClearRadius = 3f,
            playerArmySize = 15, rivalCount = 3, rivalSizeMin = 3, rivalSizeMax = 5, houses = 3, towers = 2, timerMinutes = 2f,
            housesFeedOwner = false, houseInterval = 6f, rivalEnemyRadius = (2f, 4f),
        },
        new LevelSettings
        {
            number = 2, seed = 23, arenaSize = 70f, neutralCount = 160, neutralSpacing = 2.5f, playerClearRadius = 7f,
            playerArmySize = 10, rivalCount = 3, rivalSizeMin = 8, rivalSizeMax = 12, houses = 5, towers = 4, timerMinutes = 2f,
            rivalEnemyRadius = (4f, 8f),
        },
        new LevelSettings
        {
            number = 3, seed = 37, arenaSize = 76f, neutralCount = 150, neutralSpacing = 2.6f, playerClearRadius = 9f,
            playerArmySize = 10, rivalCount = 4, rivalSizeMin = 10, rivalSizeMax = 15, houses = 5, towers = 5, timerMinutes = 1.75f,
        },
        new LevelSettings
        {
            number = 4, seed = 41, arenaSize = 82f, neutralCount = 140, neutralSpacing = 2.8f, playerClearRadius = 12f,
            playerArmySize = 10, rivalCount = 4, rivalSizeMin = 14, rivalSizeMax = 20, houses = 5, towers = 6, timerMinutes = 1.5f,
            housesFeedOwner = false, houseInterval = 5f,
        },
        new LevelSettings
        {
            number = 5, seed = 53, arenaSize = 88f, neutralCount = 130, neutralSpacing = 3f, playerClearRadius = 16f,
            playerArmySize = 10, rivalCount = 5, rivalSizeMin = 18, rivalSizeMax = 26, houses = 4, towers = 8, timerMinutes = 1.25f,
            housesFeedOwner = false, houseInterval = 5f,
        },
    };
}
