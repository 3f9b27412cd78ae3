namespace Muster.Game;

/// <summary>Receives the attack animation's shot event on the soldier's model and passes it to the attack component.</summary>
public class SoldierAnimAttackCall : Behaviour
{
    [SerializeField] private SoldierAttackComponent? _attackComponent;

    /// <summary>Set by the soldier's start-up.</summary>
    public SoldierAttackComponent? AttackComponent { get => _attackComponent; set => _attackComponent = value; }

    /// <summary>Called by the attack animation at the moment of each shot.</summary>
    public void CallAttack()
    {
        if (_attackComponent != null) _attackComponent!.Attack();
    }
}
