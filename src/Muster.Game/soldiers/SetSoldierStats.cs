namespace Muster.Game;

/// <summary>A tool for tuning: gives every soldier of an army the same health and damage.</summary>
public class SetSoldierStats : Behaviour
{
    public float health;
    public int damage;
    public ArmyGridController? armyGridController;

    /// <summary>Sets <see cref="SoldierBase.Health"/> and <see cref="SoldierBase.Damage"/> of every soldier of the army, in list order.</summary>
    public void SetStats()
    {
        if (armyGridController == null)
        {
            Debug.LogError($"SetSoldierStats on \"{name}\" has no \"armyGridController\"; no stats were set.");
            return;
        }
        List<SoldierBase> soldiers = armyGridController!.Soldiers;
        for (int i = 0; i < soldiers.Count; i++)
        {
            SoldierBase soldier = soldiers[i];
            if (soldier == null) continue;
            soldier.Health = health;
            soldier.Damage = damage;
        }
    }
}
