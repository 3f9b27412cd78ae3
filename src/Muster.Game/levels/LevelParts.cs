using System.Linq;

namespace Muster.Game;

/// <summary>
/// The sizes and team names a level layout is worked out from, shared by the content generator
/// (which builds the prefabs with them) and the game (which lays out levels past the shipped files).
/// </summary>
public static class LevelParts
{
    /// <summary>Radius of a soldier's trigger ball; levels keep soldiers at least twice this apart.</summary>
    public const float SOLDIER_RADIUS = 0.35f;

    /// <summary>Radius of the ring builders stand on when a site's inner ring is full.</summary>
    public const float SITE_OUTER_RING = 3.1f;

    /// <summary>Space a site needs around its centre: its outer ring and a builder on it.</summary>
    public const float SITE_FOOTPRINT = SITE_OUTER_RING + SOLDIER_RADIUS;

    /// <summary>Rows of the leaderboard and bars of the results screen; a level may not have more armies.</summary>
    public const int MAX_ARMIES = 6;

    /// <summary>Grid points of every army; an army of this many soldiers scans at its max radii.</summary>
    public const int GRID_POINTS = 80;

    /// <summary>Distance between neighbouring grid points.</summary>
    public const float GRID_SPACING = 0.8f;

    /// <summary>Team colours by colour index: 0 the neutral grey, 1 the player's blue, then the rivals.</summary>
    public static readonly Color[] teamColors =
    {
        new(0.62f, 0.64f, 0.67f),
        new(0.18f, 0.50f, 0.93f),
        new(0.92f, 0.30f, 0.27f),
        new(0.20f, 0.72f, 0.38f),
        new(0.96f, 0.76f, 0.20f),
        new(0.62f, 0.35f, 0.88f),
        new(0.96f, 0.55f, 0.22f),
    };

    /// <summary>Names used on the leaderboard, by colour index.</summary>
    public static readonly string[] teamNames = { "Neutral", "You", "Red", "Green", "Gold", "Violet", "Orange" };

    private static float s_gridRadius = -1f;

    /// <summary>The grid's points around the army root, nearest first (a stable sort by distance of a hexagonal lattice).</summary>
    public static List<Vector3> GridOffsets()
    {
        var lattice = new List<Vector3>();
        float row = GRID_SPACING * MathF.Sqrt(3f) * 0.5f;
        for (int j = -8; j <= 8; j++)
        {
            for (int i = -8; i <= 8; i++)
            {
                float x = (i + ((j & 1) == 0 ? 0f : 0.5f)) * GRID_SPACING;
                lattice.Add(new Vector3(x, 0f, j * row));
            }
        }
        // The same ordering the grid sorter gives: ascending distance, equal distances in their present order.
        return lattice.OrderBy(p => p.Length()).Take(GRID_POINTS).ToList();
    }

    /// <summary>Radius of the circle the grid fills.</summary>
    public static float GridRadius()
    {
        if (s_gridRadius < 0f) s_gridRadius = GridOffsets()[^1].Length();
        return s_gridRadius;
    }
}
