using System.Globalization;

namespace Muster.Game;

/// <summary>What a level holds and where, worked out from its settings before any object is made.</summary>
public sealed class LevelPlan
{
    /// <summary>Kept free along the arena's edge: the player's bounds rectangle lies this far inside it.</summary>
    public const float EDGE = 2f;

    /// <summary>Gap kept between the footprints of any two placed things.</summary>
    public const float GAP = 0.5f;

    /// <summary>Space an army needs at its start: its grid and a soldier on the outermost point.</summary>
    public static float ArmyFootprint => LevelParts.GridRadius() + LevelParts.SOLDIER_RADIUS;

    /// <summary>A placed thing: what it is, where it stands (height 0) and how much room it takes.</summary>
    public readonly record struct Placed(string kind, Vector3 position, float radius);

    public readonly LevelSettings settings;

    /// <summary>Lowest x and z of the player's bounds rectangle; every placed thing lies inside it.</summary>
    public readonly Vector2 boundsMin;

    public readonly Vector2 boundsMax;

    public readonly Vector3 playerStart = Vector3.Zero;

    public readonly List<Vector3> rivalStarts = new();

    /// <summary>Starting soldiers of each rival, in the order of <see cref="rivalStarts"/>.</summary>
    public readonly List<int> rivalSizes = new();

    public readonly List<(Vector3 position, BuildingController.BuildingType type)> sites = new();

    /// <summary>The patrol points of each rival: beside the sites nearest to it, then a point on the way to the arena's middle.</summary>
    public readonly List<List<Vector3>> patrols = new();

    public readonly List<Vector3> neutrals = new();

    private LevelPlan(LevelSettings settings)
    {
        this.settings = settings;
        Vector2 half = settings.HalfExtents() - new Vector2(EDGE, EDGE);
        boundsMin = -half;
        boundsMax = half;
    }

    /// <summary>Seeds of a level's candidate draws of neutral soldiers lie this far apart.</summary>
    public const int CANDIDATE_SEED_STRIDE = 9973;

    /// <summary>The plan of a level; settings that cannot be met are a content error naming the setting.</summary>
    public static LevelPlan Make(LevelSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Check();
        return Lay(settings);
    }

    private static LevelPlan Lay(LevelSettings settings)
    {
        var plan = new LevelPlan(settings);
        plan.PlaceRivals();
        plan.PlaceSites();
        plan.PlacePatrols();
        plan.PlaceNeutrals();
        return plan;
    }

    /// <summary>
    /// How unevenly the layout shares out its soldiers: each army's strength is its starting size
    /// plus the neutral soldiers nearer its start than any other army's; the result is the mean
    /// distance of the strengths from their mean, in soldiers. 0 is a layout where every army,
    /// the player's too, starts as strong and has as much to recruit around it.
    /// </summary>
    public float Unevenness() => Unevenness(neutrals, neutrals.Count, new float[1 + rivalStarts.Count]);

    /// <summary>
    /// How unevenly the building sites are shared out: for the sites and for the houses alone
    /// (the sites that make soldiers), the mean distance of each army's count of those nearer its
    /// start than any other army's from the mean count; the two added.
    /// </summary>
    public float SiteUnevenness()
    {
        var places = new List<Vector3>(sites.Count);
        foreach ((Vector3 p, _) in sites) places.Add(p);
        return SiteUnevenness(places, places.Count, new float[1 + rivalStarts.Count], new float[1 + rivalStarts.Count]);
    }

    // The first `count` of `drawn` as the sites, their kinds given by IsTower; the arrays are scratch, one entry per army.
    private float SiteUnevenness(List<Vector3> drawn, int count, float[] all, float[] houses)
    {
        Array.Clear(all);
        Array.Clear(houses);
        for (int k = 0; k < count; k++)
        {
            int army = NearestArmy(drawn[k]);
            all[army] += 1f;
            if (!IsTower(k)) houses[army] += 1f;
        }
        return MeanDeviation(all) + MeanDeviation(houses);
    }

    // Kinds alternate over the drawn places, towers first, until one kind runs out.
    private bool IsTower(int i) => i < 2 * Math.Min(settings.houses, settings.towers) ? i % 2 == 0 : settings.towers > settings.houses;

    // 0 for the player's army, i + 1 for rival i; the first of equals.
    private int NearestArmy(Vector3 p)
    {
        int nearest = 0;
        float best = Vector3.DistanceSquared(p, playerStart);
        for (int i = 0; i < rivalStarts.Count; i++)
        {
            float d = Vector3.DistanceSquared(p, rivalStarts[i]);
            if (d < best)
            {
                best = d;
                nearest = i + 1;
            }
        }
        return nearest;
    }

    private static float MeanDeviation(float[] values)
    {
        float mean = 0f;
        for (int i = 0; i < values.Length; i++) mean += values[i];
        mean /= values.Length;
        float spread = 0f;
        for (int i = 0; i < values.Length; i++) spread += MathF.Abs(values[i] - mean);
        return spread / values.Length;
    }

    // The unevenness of the first `count` of `drawn` as the neutral soldiers; `strength` is scratch, one per army.
    private float Unevenness(List<Vector3> drawn, int count, float[] strength)
    {
        int armies = strength.Length;
        strength[0] = settings.playerArmySize;
        for (int i = 0; i < rivalSizes.Count; i++) strength[i + 1] = rivalSizes[i];
        for (int k = 0; k < count; k++) strength[NearestArmy(drawn[k])] += 1f;
        return MeanDeviation(strength);
    }

    /// <summary>Every solid thing of the level with its footprint: armies at their start, sites, neutral soldiers.</summary>
    public List<Placed> Solids()
    {
        var list = new List<Placed> { new("player army", playerStart, ArmyFootprint) };
        for (int i = 0; i < rivalStarts.Count; i++) list.Add(new("rival army " + (i + 1).ToString(CultureInfo.InvariantCulture), rivalStarts[i], ArmyFootprint));
        foreach ((Vector3 p, BuildingController.BuildingType type) in sites) list.Add(new(type == BuildingController.BuildingType.House ? "house" : "tower", p, LevelParts.SITE_FOOTPRINT));
        foreach (Vector3 p in neutrals) list.Add(new("neutral soldier", p, LevelParts.SOLDIER_RADIUS));
        return list;
    }

    /// <summary>Radius of the circle a round arena's things stand in.</summary>
    private float RoundRadius => boundsMax.X;

    private void PlaceRivals()
    {
        float army = ArmyFootprint;
        int n = settings.rivalCount;
        // The ring follows the arena: an ellipse in a long one, a circle otherwise.
        // A little inside, so the starts rounded to two decimals stay inside too.
        float ringX = boundsMax.X - army - 0.01f;
        float ringZ = boundsMax.Y - army - 0.01f;
        Random.InitState(settings.seed);
        float turn = Random.value * MathF.PI * 2f;
        for (int i = 0; i < n; i++)
        {
            float a = turn + MathF.PI * 2f * i / n;
            rivalStarts.Add(new Vector3(RoundTo(MathF.Cos(a) * ringX), 0f, RoundTo(MathF.Sin(a) * ringZ)));
            // The starting sizes spread evenly over the range, so every layout of the same settings
            // starts its rivals as strong in all; only who gets which size is drawn.
            float t = n == 1 ? 0.5f : i / (float)(n - 1);
            rivalSizes.Add((int)MathF.Round(settings.rivalSizeMin + (settings.rivalSizeMax - settings.rivalSizeMin) * t));
        }
        for (int i = n - 1; i > 0; i--)
        {
            int j = Random.Range(0, i + 1);
            (rivalSizes[i], rivalSizes[j]) = (rivalSizes[j], rivalSizes[i]);
        }
        // Each army must clear the player's in the middle and every other rival.
        float need = 2f * army + GAP;
        bool fits = ringX > 0f && ringZ > 0f;
        for (int i = 0; i < n && fits; i++)
        {
            if (Vector3.Distance(rivalStarts[i], playerStart) < need) fits = false;
            for (int j = i + 1; j < n && fits; j++) fits = Vector3.Distance(rivalStarts[i], rivalStarts[j]) >= need;
        }
        if (!fits)
            throw settings.Fail($"rivalCount: {n} rival armies do not fit around the player's army in an arena of arenaSize {settings.arenaSize} (each army needs a circle of radius {army:0.##})");
    }

    private void PlaceSites()
    {
        int wanted = settings.houses + settings.towers;
        if (wanted == 0) return;
        float site = LevelParts.SITE_FOOTPRINT;
        List<Vector3> candidates = Scatter(settings.siteSpacing, site, settings.seed + 101);
        candidates.RemoveAll(p => !ClearOfArmies(p, site) || Vector3.Distance(p, playerStart) < settings.siteClearRadius);
        if (candidates.Count < wanted)
        {
            throw settings.Fail($"houses + towers: {wanted} building sites do not fit; with siteSpacing {settings.siteSpacing} an arena of arenaSize {settings.arenaSize} "
                                + $"has room for {candidates.Count} clear of the armies");
        }
        // As with the neutral soldiers: the draw of places that shares the sites out most evenly
        // between the armies' sides is kept, so no rival (nor the player) is left without one near.
        var share = new float[1 + rivalStarts.Count];
        var houseShare = new float[1 + rivalStarts.Count];
        Shuffle(candidates, settings.seed + 202);
        List<Vector3> kept = candidates;
        float keptScore = SiteUnevenness(candidates, wanted, share, houseShare);
        for (int k = 1; k < settings.layoutCandidates; k++)
        {
            var other = new List<Vector3>(candidates);
            Shuffle(other, settings.seed + 202 + k * CANDIDATE_SEED_STRIDE);
            float score = SiteUnevenness(other, wanted, share, houseShare);
            if (score < keptScore)
            {
                kept = other;
                keptScore = score;
            }
        }
        candidates = kept;
        for (int i = 0; i < wanted; i++)
        {
            sites.Add((candidates[i], IsTower(i) ? BuildingController.BuildingType.Tower : BuildingController.BuildingType.House));
        }
    }

    private void PlacePatrols()
    {
        const int NEAREST_SITES = 4;
        float beside = LevelParts.SITE_FOOTPRINT + 1.5f;
        foreach (Vector3 start in rivalStarts)
        {
            // The rival's own side of the arena: every patrol point lies at least patrolClearance
            // out along the line from the player's start to the rival's, so no route between two of
            // them (nor any stop on the way) comes nearer the player's start than that.
            float distance = Vector3.Distance(start, playerStart);
            if (distance < settings.patrolClearance)
                throw settings.Fail($"patrolClearance: rivals start {distance:0.##} from the player's start in an arena of arenaSize {settings.arenaSize}, nearer than patrolClearance {settings.patrolClearance}");
            Vector3 outward = Vector3.Normalize(start - playerStart);
            var bySite = new List<(float distance, Vector3 point)>();
            foreach ((Vector3 p, _) in sites)
            {
                // On the site's side towards the rival, so the rival stops next to it and builds.
                Vector3 towards = start - p;
                Vector3 point = Clamp(towards.LengthSquared() > 1e-6f ? p + Vector3.Normalize(towards) * beside : p + new Vector3(beside, 0f, 0f));
                if (Vector3.Dot(point - playerStart, outward) < settings.patrolClearance) continue;
                bySite.Add((Vector3.Distance(start, p), point));
            }
            bySite.Sort((x, y) => x.distance.CompareTo(y.distance));
            var points = new List<Vector3>();
            for (int i = 0; i < bySite.Count && i < NEAREST_SITES; i++) points.Add(bySite[i].point);
            // Towards the middle, but short of the player's start: a player who stands is found by rivals only late.
            Vector3 middleward = start * 0.8f;
            if (Vector3.Dot(middleward - playerStart, outward) < settings.patrolClearance) middleward = playerStart + outward * settings.patrolClearance;
            points.Add(middleward);
            patrols.Add(points);
        }
    }

    private void PlaceNeutrals()
    {
        if (settings.neutralCount == 0) return;
        float r = LevelParts.SOLDIER_RADIUS;
        List<Vector3> candidates = Scatter(settings.neutralSpacing, r, settings.seed + 303);
        candidates.RemoveAll(p => !ClearOfArmies(p, r) || Vector3.Distance(p, playerStart) < settings.playerClearRadius || !ClearOfSites(p, r));
        if (candidates.Count < settings.neutralCount)
        {
            throw settings.Fail($"neutralCount: {settings.neutralCount} neutral soldiers do not fit; with neutralSpacing {settings.neutralSpacing} and playerClearRadius {settings.playerClearRadius} "
                                + $"there is room for {candidates.Count}");
        }
        // Several draws from the same places; the most even share between the armies is kept (the
        // first of equals), so one unlucky draw does not make a level much harder or easier than
        // its settings say.
        var strength = new float[1 + rivalStarts.Count];
        Shuffle(candidates, settings.seed + 404);
        List<Vector3> kept = candidates;
        float keptScore = Unevenness(candidates, settings.neutralCount, strength);
        for (int k = 1; k < settings.layoutCandidates; k++)
        {
            var other = new List<Vector3>(candidates);
            Shuffle(other, settings.seed + 404 + k * CANDIDATE_SEED_STRIDE);
            float score = Unevenness(other, settings.neutralCount, strength);
            if (score < keptScore)
            {
                kept = other;
                keptScore = score;
            }
        }
        for (int i = 0; i < settings.neutralCount; i++) neutrals.Add(kept[i]);
        // Written in rows, so the scene file reads in order of place.
        neutrals.Sort((a, b) => a.Z != b.Z ? a.Z.CompareTo(b.Z) : a.X.CompareTo(b.X));
    }

    /// <summary>Poisson-disc points spaced <paramref name="spacing"/> apart, each <paramref name="radius"/> inside the arena.</summary>
    private List<Vector3> Scatter(float spacing, float radius, int seed)
    {
        var list = new List<Vector3>();
        float w = 2f * (boundsMax.X - radius);
        float h = 2f * (boundsMax.Y - radius);
        if (w <= 0f || h <= 0f) return list;
        // A round arena keeps its things inside the circle; the others fill their rectangle.
        float accept = settings.shape == ArenaShape.Round ? RoundRadius - radius : MathF.Sqrt(w * w + h * h);
        List<Vector2> points = PoissonDiscSampler.GeneratePoints(spacing, new Vector2(w, h), 30, seed, accept);
        foreach (Vector2 p in points)
        {
            var v = new Vector3(RoundTo(p.X - w * 0.5f), 0f, RoundTo(p.Y - h * 0.5f));
            if (Inside(v, radius)) list.Add(v);
        }
        return list;
    }

    /// <summary>Whether a footprint of <paramref name="radius"/> at <paramref name="p"/> lies wholly inside the arena.</summary>
    public bool Inside(Vector3 p, float radius)
    {
        if (MathF.Abs(p.X) + radius > boundsMax.X || MathF.Abs(p.Z) + radius > boundsMax.Y) return false;
        return settings.shape != ArenaShape.Round || new Vector2(p.X, p.Z).Length() + radius <= RoundRadius;
    }

    // Two decimals keep the files short; it moves a point by 0.005 at most, well inside the gaps.
    private static float RoundTo(float v) => MathF.Round(v * 100f) / 100f;

    private bool ClearOfArmies(Vector3 p, float radius)
    {
        float need = ArmyFootprint + radius + GAP;
        if (Vector3.Distance(p, playerStart) < need) return false;
        foreach (Vector3 s in rivalStarts)
        {
            if (Vector3.Distance(p, s) < need) return false;
        }
        return true;
    }

    private bool ClearOfSites(Vector3 p, float radius)
    {
        float need = LevelParts.SITE_FOOTPRINT + radius + GAP;
        foreach ((Vector3 s, _) in sites)
        {
            if (Vector3.Distance(p, s) < need) return false;
        }
        return true;
    }

    private Vector3 Clamp(Vector3 p)
    {
        var c = new Vector3(Math.Clamp(p.X, boundsMin.X, boundsMax.X), 0f, Math.Clamp(p.Z, boundsMin.Y, boundsMax.Y));
        if (settings.shape != ArenaShape.Round) return c;
        float r = new Vector2(c.X, c.Z).Length();
        return r <= RoundRadius ? c : c * (RoundRadius / r);
    }

    private static void Shuffle(List<Vector3> list, int seed)
    {
        Random.InitState(seed);
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
