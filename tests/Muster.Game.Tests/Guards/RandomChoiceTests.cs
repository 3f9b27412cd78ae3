/*
 * Checks random choices in two places: the spawn point a house gives each soldier, and the target
 * a tower selects. Each test repeats one scene for seeds 1 to 12, sets the random state just
 * before the frames that matter, and gathers the results in sets. Within a seed the choice must be
 * valid; over all seeds the sets must hold enough different values to show that it is not fixed.
 */
using Muster.Game.Tests.Buildings;
using static Muster.Game.SoldierBase;

namespace Muster.Game.Tests.Guards;

/// <summary>
/// Houses place their waiting soldiers on a random free point, and towers take a random target
/// among those in range: over a handful of seeds the choices spread, and each is a sound one.
/// </summary>
public sealed class RandomChoiceTests : BuildingTest
{
    private const int SEEDS = 12;

    [Fact]
    public void A_houses_soldiers_take_random_free_points_so_the_order_differs_between_seeds_and_never_doubles_up()
    {
        MakeSpawner();
        ArmyGridController owner = MakeArmy("Owner", new Vector3(40f, 0f, 0f), gridPoints: 10);
        GameObject template = MakeSoldierTemplate();
        var orders = new HashSet<string>();
        var firsts = new HashSet<int>();
        for (int seed = 1; seed <= SEEDS; seed++)
        {
            Site site = NewSite("House" + seed, intervalSpawning: true);
            // All the houses stay in the same world, so each seed gets a place of its own, 30
            // units further along x.
            site.building.transform.position = new Vector3(seed * 30f, 0f, 60f);
            BuildingSpawnInterval producer = site.producer;
            producer.soldierPrefab = template;
            producer.addToArmyAutomatically = false;
            var points = new List<Transform>();
            for (int i = 0; i < 5; i++)
            {
                Transform p = Child(site.building.transform, "SpawnPoint" + i, Ring(3f, i, 8)).gameObject.transform;
                points.Add(p);
                // The producer's list holds the free points and is emptied as soldiers arrive, so
                // the test keeps its own list to number them.
                producer.spawnPoints.Add(p);
            }
            producer.ArmyGridController = owner;
            producer.IsSpawning = true;
            // Seeding comes after the setup, so random numbers drawn while building the scene do
            // not shift the result.
            Random.InitState(seed);
            // Five intervals of 1 s: every point gets its soldier.
            Frames(15, 0.4f);

            // The occupied points, in their listed order, become indices into the test's list,
            // such as 3,0,4,1,2. Five distinct indices and an empty free list mean that no point
            // was used twice or left over.
            List<int> order = producer.occupiedSpawnPoints.Select(p => points.IndexOf(p)).ToList();
            Assert.Equal(5, order.Distinct().Count());
            Assert.Empty(producer.spawnPoints);
            orders.Add(string.Join(",", order));
            firsts.Add(order[0]);
            // The house stays in the world, so it is stopped before the next seed's frames run.
            producer.IsSpawning = false;
        }
        // A house that took the first free point each time would give 1 first point and 1 order.
        // The limits of 3 and 6 lie well above that without asking all 12 seeds to differ.
        Assert.True(firsts.Count >= 3, $"the first soldier stood on only {firsts.Count} different points over {SEEDS} seeds");
        Assert.True(orders.Count >= 6, $"only {orders.Count} different orders over {SEEDS} seeds");
    }

    [Fact]
    public void A_tower_picks_its_target_at_random_among_those_in_range_and_never_one_out_of_range()
    {
        var taken = new HashSet<string>();
        for (int seed = 1; seed <= SEEDS; seed++)
        {
            Site site = NewSite("Tower" + seed, BuildingController.BuildingType.Tower);
            site.building.transform.position = new Vector3(seed * 100f, 0f, 0f);
            Frames(1);
            // The tower is set up as an ally and given 60 frames before any enemy exists, so its
            // first choice is made with all the targets in place.
            site.building.SetupBuilding(ESoldierType.Ally);
            Frames(60);
            var near = new List<GameObject>();
            // The targets stand at x offsets -3, -1, 1 and 3 with z 4, so they are about 4.1 to 5
            // units away, inside the range.
            for (int i = 0; i < 4; i++) near.Add(Mark($"Near{seed}_{i}", site.building.transform.position + new Vector3(-3f + 2f * i, 0f, 4f)));
            // Out of the range of 10.
            GameObject far = Mark($"Far{seed}", site.building.transform.position + new Vector3(0f, 0f, 14f));
            Random.InitState(seed);
            Frames(1);

            // The collider is read after a single frame, so this is the first choice made after
            // seeding.
            Collider chosen = site.gun.selectedCollider!;
            Assert.NotNull(chosen);
            Assert.NotSame(far, chosen.gameObject);
            int index = near.IndexOf(chosen.gameObject);
            Assert.True(index >= 0);
            taken.Add(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Targets and tower are removed and frames run, so nothing of this seed remains for
            // the next tower to pick.
            foreach (GameObject g in near) Object.Destroy(g);
            Object.Destroy(far);
            Object.Destroy(site.building.gameObject);
            Frames(10);
        }
        Assert.True(taken.Count >= 3, $"the towers took only {taken.Count} of the 4 targets in range over {SEEDS} seeds");
    }

    /// <summary>
    /// A target carries both the Enemy tag and the Enemy layer, and a collider, since the tower's
    /// choice is a Collider. With a radius of 0.5 the far one's nearest edge is 13.5 units away,
    /// still out of range.
    /// </summary>
    private static GameObject Mark(string name, Vector3 at)
    {
        var go = new GameObject(name) { tag = "Enemy", layer = Layer("Enemy") };
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.5f;
        return go;
    }
}
