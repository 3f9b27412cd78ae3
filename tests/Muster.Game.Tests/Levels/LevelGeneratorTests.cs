/*
 * Checks level generation at three depths: the texts Generator returns, the LevelPlan behind them,
 * and a written level loaded into a real host. Generator and plan both work from a LevelSettings
 * alone, so tests vary a shipped level with record copies or build settings from scratch. The
 * content root and the current settings are static state that the constructor sets for each test
 * and Dispose resets. Settings that cannot be met must end in a ContentException whose message
 * names the setting at fault.
 */
using System.IO;
using Muster.Levels;

namespace Muster.Game.Tests.Levels;

/// <summary>The level generator: repeatable output, layouts that never overlap or leave the bounds, and settings it cannot meet.</summary>
public sealed class LevelGeneratorTests : GameTest
{
    public LevelGeneratorTests()
    {
        ContentPaths.root = TestPaths.content;
        Settings.current = ContentPaths.LoadSettings();
    }

    public override void Dispose()
    {
        ContentPaths.Reset();
        base.Dispose();
    }

    private static LevelSettings Shipped(int number) => Muster.Levels.Levels.all.Single(l => l.number == number);

    [Fact]
    public void Generating_twice_gives_the_same_files_and_another_seed_changes_only_that_level()
    {
        IReadOnlyList<(string file, string text)> first = Generator.Generate();
        IReadOnlyList<(string file, string text)> second = Generator.Generate();
        // The pairs compare by value, so this covers file names, full texts and the order of the
        // files.
        Assert.Equal(first, second);
        Assert.Equal(first.Count, first.Select(f => f.file).Distinct().Count());

        // The with expression copies the record, so the shared list of levels keeps its own seed
        // for level 3 and other tests are not affected.
        var reseeded = Muster.Levels.Levels.all.Select(l => l.number == 3 ? l with { seed = l.seed + 1 } : l).ToList();
        Dictionary<string, string> other = Generator.Generate(reseeded).ToDictionary(f => f.file, f => f.text);
        // Looking up by file name also fails the test if the reseeded run lacks a file that the
        // first run had.
        var changed = first.Where(f => other[f.file] != f.text).Select(f => f.file).ToList();
        Assert.Equal(new[] { "scenes/level3.json" }, changed);
    }

    [Fact]
    public void Generating_leaves_the_shared_state_as_it_found_it()
    {
        string root = ContentPaths.root;
        Settings settings = Settings.current;
        string? meshes = Mesh.contentFolder;
        // A folder of this test's own holds the generator's scratch folder, so other processes
        // making temporary folders meanwhile cannot disturb what is compared.
        string parent = Path.Combine(Path.GetTempPath(), "muster-levels-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(parent);
        try
        {
            Generator.Generate(new[] { Shipped(1) }, parent);
            Assert.Equal(root, ContentPaths.root);
            Assert.Same(settings, Settings.current);
            Assert.Equal(meshes, Mesh.contentFolder);
            // The scratch content folder is gone.
            Assert.Empty(Directory.GetFileSystemEntries(parent));
        }
        finally
        {
            // The delete is recursive so that a scratch folder left behind by a failed run goes
            // too.
            Directory.Delete(parent, true);
        }
    }

    /// <summary>The shipped levels and a spread of other seeds and sizes.</summary>
    public static TheoryData<LevelSettings> Layouts()
    {
        var data = new TheoryData<LevelSettings>();
        foreach (LevelSettings l in Muster.Levels.Levels.all) data.Add(l);
        // Tight fits: small arenas, many sites, five rivals, soldiers packed close.
        for (int seed = 1; seed <= 12; seed++)
        {
            // Seed 4, for example, gives an arena of 64 with 1 + 4 % 5 = 5 rivals, while seed 5
            // wraps round to 1 rival in an arena of 65.
            data.Add(new LevelSettings { number = 9, seed = seed * 7919, arenaSize = 60f + seed, neutralCount = 120, neutralSpacing = 1.2f, rivalCount = 1 + seed % 5, houses = 4, towers = 4, siteSpacing = 8f });
        }
        // The sparse end of the range: with no neutrals and no sites, only the player and one
        // rival are left to place.
        data.Add(new LevelSettings { number = 9, seed = 5, arenaSize = 44f, neutralCount = 0, rivalCount = 1, houses = 0, towers = 0 });
        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void No_two_things_of_a_level_overlap_and_all_lie_inside_the_players_bounds(LevelSettings settings)
    {
        LevelPlan plan = LevelPlan.Make(settings);
        List<LevelPlan.Placed> solids = plan.Solids();
        // The leading 1 is the player's army. Without this count, a plan that quietly dropped what
        // it could not place would pass the overlap checks below; the sparse layout above must
        // give exactly 2.
        Assert.Equal(1 + settings.rivalCount + settings.houses + settings.towers + settings.neutralCount, solids.Count);
        foreach (LevelPlan.Placed p in solids)
        {
            Assert.True(p.position.Y == 0f, $"{p.kind} at {p.position} is off the ground");
            // The bounds are two-dimensional, so their Y is compared with the world's Z. The
            // radius is taken off and added on so that the whole footprint, not just the centre,
            // must lie inside.
            Assert.True(p.position.X - p.radius >= plan.boundsMin.X && p.position.X + p.radius <= plan.boundsMax.X
                        && p.position.Z - p.radius >= plan.boundsMin.Y && p.position.Z + p.radius <= plan.boundsMax.Y,
                $"{p.kind} at {p.position} (radius {p.radius}) reaches outside the bounds {plan.boundsMin}..{plan.boundsMax}");
        }
        // Starting j after i visits each pair once and never compares a thing with itself.
        for (int i = 0; i < solids.Count; i++)
        {
            for (int j = i + 1; j < solids.Count; j++)
            {
                float d = Vector3.Distance(solids[i].position, solids[j].position);
                // Touching is allowed: two things of radius 1 may stand exactly 2 apart.
                Assert.True(d >= solids[i].radius + solids[j].radius,
                    $"{solids[i].kind} at {solids[i].position} and {solids[j].kind} at {solids[j].position} overlap ({d} apart)");
            }
        }
        // Patrol points are checked as bare points, with no radius around them.
        Assert.All(plan.patrols.SelectMany(p => p), p => Assert.True(
            p.X >= plan.boundsMin.X && p.X <= plan.boundsMax.X && p.Z >= plan.boundsMin.Y && p.Z <= plan.boundsMax.Y, $"patrol point {p} is outside the bounds"));
        // Flattening the routes hides an empty one from the bounds check above, so emptiness is
        // tested separately.
        Assert.All(plan.patrols, p => Assert.NotEmpty(p));
    }

    /// <summary>The written level places its copies exactly where the plan says, with the bounds markers the player's controller reads.</summary>
    [Fact]
    public void The_written_level_places_its_objects_where_the_plan_puts_them()
    {
        LevelSettings settings = Shipped(2);
        LevelPlan plan = LevelPlan.Make(settings);
        // Generating from a list of one level keeps this quick, and the text is picked out by file
        // name in case other files come with it.
        string text = Generator.Generate(new[] { settings }).Single(f => f.file == settings.file).text;
        string file = Path.Combine(Path.GetTempPath(), "muster-level-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, text);
        try
        {
            using var host = new GameHost(TestPaths.content);
            host.LoadSceneFile(file);
            var neutrals = GameObject.Find("Neutral Soldiers")!.transform.childList.Select(t => t.position).ToList();
            // The lists compare element by element, so the children must stand in the plan's order
            // as well as at its positions.
            Assert.Equal(plan.neutrals, neutrals);
            var sites = GameObject.Find("Building Sites")!.transform.childList
                .Select(t => (t.position, t.GetComponent<BuildingController>()!.buildingType)).ToList();
            Assert.Equal(plan.sites, sites);
            PlayerArmyController steer = Object.FindObjectOfType<PlayerArmyController>()!;
            // Marker 0 is the minimum corner and marker 1 the maximum; the Y of the flat bounds
            // becomes Z on the ground.
            Assert.Equal(new Vector3(plan.boundsMin.X, 0f, plan.boundsMin.Y), steer.minMaxValueTransforms[0].position);
            Assert.Equal(new Vector3(plan.boundsMax.X, 0f, plan.boundsMax.Y), steer.minMaxValueTransforms[1].position);
            var rivals = Object.FindObjectsOfType<NPCGridController>();
            Assert.Equal(plan.rivalStarts.Count, rivals.Length);
            // The search order of the rivals is not relied on: each is matched to the planned
            // start within a thousandth of a unit, and that index picks its route, so starts and
            // patrols must stay parallel lists. A rival near no start gives index -1, and the
            // lookup then throws and fails the test. The route's points must also come in the
            // planned order.
            Assert.All(rivals, r => Assert.Equal(plan.patrols[plan.rivalStarts.FindIndex(s => Vector3.Distance(s, r.transform.position) < 1e-3f)],
                r.patrolPoints.Select(p => p.position).ToList(), new NearVectors()));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Compares patrol points with a small tolerance, so tiny rounding differences in their world
    /// positions do not fail the test.
    /// </summary>
    private sealed class NearVectors : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and nearness offers no finer one
        /// that guarantees it, so all share 0.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>A setting that cannot be met stops generation with a message naming it and the level's file.</summary>
    [Theory]
    [InlineData("arenaSize", 12f, "arenaSize")]
    [InlineData("neutralSpacing", 0.3f, "neutralSpacing")]
    [InlineData("neutralCount", 5000f, "neutralCount")]
    [InlineData("playerClearRadius", 200f, "neutralCount")]
    [InlineData("houses", 40f, "houses + towers")]
    [InlineData("siteSpacing", 5f, "siteSpacing")]
    [InlineData("rivalCount", 0f, "rivalCount")]
    [InlineData("rivalCount", 6f, "rivalCount")]
    [InlineData("rivalSizeMax", 3f, "rivalSizeMax")]
    [InlineData("timerMinutes", 0f, "timerMinutes")]
    [InlineData("playerArmySize", 0f, "playerArmySize")]
    [InlineData("patrolClearance", 40f, "patrolClearance")]
    [InlineData("patrolClearance", -1f, "patrolClearance")]
    [InlineData("layoutCandidates", 0f, "layoutCandidates")]
    public void A_setting_that_cannot_be_met_is_reported_by_name(string setting, float value, string named)
    {
        // The name expected in the message is not always the setting changed: a playerClearRadius
        // of 200 must be reported as neutralCount, and 40 houses as the sum of houses and towers.
        LevelSettings settings = With(Shipped(4), setting, value);
        var e = Assert.Throws<ContentException>(() => Generator.Generate(new[] { settings }));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
        Assert.Contains("scenes/level4.json", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Five_rivals_in_a_small_arena_are_reported_as_not_fitting()
    {
        // Neutrals and sites are set to zero so that the rival armies are the only thing left that
        // can fail to fit. The plan is called directly, so no level file is expected in the
        // message.
        var e = Assert.Throws<ContentException>(() => LevelPlan.Make(Shipped(1) with { arenaSize = 24f, rivalCount = 5, neutralCount = 0, houses = 0, towers = 0 }));
        Assert.Contains("rivalCount: 5 rival armies do not fit", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives a copy of the settings with one named value replaced. The theory passes every value as
    /// a float, so counts are cast to int. An unknown name throws outside the Assert.Throws call,
    /// so a mistyped row fails instead of testing unchanged settings.
    /// </summary>
    private static LevelSettings With(LevelSettings s, string setting, float v) => setting switch
    {
        "arenaSize" => s with { arenaSize = v },
        "neutralSpacing" => s with { neutralSpacing = v },
        "neutralCount" => s with { neutralCount = (int)v },
        "playerClearRadius" => s with { playerClearRadius = v },
        "houses" => s with { houses = (int)v },
        "siteSpacing" => s with { siteSpacing = v },
        "rivalCount" => s with { rivalCount = (int)v },
        "rivalSizeMax" => s with { rivalSizeMax = (int)v },
        "timerMinutes" => s with { timerMinutes = v },
        "playerArmySize" => s with { playerArmySize = (int)v },
        "patrolClearance" => s with { patrolClearance = v },
        "layoutCandidates" => s with { layoutCandidates = (int)v },
        _ => throw new ArgumentException("no such setting in the table: " + setting, nameof(setting)),
    };
}
