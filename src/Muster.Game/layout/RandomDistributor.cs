namespace Muster.Game;

/// <summary>Scatters positions with the Poisson-disc sampler, centred on the world origin; while authoring it can place a copy of a template at each.</summary>
public sealed class RandomDistributor : Behaviour
{
    public Vector2 sampleRegion = Vector2.One;
    public float radius = 1f;
    public float acceptanceRadius = 1f;
    public int rejectionSamples = 30;
    public int seed;
    public List<Vector3> poissonPoints3D = new();
    public GameObject? prefab;

    public float PoissonRadius => radius;

    public float AcceptanceRadius => acceptanceRadius;

    public List<Vector3> PoissonPoints3D
    {
        get => poissonPoints3D;
        set => poissonPoints3D = value;
    }

    protected override void Awake() => GenerateRandomPoints();

    public void GenerateRandomPoints()
    {
        poissonPoints3D.Clear();
        float h = transform.position.Y;
        List<Vector2> points;
        try
        {
            points = PoissonDiscSampler.GeneratePoints(radius, sampleRegion, rejectionSamples, seed, acceptanceRadius);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // Level data: say which distributor and value, and place nothing.
            Debug.LogError($"{name}: RandomDistributor places no points: {e.Message}");
            return;
        }
        foreach (Vector2 p in points)
        {
            poissonPoints3D.Add(new Vector3(p.X - sampleRegion.X * 0.5f, h - h * 0.5f, p.Y - sampleRegion.Y * 0.5f));
        }
    }

    /// <summary>Places a copy of the template at every generated position, as children of this object.</summary>
    public void SpawnPoints()
    {
        if (prefab == null)
        {
            Debug.LogError($"{name}: RandomDistributor has no template to place.");
            return;
        }
        foreach (Vector3 p in poissonPoints3D)
        {
            GameObject copy = Instantiate(prefab, p, Quaternion.Identity);
            copy.transform.SetParent(transform, true);
        }
    }
}
