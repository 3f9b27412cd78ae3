namespace Muster.Engine.Tests;

public sealed class WorldCapacityTests : WorldTest
{
    private sealed class Walker : Behaviour
    {
        // Made with the copy, so that starting it on the first frame in play needs only a routine record.
        private readonly Pause _pause = new();

        protected override void Start() => StartCoroutine(_pause);

        protected override void Update() => transform.position += new Vector3(0.01f, 0f, 0f);
    }

    /// <summary>Waits one frame, and counts the ends.</summary>
    private sealed class Pause : IEnumerator
    {
        [ThreadStatic] public static int ended;
        private bool _waited;

        public object? Current => null;

        public bool MoveNext()
        {
            if (!_waited) return _waited = true;
            ended++;
            return false;
        }

        public void Reset() => _waited = false;
    }

    /// <summary>Copies made switched off under a switched-off holder, as a level makes them ahead, then left at the root.</summary>
    private static List<GameObject> SleepingCopies(GameObject template, int count)
    {
        var holder = new GameObject("Holder");
        holder.SetActive(false);
        var copies = new List<GameObject>();
        for (int i = 0; i < count; i++)
        {
            GameObject copy = Object.Instantiate(template, holder.transform);
            copy.SetActive(false);
            copy.transform.SetParent(null, false);
            copy.transform.position = new Vector3(i % 50, 0f, i / 50);
            copies.Add(copy);
        }
        Object.Destroy(holder);
        return copies;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Copies_switched_on_in_a_world_whose_capacity_was_declared_for_them_grow_no_list_of_the_frame_physics_or_drawing(bool declare)
    {
        var template = new GameObject("Shot");
        template.AddComponent<SphereCollider>().isTrigger = true;
        template.AddComponent<Rigidbody>().isKinematic = true;
        template.AddComponent<TrailRenderer>();
        template.AddComponent<MeshRenderer>();
        template.AddComponent<Walker>();
        template.SetActive(false);
        List<GameObject> copies = SleepingCopies(template, 2000);
        Pause.ended = 0;
        // Totals for the scene: the copies, and the template as one more.
        if (declare) world.DeclareCapacity(new WorldCapacity().Add(WorldCapacity.Of(template), copies.Count + 1));
        world.Step(0.02f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (GameObject go in copies) go.SetActive(true);
        world.Step(0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2000, Physics.colliderCount);
        Assert.Equal(2000, Pause.ended);
        Assert.Equal(2000, world.GetService<RenderSystem>().trailRenderers.Count);
        // Declared, what is left is the query hash's cells filling where the copies stand; without,
        // every list and table doubles its way up.
        if (declare) Assert.True(allocated < 2000 * 16, $"{allocated} bytes allocated");
        else Assert.True(allocated > 2000 * 100, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_negative_number_of_copies_or_a_negative_count_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new WorldCapacity().Add(WorldCapacity.Of(new GameObject("T")), -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.DeclareCapacity(new WorldCapacity { colliders = -1 }));
    }

    [Fact]
    public void A_template_counts_every_object_below_it_and_what_each_brings()
    {
        var template = new GameObject("Soldier");
        template.AddComponent<SphereCollider>();
        template.AddComponent<Rigidbody>();
        template.AddComponent<Walker>();
        var body = new GameObject("Body");
        body.transform.SetParent(template.transform, false);
        body.AddComponent<MeshRenderer>();
        body.AddComponent<TrailRenderer>();
        body.SetActive(false);

        WorldCapacity c = new WorldCapacity().Add(WorldCapacity.Of(template), 3);
        Assert.Equal(
            new[] { 6, 15, 3, 0, 0, 3, 3, 3, 3, 3, 0, 0, 0 },
            WorldCapacity.names.Select(n => c[n]).ToArray());
    }
}
