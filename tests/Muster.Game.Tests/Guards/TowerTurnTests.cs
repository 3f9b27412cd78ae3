/*
 * Sets up an allied tower, places an enemy target near it and steps until the first bullet exists.
 * The cap and muzzle are then read in that same frame, before the next step can turn the cap or
 * move the bullet. The aim is judged on the ground plane only, and the bullet must start at the
 * muzzle that was measured.
 */
using Muster.Game.Tests.Buildings;
using static Muster.Game.SoldierBase;

namespace Muster.Game.Tests.Guards;

/// <summary>A tower's cap turns so the muzzle that fires faces its target, whichever way the target stands.</summary>
public sealed class TowerTurnTests : BuildingTest
{
    private Site Tower()
    {
        Site site = NewSite("Tower", BuildingController.BuildingType.Tower);
        Frames(1);
        site.building.SetupBuilding(ESoldierType.Ally);
        Frames(50);
        return site;
    }

    private static GameObject Mark(Vector3 at)
    {
        var go = new GameObject("Target") { tag = "Enemy", layer = Layer("Enemy") };
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.5f;
        return go;
    }

    /// <summary>
    /// Gives 0 to 180 degrees between two directions with their height dropped: (1, 0, 0) and (0,
    /// 5, 2) are 90 apart. The clamp matters because rounding can push the dot product just past 1,
    /// where Acos gives NaN.
    /// </summary>
    private static float FlatAngle(Vector3 a, Vector3 b)
    {
        var fa = Vector2.Normalize(new Vector2(a.X, a.Z));
        var fb = Vector2.Normalize(new Vector2(b.X, b.Z));
        return MathF.Acos(Math.Clamp(Vector2.Dot(fa, fb), -1f, 1f)) * 180f / MathF.PI;
    }

    [Theory]
    // Ahead, behind, to either side and in between: the muzzles stand at +x and -x of the cap.
    [InlineData(0f, 6f)]
    [InlineData(0f, -6f)]
    [InlineData(5f, 3f)]
    [InlineData(-4f, -4f)]
    [InlineData(-6f, 1f)]
    public void When_the_shot_leaves_the_firing_muzzle_faces_the_target_and_the_shot_starts_there(float x, float z)
    {
        Site site = Tower();
        GameObject target = Mark(new Vector3(x, 0f, z));
        BulletComponent? shot = null;
        // At most 20 frames, or 0.4 s, are allowed for the turn and the shot.
        for (int i = 0; i < 20 && shot is null; i++)
        {
            world.Step(0.02f);
            BulletComponent[] shots = Object.FindObjectsOfType<BulletComponent>();
            if (shots.Length > 0) shot = shots[0];
        }
        Assert.NotNull(shot);
        Transform muzzle = site.gun.bulletSpawnPoint!;
        Vector3 cap = site.cap.position;
        // Both directions start at the cap, so a muzzle on the side turned away from the target
        // would read near 180.
        float off = FlatAngle(muzzle.position - cap, target.transform.position - cap);
        Assert.True(off < 3f, $"the firing muzzle points {off:0.#} degrees away from the target");
        Assert.True(Vector3.Distance(muzzle.position, shot!.transform.position) < 1e-3f);
    }
}
