namespace Muster.Game;

/// <summary>
/// A sample for the typed pool: put it on an object with a trigger collider, and whatever enters
/// the trigger is deactivated, which sends a pooled <see cref="PoolObject"/> back to its pool.
/// </summary>
public class ShapeShredder : Behaviour
{
    protected override void OnTriggerEnter(Collider other) => other.gameObject.SetActive(false);
}
