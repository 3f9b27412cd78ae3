namespace Muster.Game;

/// <summary>
/// The stand points around one variant of a building where its builders stand: an inner ring next
/// to the building, then a wider outer ring once the inner one is taken. Each request gets the free
/// point nearest to the asker; the build state clears <c>occupiedGridPoints</c> before each order.
/// </summary>
public class BuildingGridController : GridBase
{
    [SerializeField] private List<Transform?> _innerGrids = new();

    [SerializeField] private List<Transform?> _outerGrids = new();

    [SerializeField] private BuildingController? _buildingController;

    public BuildingController BuildingController => _buildingController!;

    protected override void Start()
    {
        string? problem = _buildingController == null ? "\"_buildingController\" is missing"
            : HasGap(_innerGrids) ? "\"_innerGrids\" has a missing point"
            : HasGap(_outerGrids) ? "\"_outerGrids\" has a missing point"
            : null;
        if (problem is null) return;
        Debug.LogError($"BuildingGridController on \"{name}\": {problem}; missing points are never handed out.");
    }

    /// <summary>
    /// The free point nearest to <paramref name="position"/>, marked as taken: an inner point while
    /// fewer points are taken than the inner ring holds, else an outer point; null when none is free.
    /// Equal distances go to the earlier point in the list.
    /// </summary>
    public Transform? ReturnClosestGridPoint(Vector3 position)
    {
        Transform? point = null;
        if (occupiedGridPoints.Count < _innerGrids.Count) point = ClosestFree(_innerGrids, position);
        if (point == null) point = ClosestFree(_outerGrids, position);
        if (point != null) occupiedGridPoints.Add(point!);
        return point;
    }

    // The first free point of the ring in order of distance: a strict comparison keeps list order on ties.
    private Transform? ClosestFree(List<Transform?> ring, Vector3 position)
    {
        Transform? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < ring.Count; i++)
        {
            Transform? candidate = ring[i];
            if (candidate == null || occupiedGridPoints.Contains(candidate!)) continue;
            float d = Vector3.Distance(candidate!.position, position);
            if (best == null || d < bestDistance)
            {
                best = candidate;
                bestDistance = d;
            }
        }
        return best;
    }

    private static bool HasGap(List<Transform?> points)
    {
        for (int i = 0; i < points.Count; i++)
        {
            if (points[i] == null) return true;
        }
        return false;
    }
}
