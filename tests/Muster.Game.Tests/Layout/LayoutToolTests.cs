/*
 * Checks the code that scatters points: the Poisson disc sampler, the distributor component that
 * places its samples around the origin, and the circle formation with its noise. The sampler is
 * called directly, while the components are set up on game objects first. Most checks are on
 * properties such as spacing, bounds and repeatability, not on exact coordinates.
 */
namespace Muster.Game.Tests.Layout;

public sealed class LayoutToolTests : GameTest
{
    [Theory]
    [InlineData(1f, 0, 10f)]
    [InlineData(1f, 30, 0.5f)]
    public void No_rejection_samples_or_an_acceptance_radius_below_the_radius_gives_nothing(float radius, int samples, float acceptance)
        => Assert.Empty(PoissonDiscSampler.GeneratePoints(radius, new Vector2(10, 10), samples, 1, acceptance));

    [Theory]
    [InlineData(1f, 10f, 10f, 5f, 3)]
    [InlineData(0.5f, 20f, 8f, 6f, 11)]
    [InlineData(2f, 30f, 30f, 100f, 7)]
    public void Points_keep_their_distance_stay_inside_and_repeat_for_a_seed(float radius, float width, float height, float acceptance, int seed)
    {
        var region = new Vector2(width, height);
        List<Vector2> points = PoissonDiscSampler.GeneratePoints(radius, region, 30, seed, acceptance);
        Assert.NotEmpty(points);
        for (int i = 0; i < points.Count; i++)
        {
            Vector2 p = points[i];
            Assert.True(p.X >= 0 && p.X < width && p.Y >= 0 && p.Y < height, $"{p} is outside the region");
            // Acceptance is measured from the region's centre, not its corner. The radius of 100
            // exceeds the 30 by 30 region, so there only the edges limit the points.
            Assert.True(Vector2.Distance(p, region * 0.5f) <= acceptance + 1e-4f);
            for (int j = i + 1; j < points.Count; j++) Assert.True(Vector2.Distance(p, points[j]) >= radius - 1e-4f);
        }
        Assert.Equal(points, PoissonDiscSampler.GeneratePoints(radius, region, 30, seed, acceptance));
    }

    [Fact]
    public void A_10_by_10_region_with_radius_1_has_15_by_15_cells()
    {
        // A cell is radius / √2 wide, so its diagonal equals the radius; 10 / 0.7071 is 14.14,
        // rounded up to 15.
        float cell = 1f / 1.4142135f;
        Assert.Equal(15, PoissonDiscSampler.GridSize(10f, cell));
    }

    [Fact]
    public void The_distributor_centres_its_points_on_the_origin()
    {
        var go = new GameObject("d");
        // The object stays inactive until the fields are set, so activation works with these
        // values and not the defaults.
        go.SetActive(false);
        RandomDistributor d = go.AddComponent<RandomDistributor>();
        d.sampleRegion = new Vector2(20, 10);
        d.acceptanceRadius = 50f;
        go.SetActive(true);
        Assert.NotEmpty(d.PoissonPoints3D);
        // The region's second axis becomes Z: 20 by 10 gives X within 10 and Z within 5 of the
        // origin.
        Assert.All(d.PoissonPoints3D, p => Assert.True(MathF.Abs(p.X) <= 10f && MathF.Abs(p.Z) <= 5f && p.Y == 0f));
    }

    [Fact]
    public void Circle_points_lie_in_the_circle_repeat_and_a_seed_step_shifts_the_sequence_by_one()
    {
        CircleFormation Make(int seed, int count)
        {
            var f = new GameObject("f").AddComponent<CircleFormation>();
            f.randomSeed = seed;
            f.radius = 3f;
            f.pointCount = count;
            return f;
        }
        Vector3[] a = Make(5, 6).EvaluatePoints().ToArray();
        Vector3[] b = Make(6, 6).EvaluatePoints().ToArray();
        Assert.Equal(a, Make(5, 6).EvaluatePoints().ToArray());
        Assert.All(a, p => Assert.True(p.Y == 0f && new Vector2(p.X, p.Z).Length() <= 3f + 1e-5f));
        // Six points from neighbouring seeds overlap in five: the second point of seed 5 is the
        // first of seed 6.
        for (int i = 0; i < 5; i++) Assert.Equal(a[i + 1], b[i]);
        Assert.Empty(Make(0, 0).EvaluatePoints());
        Assert.Empty(Make(0, -2).EvaluatePoints());
    }

    [Fact]
    public void Noise_is_flat_in_y_repeatable_and_within_0_and_1()
    {
        var f = new GameObject("f").AddComponent<CircleFormation>();
        // The private field has to be looked up on the declaring base class, because reflection on
        // the derived type does not return it. Renaming the field breaks this test at run time
        // only.
        typeof(FormationBase).GetField("_noise", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(f, 0.37f);
        for (int i = 0; i < 50; i++)
        {
            // Y is 5 throughout, so a zero Y in the result cannot come from the input.
            var pos = new Vector3(i * 1.3f, 5f, i * -0.7f);
            Vector3 n = f.GetNoise(pos);
            Assert.Equal(0f, n.Y);
            Assert.Equal(n.X, n.Z);
            Assert.InRange(n.X, 0f, 1f);
            Assert.Equal(n, f.GetNoise(pos));
        }
    }
}
