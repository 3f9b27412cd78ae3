namespace Muster.Game;

/// <summary>
/// Holds the grid points of a formation: the places soldiers are sent to. The army and the
/// building grid both derive from it.
/// </summary>
public class GridBase : Behaviour
{
    [SerializeField] private List<Transform> _gridPoints = new();
    [SerializeField] private List<Rigidbody> _gridPointRigidbodies = new();

    /// <summary>Grid points currently handed to a soldier.</summary>
    public List<Transform> occupiedGridPoints = new();

    /// <summary>
    /// The grid points, in the order free points are handed out (level data; a regroup re-sorts
    /// them nearest the army root first).
    /// </summary>
    public List<Transform> GridPoints => _gridPoints;

    /// <summary>The grid points' bodies, appended at army start in the then-current point order; never re-sorted.</summary>
    public List<Rigidbody> GridPointRigidbodies => _gridPointRigidbodies;
}
