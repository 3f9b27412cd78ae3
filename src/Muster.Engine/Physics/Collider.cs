namespace Muster.Engine;

/// <summary>Base of the collision volumes. Physics fills this in.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
}
