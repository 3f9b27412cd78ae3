namespace Muster.Game;

/// <summary>
/// Base of everything that takes damage: soldiers and buildings. <see cref="ModifyHealth"/> is
/// the one way their health changes; projectiles hurt with it and build steps build with it.
/// </summary>
public abstract class AttackableBase : Behaviour
{
    /// <summary>
    /// Adds <paramref name="amount"/> to the health: negative hurts, positive heals or builds.
    /// <paramref name="soldierType"/> is the side of whoever causes the change. The base does nothing.
    /// </summary>
    public virtual void ModifyHealth(float amount, SoldierBase.ESoldierType soldierType)
    {
    }
}
