namespace Muster.Game;

/// <summary>
/// Fires the soldier's shots: each shot event of the attack animation sets the soldier Attacking
/// and sends one projectile at its target, unless the target is gone or is a knocked-down building.
/// </summary>
public class SoldierAttackComponent : Behaviour
{
    [SerializeField] private SoldierBase _soldierBase = null!;
    [SerializeField] private AttackableBase? _attackTarget;
    [SerializeField] private GameObject? _bulletPrefab;
    [SerializeField] private Transform? _handTransform;

    /// <summary>Carried with the component; no behaviour reads or writes it.</summary>
    public float timer;

    public SoldierBase SoldierBase { get => _soldierBase; set => _soldierBase = value; }

    /// <summary>Fires at most one projectile at the soldier's target; called at each shot of the attack animation.</summary>
    public void Attack()
    {
        SoldierBase soldier = _soldierBase;
        // A soldier shrinking away after its death has left its army: its last attack event neither
        // brings it back nor fires.
        if (soldier == null || soldier.SoldierState == SoldierBase.ESoldierState.Dead) return;
        soldier.SoldierState = SoldierBase.ESoldierState.Attacking;
        _attackTarget = soldier.Target;
        _bulletPrefab = soldier.BulletPrefab;
        _handTransform = soldier.HandTransform;
        if (_attackTarget == null) return;

        BuildingController? building = _attackTarget!.GetComponent<BuildingController>();
        if (building != null && building!.IsDestroyed())
        {
            _attackTarget = null;
            return;
        }
        // A soldier without a projectile template or hand was reported at its start-up.
        if (_bulletPrefab == null || _handTransform == null) return;

        GameObject shot = ProjectilePool.Spawn(_bulletPrefab!, _handTransform!.position, Quaternion.Identity);
        GameSounds.Shot(_handTransform.position);
        BulletComponent? bullet = shot.GetComponent<BulletComponent>();
        if (bullet == null)
        {
            Destroy(shot);
            return;
        }
        bullet!.Init(soldier.ColorIndex, soldier.Damage, _attackTarget.transform, soldier.BulletSpeed, true,
            soldier.SoldierType, BuildingAttackController.TowerType.Ally, soldier.ArmyGridController);
    }

    /// <summary>Forgets the target of the shot being fired.</summary>
    public void StopAttacking() => _attackTarget = null;
}
