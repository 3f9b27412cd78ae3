namespace Muster.Game;

/// <summary>
/// Poisson-disc sampling with a background grid: points in a rectangle, none closer than a radius
/// to another, none farther than an acceptance radius from the rectangle's centre. Draws from the
/// shared random generator, which it reseeds.
/// </summary>
public static class PoissonDiscSampler
{
    private const float SQRT2 = 1.4142135f;

    /// <summary>The most cells the background grid may have (a radius far too small for its region would otherwise ask for gigabytes).</summary>
    public const long MAX_CELLS = 1L << 24;

    /// <summary>
    /// The points in [0, width) x [0, height), in the order they were accepted.
    /// A radius that is not a positive number, a region side that is negative or not a number, an
    /// acceptance radius that is not a number, or a grid of more than <see cref="MAX_CELLS"/> cells
    /// throws <see cref="ArgumentOutOfRangeException"/> naming the value, before the shared random
    /// generator is touched. A negative acceptance radius accepts nothing.
    /// </summary>
    public static List<Vector2> GeneratePoints(float radius, Vector2 sampleRegionSize, int numSamplesBeforeReject, int seed, float acceptanceRadius)
    {
        if (!(radius > 0f) || !float.IsFinite(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The Poisson radius must be a positive number.");
        if (!(sampleRegionSize.X >= 0f) || !(sampleRegionSize.Y >= 0f) || !float.IsFinite(sampleRegionSize.X) || !float.IsFinite(sampleRegionSize.Y))
            throw new ArgumentOutOfRangeException(nameof(sampleRegionSize), sampleRegionSize, "The sample region's width and height must be numbers of 0 or more.");
        if (float.IsNaN(acceptanceRadius))
            throw new ArgumentOutOfRangeException(nameof(acceptanceRadius), acceptanceRadius, "The acceptance radius must be a number.");
        float cellSize = radius / SQRT2;
        int columns = GridSize(sampleRegionSize.X, cellSize);
        int rows = GridSize(sampleRegionSize.Y, cellSize);
        if (columns < 0 || rows < 0 || (long)columns * rows > MAX_CELLS)
            throw new ArgumentOutOfRangeException(nameof(radius), radius, $"The Poisson radius is too small for a region of {sampleRegionSize.X} x {sampleRegionSize.Y}: its grid would pass {MAX_CELLS} cells.");
        Random.InitState(seed);
        var grid = new CellGrid(columns, rows);
        var points = new List<Vector2>();
        var active = new List<Vector2> { sampleRegionSize * 0.5f };
        while (active.Count > 0)
        {
            int index = Random.Range(0, active.Count);
            Vector2 centre = active[index];
            bool accepted = false;
            for (int i = 0; i < numSamplesBeforeReject; i++)
            {
                float angle = Random.value * 3.1415927f * 2f;
                float distance = Random.Range(radius, radius + radius);
                var candidate = new Vector2(centre.X + MathF.Sin(angle) * distance, centre.Y + MathF.Cos(angle) * distance);
                if (!IsValid(candidate, sampleRegionSize, cellSize, radius, points, grid, acceptanceRadius)) continue;
                points.Add(candidate);
                active.Add(candidate);
                grid.cells[(int)(candidate.X / cellSize) * grid.rows + (int)(candidate.Y / cellSize)] = points.Count;
                accepted = true;
                break;
            }
            if (!accepted) active.RemoveAt(index);
        }
        return points;
    }

    /// <summary>Columns (or rows) of the background grid for one side of the region.</summary>
    public static int GridSize(float length, float cellSize)
    {
        float cells = MathF.Ceiling(length / cellSize);
        // Past the range of an int (or not a number) the caller sees -1 and refuses the grid.
        return cells >= 0f && cells < int.MaxValue ? (int)cells : -1;
    }

    /// <summary>The background grid: columns x rows cells, each 0 or the number of the point it holds (k for index k - 1).</summary>
    internal sealed class CellGrid
    {
        public readonly int columns;
        public readonly int rows;
        public readonly int[] cells;

        public CellGrid(int columns, int rows)
        {
            this.columns = columns;
            this.rows = rows;
            cells = new int[columns * rows];
        }
    }

    internal static bool IsValid(Vector2 candidate, Vector2 sampleRegionSize, float cellSize, float radius, List<Vector2> points, CellGrid grid, float acceptanceRadius)
    {
        if (candidate.X < 0f || candidate.X >= sampleRegionSize.X || candidate.Y < 0f || candidate.Y >= sampleRegionSize.Y) return false;
        // Squaring a negative acceptance radius would turn it positive: a negative one accepts nothing.
        if (acceptanceRadius < 0f || Vector2.DistanceSquared(candidate, sampleRegionSize * 0.5f) > acceptanceRadius * acceptanceRadius) return false;
        int column = (int)(candidate.X / cellSize);
        int row = (int)(candidate.Y / cellSize);
        int startX = Math.Max(0, column - 2);
        int endX = Math.Min(column + 2, grid.columns - 1);
        int startY = Math.Max(0, row - 2);
        int endY = Math.Min(row + 2, grid.rows - 1);
        float radiusSq = radius * radius;
        int[] cells = grid.cells;
        for (int x = startX; x <= endX; x++)
        {
            int rowBase = x * grid.rows;
            for (int y = startY; y <= endY; y++)
            {
                int k = cells[rowBase + y] - 1;
                if (k >= 0 && Vector2.DistanceSquared(candidate, points[k]) < radiusSq) return false;
            }
        }
        return true;
    }
}
