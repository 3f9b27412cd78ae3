/*
 * Feeds the Poisson sampler unusable or empty input, directly and through the distributor
 * component. Direct calls either throw, naming the bad parameter, or return no points; the
 * distributor logs an error instead and ends up empty.
 */
namespace Muster.Game.Tests.Layout;

public sealed class PoissonBadInputTests : GameTest
{
    /// <summary>
    /// The 1e-6 radius is positive and finite, but over 100 by 100 it would need about 141 million
    /// cells along each side.
    /// </summary>
    public static TheoryData<float, float, float, float, string> Refused => new()
    {
        // radius, width, height, acceptance, parameter named
        { 0f, 10f, 10f, 5f, "radius" },
        { -1f, 10f, 10f, 5f, "radius" },
        { float.NaN, 10f, 10f, 5f, "radius" },
        { float.PositiveInfinity, 10f, 10f, 5f, "radius" },
        { 1e-6f, 100f, 100f, 5f, "radius" },
        { 1f, -10f, 10f, 5f, "sampleRegionSize" },
        { 1f, 10f, float.NaN, 5f, "sampleRegionSize" },
        { 1f, 10f, float.PositiveInfinity, 5f, "sampleRegionSize" },
        { 1f, 10f, 10f, float.NaN, "acceptanceRadius" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_radius_region_or_acceptance_that_is_no_usable_number_is_refused_by_name_and_leaves_the_random_source_alone(float radius, float width, float height, float acceptance, string parameter)
    {
        Random.InitState(77);
        float expected = Random.value;
        // Reseeding rewinds to the draw just noted. If the refused call drew a number or applied
        // its own seed 5 first, the next value would differ.
        Random.InitState(77);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => PoissonDiscSampler.GeneratePoints(radius, new Vector2(width, height), 30, 5, acceptance));
        Assert.Equal(parameter, e.ParamName);
        Assert.Equal(expected, Random.value);
    }

    /// <summary>
    /// Squaring loses the sign: -1.5 would become 2.25 and accept points near the centre if only
    /// squared distances were compared.
    /// </summary>
    [Theory]
    [InlineData(-3f)]
    [InlineData(-1.5f)]
    public void A_negative_acceptance_radius_accepts_nothing(float acceptance)
        => Assert.Empty(PoissonDiscSampler.GeneratePoints(1f, new Vector2(10, 10), 30, 1, acceptance));

    [Fact]
    public void An_empty_region_gives_no_points()
        => Assert.Empty(PoissonDiscSampler.GeneratePoints(1f, Vector2.Zero, 30, 1, 10f));

    [Fact]
    public void A_distributor_with_a_zero_radius_logs_an_error_naming_itself_and_places_nothing()
    {
        var go = new GameObject("Scatter");
        go.SetActive(false);
        RandomDistributor d = go.AddComponent<RandomDistributor>();
        d.radius = 0f;
        d.acceptanceRadius = 50f;
        // A point left in the list beforehand shows that activation empties it even when sampling
        // is refused.
        d.poissonPoints3D.Add(Vector3.One);
        go.SetActive(true);
        Assert.Empty(d.PoissonPoints3D);
        Assert.Single(log.Messages, m => m.Contains("Scatter", StringComparison.Ordinal) && m.Contains("radius", StringComparison.Ordinal));
    }
}
