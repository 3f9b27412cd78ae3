namespace Muster.Game;

/// <summary>One variant of a building site (its house or its tower): the stand points' grid, the stage looks and the paint.</summary>
public readonly record struct SiteVariant(BuildingGridController grid, BuildingLookController look, BuildingMaterialController paint);

/// <summary>
/// How a building site's parts are hooked together, in one place for the content generator's
/// site prefab and for the small sites tests build: the controller knows both variants (house
/// first, tower second) and each variant's grid knows its controller.
/// </summary>
public static class SiteAssembly
{
    public static void Connect(BuildingController site, SiteVariant house, SiteVariant tower)
    {
        ArgumentNullException.ThrowIfNull(site);
        site.buildingGridControllers = new BuildingGridController?[] { house.grid, tower.grid };
        site.buildingLookControllers = new BuildingLookController?[] { house.look, tower.look };
        site.buildingHouseMaterialController = house.paint;
        site.buildingTowerMaterialController = tower.paint;
        SetController(house.grid, site);
        SetController(tower.grid, site);
    }

    // The grid's controller is a saved private field, set by name as a scene file would.
    private static void SetController(BuildingGridController grid, BuildingController site)
    {
        System.Reflection.FieldInfo f = SerializedType.Get(typeof(BuildingGridController)).FindField("_buildingController")
            ?? throw new InvalidOperationException("BuildingGridController has no saved field \"_buildingController\"");
        f.SetValue(grid, site);
    }
}
