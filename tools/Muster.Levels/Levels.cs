using System.Collections.Generic;
using System.Linq;
using Muster.Game;

namespace Muster.Levels;

/// <summary>
/// The shipped levels: the first <see cref="LevelCatalog.SHIPPED_LEVELS"/> of the campaign's
/// curve, written to files of the build list. The levels after them are made by the game at load
/// from the same catalog; <see cref="LevelCatalog"/> is where the curve and the themes are tuned.
/// </summary>
public static class Levels
{
    public static readonly IReadOnlyList<LevelSettings> all =
        Enumerable.Range(1, LevelCatalog.SHIPPED_LEVELS).Select(LevelCatalog.Settings).ToArray();
}
