namespace Muster.Game;

/// <summary>One building a recording level raises at its start: the site, its colour and its owner.</summary>
[Serializable]
public class VideoStartClass
{
    public BuildingController? buildingController;

    /// <summary>Palette index of the colour the building gets.</summary>
    public int colorIndex;

    /// <summary>The side that owns it.</summary>
    public SoldierBase.ESoldierType soldierType;
}
