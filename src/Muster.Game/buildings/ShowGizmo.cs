namespace Muster.Game;

/// <summary>
/// Authoring marker for a point in a level (a grid or stand point): the colour and radius of the
/// solid sphere a level viewer draws at it while <see cref="showGizmo"/> is set. It does nothing
/// in play.
/// </summary>
public class ShowGizmo : Behaviour
{
    public Color gizmoColor = Color.red;

    public float gizmoRadius = 0.5f;

    public bool showGizmo = true;
}
