namespace Muster.Game;

/// <summary>
/// Watches a soldier a house placed on a spawn point: once an army has recruited it (its tag is no
/// longer "Soldier"), the point goes back to the house's free list, once.
/// </summary>
public class TagChecker : Behaviour
{
    public BuildingSpawnInterval? buildingSpawnInterval;

    /// <summary>The point the soldier stands on.</summary>
    public Transform? buildingSpawnPoint;

    public bool addedToArmy;

    protected override void Update()
    {
        if (addedToArmy || CompareTag(ConstantContainer.Tags.SOLDIER)) return;
        addedToArmy = true;
        if (buildingSpawnInterval != null && buildingSpawnPoint != null) buildingSpawnInterval!.AddSpawnPoint(buildingSpawnPoint!);
    }
}
