namespace Muster.Game;

/// <summary>Marks a muzzle on a tower's cap.</summary>
public class TowerBulletSpawnPoint : Behaviour
{
    /// <summary>Distance from this muzzle to the target, world positions.</summary>
    public float DistanceToEnemy(Transform enemyTransform) => Vector3.Distance(transform.position, enemyTransform.position);
}
