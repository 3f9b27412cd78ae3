namespace Muster.Game;

/// <summary>
/// The off-screen marker of an army: drawn at the screen edge in the army's colour while the army
/// is off screen, labelled with the army's soldier count. The army links itself at its start when
/// the marker sits on its counter and names no army.
/// </summary>
public class ArmyIndicatorTarget : OffscreenIndicatorTarget
{
    /// <summary>The army whose soldiers the label counts.</summary>
    public ArmyGridController? armyGridController;

    /// <summary>The army's soldier count; 0 without an army.</summary>
    public int GetArmyCount() => armyGridController == null ? 0 : armyGridController.Soldiers.Count;

    // The label costs nothing when the count has not changed.
    protected override void LateUpdate() => SetLabel(GetArmyCount());
}
