/*
 * Assembles a building site as a tree of objects with its controllers already wired. House and
 * Tower both go through Site, which makes the two variants in full, adds paint and producer or gun
 * to each, connects them to the BuildingController and only then switches off the one not wanted.
 * Variant supplies the stage pieces, stand points and effect positions that the later steps pick
 * from by index. The health bar hangs on the site itself, so it serves either kind.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Muster.Engine;
using Muster.Game;
using static Muster.Levels.Kit;
using Color = Muster.Engine.Color;

namespace Muster.Levels;

/// <summary>
/// Building sites. Each site carries both variants, a house and a tower, each with its four stage
/// pieces, its ring of inner and outer stand points and its looks; the variant the site is not
/// stays inactive, so a house's gun never runs and a tower never produces.
/// </summary>
internal static class SitePrefabs
{
    /// <summary>Radius of the ring builders stand on when the inner ring is full.</summary>
    public const float OUTER_RING = LevelParts.SITE_OUTER_RING;

    /// <summary>Space a site needs around its centre: its outer ring and a builder on it.</summary>
    public const float FOOTPRINT = LevelParts.SITE_FOOTPRINT;

    /// <summary>
    /// Just outside the site's box collider, whose corners lie about 2.12 from the centre, so
    /// builders on this ring stand clear of it.
    /// </summary>
    private const float INNER_RING = 2.3f;

    public static GameObject House() => Site(BuildingController.BuildingType.House);

    public static GameObject Tower() => Site(BuildingController.BuildingType.Tower);

    private static GameObject Site(BuildingController.BuildingType type)
    {
        bool house = type == BuildingController.BuildingType.House;
        // An object's layer is an index, from NameToLayer; the gun's search layers further down
        // are bit masks, from GetMask. The two are not interchangeable.
        var go = new GameObject(house ? "House" : "Tower") { layer = LayerMask.NameToLayer("Buildable") };
        BoxCollider box = go.AddComponent<BoxCollider>();
        // Raised by half its height, the box stands on the ground and reaches from y 0 to 3.
        box.size = new Vector3(3f, 3f, 3f);
        box.center = new Vector3(0f, 1.5f, 0f);
        BuildingController site = go.AddComponent<BuildingController>();
        site.buildingType = type;
        site.intervalSpawning = house;
        // A site starts unbuilt at zero health, in step with the single foundation piece shown and
        // the empty, hidden health bar.
        site.buildingHealth = 0f;
        site.buildingMaxHealth = 100f;
        site.buildingDamage = 2f;
        site.buildingAttackInterval = 0.9f;
        site.buildingAttackRange = 9f;
        site.buildingBulletSpeed = 7f;

        (GameObject houseVariant, BuildingGridController houseGrid, BuildingLookController houseLook, List<MeshRenderer> housePieces) =
            Variant(go, "House Variant", new[] { "HouseFloor", "HouseLower", "HouseUpper", "HouseRoof" }, "Stone", "Wood");
        (GameObject towerVariant, BuildingGridController towerGrid, BuildingLookController towerLook, List<MeshRenderer> towerPieces) =
            Variant(go, "Tower Variant", new[] { "TowerBase", "TowerLower", "TowerUpper", "TowerTop" }, "Stone", ContentFiles.TeamMaterial(0));

        // The house shows its owner on the roof (slot 0 of the first renderer); the tower on slot 1 of every piece.
        BuildingMaterialController housePaint = houseVariant.AddComponent<BuildingMaterialController>();
        housePaint.isHouse = true;
        // Index 3 is the last name in the mesh list given to Variant; reordering that list would
        // paint another piece.
        MeshRenderer roof = housePieces[3];
        // Replaces the stone and wood that Variant put on every house piece, so that slot 0 holds
        // the team material. Team 0's material is the starting look.
        roof.sharedMaterials = new Material?[] { Materials.Load(ContentFiles.TeamMaterial(0)), Materials.Load("Stone") };
        // The field is named by a string, so renaming it in BuildingMaterialController would not
        // be caught by the compiler here.
        Set(housePaint, "_renderers", new List<Renderer?> { roof });

        // Producer and gun are made for both kinds of site and each lives on its own variant, so
        // switching that variant off silences it.
        site.buildingSpawnInterval = Producer(houseVariant);
        site.buildingAttackController = Gun(towerVariant, towerPieces[3].gameObject, out MeshRenderer cap);

        BuildingMaterialController towerPaint = towerVariant.AddComponent<BuildingMaterialController>();
        towerPaint.isHouse = false;
        // Takes the three upper pieces and the cap, which carry the team material in slot 1. The
        // base, piece 0, is not in the list.
        Set(towerPaint, "_renderers", new List<Renderer?> { towerPieces[1], towerPieces[2], towerPieces[3], cap });
        // Needs the grids, looks and paints of both variants, so it comes after they are all made.
        SiteAssembly.Connect(site, new SiteVariant(houseGrid, houseLook, housePaint), new SiteVariant(towerGrid, towerLook, towerPaint));

        (house ? towerVariant : houseVariant).SetActive(false);
        HealthBar(go, site);
        return go;
    }

    /// <summary>
    /// Builds one variant. The order of the mesh names is the order of the stages, and the returned
    /// pieces keep it, so index 3 is the top.
    /// </summary>
    private static (GameObject, BuildingGridController, BuildingLookController, List<MeshRenderer>) Variant(GameObject site, string name, string[] meshes, string mainMaterial, string trimMaterial)
    {
        GameObject variant = Child(site, name);
        BuildingGridController grid = variant.AddComponent<BuildingGridController>();
        // Eight inner points lie 45 degrees apart from 0; twelve outer points lie 30 apart from
        // 15.
        Set(grid, "_innerGrids", Ring(variant, "Inner", 8, INNER_RING, 0f));
        Set(grid, "_outerGrids", Ring(variant, "Outer", 12, OUTER_RING, 15f));

        BuildingLookController look = variant.AddComponent<BuildingLookController>();
        var pieces = new List<MeshRenderer>();
        for (int i = 0; i < meshes.Length; i++)
        {
            // Every piece is placed at the variant's origin, so its height has to come from the
            // mesh itself.
            MeshRenderer piece = Solid(variant, "Stage" + i.ToString(CultureInfo.InvariantCulture), meshes[i], Vector3.Zero, Vector3.One, mainMaterial, trimMaterial);
            // Stage 0 is the foundation a free site shows; the others drop in as they are reached.
            piece.gameObject.SetActive(i == 0);
            look.buildingLooks.Add(piece.gameObject);
            pieces.Add(piece);
        }
        // One height for each stage after the foundation. The names count from 1 while the list
        // counts from 0, so "Effect1" is entry 0.
        float[] effectHeights = { 0.8f, 1.7f, 2.7f };
        for (int i = 0; i < effectHeights.Length; i++)
            look.particlePositionTransforms.Add(Child(variant, "Effect" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector3(0f, effectHeights[i], 0f)).transform);
        GameObject marker = Solid(variant, "Free Site Marker", "SiteMarker", new Vector3(0f, 0.2f, 0f), Vector3.One, "Marker").gameObject;
        look.buildAreaIndicator = marker;
        return (variant, grid, look, pieces);
    }

    private static List<Transform?> Ring(GameObject variant, string name, int count, float radius, float startDegrees)
    {
        GameObject holder = Child(variant, name);
        var points = new List<Transform?>(count);
        for (int i = 0; i < count; i++)
        {
            // Angles run from +Z towards +X, which is why sine gives x and cosine gives z. With 8
            // points, radius 2.3 and start 0, point 2 is at 90 degrees, or (2.3, 0, 0). The index
            // stops short of count, so the first point is not repeated at 360.
            float a = (startDegrees + 360f * i / count) * MathF.PI / 180f;
            points.Add(Child(holder, "Point_" + i.ToString(CultureInfo.InvariantCulture), new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius)).transform);
        }
        return points;
    }

    /// <summary>The house's producer: its spawn points beside the house and the round timer over it.</summary>
    private static BuildingSpawnInterval Producer(GameObject houseVariant)
    {
        BuildingSpawnInterval producer = houseVariant.AddComponent<BuildingSpawnInterval>();
        producer.addToArmyAutomatically = true;
        producer.spawnInterval = 4f;
        producer.soldierPrefab = Prefabs.Load("Soldier");
        GameObject holder = Child(houseVariant, "Spawn Points");
        for (int i = 0; i < 3; i++)
        {
            // Gives 60, 180 and 300 degrees at radius 1.9, for example (0, 0, -1.9) for the
            // second. All three lie outside the box collider and inside the inner ring.
            float a = (60f + 120f * i) * MathF.PI / 180f;
            producer.spawnPoints.Add(Child(holder, "Spawn_" + i.ToString(CultureInfo.InvariantCulture), new Vector3(MathF.Sin(a) * 1.9f, 0f, MathF.Cos(a) * 1.9f)).transform);
        }
        GameObject panel = WorldPanel(houseVariant, "Spawn Timer", new Vector3(0f, 3.6f, 0f), new Vector2(60f, 60f), 0.02f);
        Image back = Ui.Image(panel, "Back", new Color(0f, 0f, 0f, 0.35f), "Circle");
        Ui.Stretch(back.rectTransform);
        Image fill = Ui.Image(panel, "Fill", Color.white, "Circle");
        Ui.Stretch(fill.rectTransform);
        // As a radial fill the circle shows only the share set by fillAmount, so at 0 just the
        // dark back is visible until the timer advances it.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Radial360;
        fill.fillAmount = 0f;
        producer.timerFill = fill;
        return producer;
    }

    /// <summary>The tower's gun: the top piece is the cap's resting parent, the cap turns and fires from its nearest barrel.</summary>
    private static BuildingAttackController Gun(GameObject towerVariant, GameObject top, out MeshRenderer cap)
    {
        BuildingAttackController gun = towerVariant.AddComponent<BuildingAttackController>();
        Set(gun, "_enemyLayer", (LayerMask)LayerMask.GetMask("Enemy"));
        Set(gun, "_allyLayer", (LayerMask)LayerMask.GetMask("Ally"));
        gun.tower = top;
        // As a child of the top piece, which starts inactive, the cap stays hidden until the last
        // stage is shown.
        cap = Solid(top, "Cap", "TowerCap", new Vector3(0f, 3.45f, 0f), Vector3.One, "Stone", ContentFiles.TeamMaterial(0));
        gun.towerCap = cap.gameObject;
        // Offsets are local to the cap, one unit out on each side, so the muzzles turn with it.
        // Being 90 degrees apart, one of them is never more than 45 degrees from a target's
        // direction.
        Vector3[] barrels = { new(0f, 0f, 1f), new(0f, 0f, -1f), new(1f, 0f, 0f), new(-1f, 0f, 0f) };
        for (int i = 0; i < barrels.Length; i++)
            gun.bulletSpawnPoints.Add(Child(cap.gameObject, "Muzzle_" + i.ToString(CultureInfo.InvariantCulture), barrels[i]).AddComponent<TowerBulletSpawnPoint>());
        gun.bulletPrefab = Prefabs.Load("Bullet");
        return gun;
    }

    private static void HealthBar(GameObject site, BuildingController controller)
    {
        GameObject panel = WorldPanel(site, "Health Bar", new Vector3(0f, 4.6f, 0f), new Vector2(140f, 20f), 0.02f);
        GameObject bar = Ui.Node(panel, "Bar");
        Ui.Stretch(bar.GetComponent<RectTransform>()!);
        Image track = Ui.Image(bar, "Track", new Color(0.1f, 0.1f, 0.12f, 0.8f));
        Ui.Stretch(track.rectTransform);
        Image fill = Ui.Image(bar, "Fill", new Color(0.35f, 0.85f, 0.4f));
        Ui.Stretch(fill.rectTransform);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        bar.SetActive(false);
        // Added to the site and not to the bar, since the bar starts inactive and a component on
        // it could not run to bring it up.
        BuildingHealthBar health = site.AddComponent<BuildingHealthBar>();
        health.healthBarObject = bar;
        health.healthBar = fill;
        health.buildingController = controller;
    }
}
