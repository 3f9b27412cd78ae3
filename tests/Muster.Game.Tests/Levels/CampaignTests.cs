using System.IO;
using Muster.Levels;
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Levels;

/// <summary>
/// The campaign past the shipped files: every level number has its own layout, the game makes a
/// level past the build list's files at load exactly as the generator would write it, and the flow
/// goes on to those levels instead of cycling back.
/// </summary>
public sealed class CampaignTests : ShippedLevelTest
{
    public CampaignTests() : base("campaign")
    {
    }

    /// <summary>
    /// The generator's file of a level past the shipped ones and the level the game makes at load
    /// are the same scene: loaded from the same random state, they hold the same objects with the
    /// same values after their first frame, and leave the shared random generator in the same state.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(11)]
    [InlineData(37)]
    public void A_level_made_at_load_is_the_level_the_generator_writes(int level)
    {
        LevelSettings settings = LevelCatalog.Settings(level);
        string text = Generator.Generate(new[] { settings }).Single(f => f.file == settings.file).text;
        string folder = Path.Combine(game.dataFolder, "scenes");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, GeneratedLevels.SceneName(level) + ".json");
        File.WriteAllText(file, text);
        // The generator works in a world of its own; the game runs in a fresh one after it.
        using var host = new GameHost(TestPaths.content);

        // Compared as loaded, before the first frame gives renderers their own material copies.
        Random.InitState(77);
        string fromFile = SceneWriter.Write(host.LoadSceneFile(file));
        Random.State afterFile = Random.state;

        Random.InitState(77);
        string full = ContentPaths.Resolve(GeneratedLevels.TEMPLATE_FILE);
        Scene made = SceneManager.SwitchNow(new SceneRequest
        {
            fullPath = full,
            file = GeneratedLevels.TEMPLATE_FILE,
            name = GeneratedLevels.SceneName(level),
            buildIndex = -1,
            addRoots = roots => GeneratedLevels.Build(level, roots),
        });
        Assert.Equal(fromFile, SceneWriter.Write(made));
        Assert.Equal(afterFile, Random.state);
        Assert.Equal(settings.rivalCount + 1, Object.FindObjectsOfType<ArmyGridController>().Length);
        Assert.DoesNotContain(log.entries, e => e.level == LogLevel.Error);
    }

    /// <summary>The end of a level loads the stored level: a level file while there is one, then a level made at load, never a cycle back.</summary>
    [Theory]
    [InlineData(false, 2, "level2", 3)]
    [InlineData(false, 5, "level5", 6)]
    [InlineData(false, 6, "level6", -1)]
    [InlineData(false, 37, "level37", -1)]
    [InlineData(true, 6, "level6", -1)]
    public void The_scene_end_loads_the_stored_level_past_the_files_as_a_made_level(bool interstitial, int stored, string scene, int buildIndex)
    {
        host.LoadScene(2);
        host.Step(0.02f);
        SceneSystem.instance!.interstitialLoadingScene = interstitial;
        PreferenceManager.SetCurrentLevel(stored);
        EventManager.SceneEndEvent();
        host.Run(interstitial ? 40 : 2, 0.02f);

        Scene active = SceneManager.GetActiveScene();
        Assert.Equal(scene, active.name);
        Assert.Equal(buildIndex, active.buildIndex);
        LevelSettings settings = LevelCatalog.Settings(stored);
        Assert.Equal(settings.rivalCount + 1, Object.FindObjectsOfType<ArmyGridController>().Length);
        Assert.Equal(settings.timerMinutes, GameTimer.Instance!.maxTimeAsMinutes);
        Assert.Equal(settings.neutralCount, GameObject.Find("Neutral Soldiers")!.transform.childCount);
        Assert.All(Object.FindObjectsOfType<NPCGridController>(), rival => Assert.Equal(settings.rivalStandChance, rival.idlePatrolChance));
        Assert.DoesNotContain(log.entries, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void A_single_scene_game_stays_on_its_one_level_past_the_files()
    {
        host.LoadScene(2);
        host.Step(0.02f);
        SceneSystem.instance!.singleSceneGame = true;
        PreferenceManager.SetCurrentLevel(9);
        EventManager.SceneEndEvent();
        host.Run(2, 0.02f);
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
    }

    /// <summary>Code that fails while adding to a scene leaves the running scene as it was, with nothing of the new one left over.</summary>
    [Fact]
    public void A_scene_whose_making_fails_leaves_the_old_scene_running()
    {
        Scene old = host.LoadScene(2);
        host.Step(0.02f);
        SceneManager.LoadScene(GeneratedLevels.TEMPLATE_FILE, "broken", roots =>
        {
            roots.Add(new GameObject("Half Made"));
            throw new InvalidOperationException("the layout cannot be made");
        });
        host.Step(0.02f);
        host.Step(0.02f);
        Assert.Same(old, SceneManager.GetActiveScene());
        Assert.Null(GameObject.Find("Half Made"));
        Assert.Single(Object.FindObjectsOfType<SceneSystem>());
        Assert.NotNull(GameTimer.Instance);
        Assert.Contains(log.entries, e => e.level >= LogLevel.Error && e.message.Contains("the layout cannot be made", StringComparison.Ordinal));
    }

    public static TheoryData<int> CampaignLevels() => new(Enumerable.Range(1, 40));

    /// <summary>Every level of the campaign can be laid out: everything inside its arena (a round one's circle too), no site within reach of a player who never moves.</summary>
    [Theory]
    [MemberData(nameof(CampaignLevels))]
    public void Every_level_of_the_campaign_fits_its_arena(int level)
    {
        LevelSettings s = LevelCatalog.Settings(level);
        LevelPlan plan = LevelPlan.Make(s);
        List<LevelPlan.Placed> solids = plan.Solids();
        Assert.Equal(1 + s.rivalCount + s.houses + s.towers + s.neutralCount, solids.Count);
        Assert.All(solids, p => Assert.True(plan.Inside(p.position, p.radius), $"level {level}: {p.kind} at {p.position} reaches outside the {s.shape} arena"));
        if (s.shape == ArenaShape.Round)
        {
            float r = plan.boundsMax.X;
            Assert.All(solids, p => Assert.True(new Vector2(p.position.X, p.position.Z).Length() + p.radius <= r + 1e-3f, $"{p.kind} at {p.position} is outside the circle"));
        }
        Assert.All(plan.sites, site => Assert.True(Vector3.Distance(site.position, plan.playerStart) >= s.siteClearRadius));
        Assert.Equal(s, LevelCatalog.Settings(level));
    }

    /// <summary>
    /// No rival's patrol brings it near the player's start: every route between two of its points
    /// (its start among them) keeps the level's clearance, checked on the campaign and on tight
    /// hand-made fits whose sites crowd the middle.
    /// </summary>
    public static TheoryData<LevelSettings> PatrolFixtures()
    {
        var data = new TheoryData<LevelSettings>();
        foreach (int level in Enumerable.Range(1, 40)) data.Add(LevelCatalog.Settings(level));
        data.Add(new LevelSettings { number = 9, seed = 3, arenaSize = 60f, neutralCount = 60, rivalCount = 2, houses = 6, towers = 4, siteSpacing = 8f, patrolClearance = 12f });
        data.Add(new LevelSettings { number = 9, seed = 8, arenaSize = 56f, shape = ArenaShape.Round, neutralCount = 40, rivalCount = 5, houses = 3, towers = 3, siteSpacing = 8f, patrolClearance = 18f });
        return data;
    }

    [Theory]
    [MemberData(nameof(PatrolFixtures))]
    public void No_rivals_patrol_route_passes_nearer_the_player_than_the_clearance(LevelSettings settings)
    {
        LevelPlan plan = LevelPlan.Make(settings);
        Assert.True(settings.patrolClearance > 0f, $"level {settings.number} lets its rivals cross the middle");
        for (int r = 0; r < plan.rivalStarts.Count; r++)
        {
            var stops = new List<Vector3> { plan.rivalStarts[r] };
            stops.AddRange(plan.patrols[r]);
            foreach (Vector3 a in stops)
            {
                foreach (Vector3 b in stops)
                {
                    Vector3 ab = b - a;
                    float t = ab.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector3.Dot(plan.playerStart - a, ab) / ab.LengthSquared(), 0f, 1f);
                    float d = Vector3.Distance(a + ab * t, plan.playerStart);
                    Assert.True(d >= settings.patrolClearance - 1e-3f,
                        $"level {settings.number}: rival {r + 1} walks from {a} to {b}, {d:0.00} from the player's start (clearance {settings.patrolClearance})");
                }
            }
        }
    }

    /// <summary>
    /// Trying several draws keeps the most even one: the sites (and the houses among them) are
    /// never shared out less evenly than by the single draw of the level's seed, and over the
    /// campaign both the sites and the neutral soldiers are clearly more even, with as many of each.
    /// </summary>
    [Fact]
    public void The_kept_draws_share_the_sites_and_the_neutral_soldiers_out_most_evenly()
    {
        float singleSites = 0f, keptSites = 0f, singleNeutrals = 0f, keptNeutrals = 0f;
        foreach (int level in Enumerable.Range(1, 24))
        {
            LevelSettings s = LevelCatalog.Settings(level);
            Assert.True(s.layoutCandidates > 1, $"level {level} tries one draw only");
            LevelPlan one = LevelPlan.Make(s with { layoutCandidates = 1 });
            LevelPlan best = LevelPlan.Make(s);
            Assert.Equal(one.neutrals.Count, best.neutrals.Count);
            Assert.Equal(one.sites.Count(x => x.type == BuildingController.BuildingType.House), best.sites.Count(x => x.type == BuildingController.BuildingType.House));
            Assert.True(best.SiteUnevenness() <= one.SiteUnevenness(),
                $"level {level}: the kept sites ({best.SiteUnevenness():0.00}) are shared out less evenly than the first draw's ({one.SiteUnevenness():0.00})");
            singleSites += one.SiteUnevenness();
            keptSites += best.SiteUnevenness();
            singleNeutrals += one.Unevenness();
            keptNeutrals += best.Unevenness();
        }
        Assert.True(keptSites < 0.75f * singleSites, $"keeping the most even sites hardly helps: {keptSites:0.0} against {singleSites:0.0} over 24 levels");
        Assert.True(keptNeutrals < 0.75f * singleNeutrals, $"keeping the most even neutral soldiers hardly helps: {keptNeutrals:0.0} against {singleNeutrals:0.0} over 24 levels");
    }

    /// <summary>Whatever the seed, a level's rivals start with the same sizes, spread from the smallest to the largest its settings allow; only who gets which differs.</summary>
    [Theory]
    [InlineData(5, 5, 8)]
    [InlineData(4, 10, 17)]
    [InlineData(2, 6, 6)]
    [InlineData(1, 7, 9)]
    public void Rivals_start_as_strong_in_all_on_every_seed(int rivals, int sizeMin, int sizeMax)
    {
        var orders = new HashSet<string>();
        List<int>? first = null;
        for (int seed = 1; seed <= 12; seed++)
        {
            var s = new LevelSettings { number = 9, seed = seed * 7919, arenaSize = 76f, neutralCount = 30, rivalCount = rivals, rivalSizeMin = sizeMin, rivalSizeMax = sizeMax, houses = 2, towers = 2 };
            LevelPlan plan = LevelPlan.Make(s);
            Assert.All(plan.rivalSizes, n => Assert.InRange(n, sizeMin, sizeMax));
            List<int> sorted = plan.rivalSizes.OrderBy(n => n).ToList();
            first ??= sorted;
            Assert.Equal(first, sorted);
            orders.Add(string.Join(",", plan.rivalSizes));
        }
        Assert.Equal(rivals == 1 ? (int)MathF.Round((sizeMin + sizeMax) / 2f) : sizeMin, first![0]);
        if (rivals > 1) Assert.Equal(sizeMax, first[^1]);
        if (rivals > 1 && sizeMax > sizeMin) Assert.True(orders.Count > 1, "every seed hands the sizes to the rivals in the same order");
    }

    /// <summary>Level numbers make their own layouts, even where two levels share a theme and the curve's plateau.</summary>
    [Fact]
    public void Each_level_number_has_its_own_layout()
    {
        var layouts = new Dictionary<string, int>();
        foreach (int level in Enumerable.Range(1, 40))
        {
            LevelPlan plan = LevelPlan.Make(LevelCatalog.Settings(level));
            string key = string.Join(";", plan.neutrals.Take(20)) + "|" + string.Join(";", plan.rivalStarts);
            Assert.False(layouts.TryGetValue(key, out int same), $"level {level} has the layout of level {same}");
            layouts[key] = level;
        }
    }

    /// <summary>The themes of one round differ in more than size: all three outlines, tower-heavy and house-heavy maps, rivals of different temperaments.</summary>
    [Fact]
    public void The_themes_of_one_round_vary_the_arena_the_sites_and_the_rivals()
    {
        List<LevelSettings> round = Enumerable.Range(11, LevelCatalog.themes.Count).Select(LevelCatalog.Settings).ToList();
        Assert.Equal(Enum.GetValues<ArenaShape>().ToHashSet(), round.Select(s => s.shape).ToHashSet());
        Assert.Contains(round, s => s.towers > s.houses);
        Assert.Contains(round, s => s.houses > s.towers);
        Assert.True(round.Select(s => s.rivalStandChance).Distinct().Count() >= 3, "the rivals' stand chances hardly differ");
        Assert.True(round.Select(s => s.rivalEnemyRadius).Distinct().Count() >= 2, "every theme's rivals look for fights as far");
        Assert.True(round.Select(s => s.rivalCount).Distinct().Count() >= 2, "every theme has as many rivals");
        Assert.Equal(round.Count, round.Select(s => s.theme).Distinct().Count());
    }

    /// <summary>After a win the results screen names the next level and its theme; after a loss it names none.</summary>
    [Theory]
    [InlineData(true, 4, "Next: Level 5 - Long Valley")]
    [InlineData(true, 12, "Next: Level 13 - Meadow")]
    [InlineData(false, 4, "")]
    public void The_results_after_a_win_name_the_next_level(bool playerWins, int stored, string expected)
    {
        PreferenceManager.SetCurrentLevel(stored);
        host.LoadScene(2);
        host.Step(0.02f);
        List<ArmyGridController> armies = Object.FindObjectsOfType<ArmyGridController>().ToList();
        ArmyGridController winner = armies.First(a => a.isPlayer == playerWins);
        LevelEndUI.Instance!.Init(winner.armyName, armies, "00:10", false);
        Assert.Equal(expected, LevelEndUI.Instance.nextLevelText!.text);
    }
}
