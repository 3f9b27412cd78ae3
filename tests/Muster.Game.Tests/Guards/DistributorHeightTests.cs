namespace Muster.Game.Tests.Guards;

public sealed class DistributorHeightTests : GameTest
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(4f, 0f, 2f)]
    [InlineData(-3f, 0f, -1.5f)]
    // The height is the distributor's world height: a raised parent counts.
    [InlineData(1f, 5f, 3f)]
    public void Points_lie_at_half_the_distributors_world_height_centred_on_the_origin_whatever_its_place(float ownHeight, float parentHeight, float expected)
    {
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(7f, parentHeight, -9f);
        var go = new GameObject("Scatter");
        go.SetActive(false);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(3f, ownHeight, 2f);
        RandomDistributor d = go.AddComponent<RandomDistributor>();
        d.sampleRegion = new Vector2(12f, 8f);
        d.acceptanceRadius = 50f;
        go.SetActive(true);

        Assert.NotEmpty(d.PoissonPoints3D);
        Assert.All(d.PoissonPoints3D, p => Assert.Equal(expected, p.Y, 4));
        // x and z are centred on the world origin, not on the distributor at (10, _, -7).
        Assert.All(d.PoissonPoints3D, p => Assert.True(MathF.Abs(p.X) <= 6f && MathF.Abs(p.Z) <= 4f, $"{p} is off the origin's region"));
    }
}
