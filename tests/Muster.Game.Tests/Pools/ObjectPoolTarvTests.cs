/*
 * Tests the typed pool, which keeps inactive copies of a template and hands them out through Pull.
 * Each test builds a pool from a fresh template; the pull and push callbacks write into two lists,
 * so a test can see which objects were reported and how often. A pulled object carries a way back
 * to its pool, and the tests return it by pushing, deactivating or shredding it. Destroyed copies
 * and unsuitable templates are covered at the end.
 */
namespace Muster.Game.Tests.Pools;

public sealed class ObjectPoolTarvTests : GameTest
{
    /// <summary>
    /// The test runner makes a new instance of the class for each case, so both lists start empty.
    /// </summary>
    private readonly List<PoolObject> _pulled = new();
    private readonly List<PoolObject> _pushed = new();

    /// <summary>
    /// Gives a template a component that is not the pooled one, for the test of the content error.
    /// </summary>
    private sealed class Plain : Behaviour
    {
    }

    private static GameObject Template(string name = "cube")
    {
        GameObject template = GameObject.CreateTemplate(name);
        template.AddComponent<PoolObject>();
        return template;
    }

    /// <summary>
    /// The lists' own Add methods serve as callbacks, so they record objects in the order reported.
    /// </summary>
    private ObjectPoolTarv<PoolObject> Pool(int numToSpawn) => new(Template(), _pulled.Add, _pushed.Add, numToSpawn);

    [Fact]
    public void Objects_made_in_advance_wait_inactive_without_callbacks_or_a_way_back()
    {
        ObjectPoolTarv<PoolObject> pool = Pool(3);

        Assert.Equal(3, pool.PooledCount);
        // Three entries could be one object listed three times; this makes sure they are different
        // copies.
        Assert.Equal(3, pool.pooledObjects.Distinct().Count());
        Assert.All(pool.pooledObjects, o =>
        {
            Assert.False(o.gameObject.activeSelf);
            // The way back is set only when an object is pulled, so a waiting copy has nothing to
            // call when it is inactive.
            Assert.Null(o.returnToPool);
        });
        Assert.Empty(_pulled);
        Assert.Empty(_pushed);
    }

    [Fact]
    public void Pulling_from_an_empty_pool_makes_an_active_copy_and_reports_it()
    {
        ObjectPoolTarv<PoolObject> pool = Pool(0);

        PoolObject o = pool.Pull();

        Assert.True(o.gameObject.activeInHierarchy);
        Assert.NotNull(o.returnToPool);
        Assert.Equal(new[] { o }, _pulled);
        Assert.Empty(_pushed);
        Assert.Equal(0, pool.PooledCount);
    }

    /// <summary>
    /// The pool works as a stack: after pushing first and then second, second comes out before
    /// first.
    /// </summary>
    [Fact]
    public void The_typed_pool_hands_back_the_last_object_pushed_first()
    {
        ObjectPoolTarv<PoolObject> pool = Pool(0);
        PoolObject first = pool.Pull();
        PoolObject second = pool.Pull();

        pool.Push(first);
        pool.Push(second);

        Assert.Same(second, pool.Pull());
        Assert.Same(first, pool.Pull());
        Assert.Equal(0, pool.PooledCount);
    }

    /// <summary>
    /// The ways an object can get back to its pool. It has to be public because a public test
    /// method takes it as a parameter.
    /// </summary>
    public enum Return
    {
        DeactivateObject,
        DeactivateParent,
        PushWhileActive,
        PushTwice,
        ReturnToPoolCall,
        DeactivateThenPush,
        Shredded,
    }

    /// <summary>
    /// Each way back must leave one entry in the pool and one push report, even where the object is
    /// returned twice by the same or by different means.
    /// </summary>
    [Theory]
    [InlineData(Return.DeactivateObject)]
    [InlineData(Return.DeactivateParent)]
    [InlineData(Return.PushWhileActive)]
    [InlineData(Return.PushTwice)]
    [InlineData(Return.ReturnToPoolCall)]
    [InlineData(Return.DeactivateThenPush)]
    [InlineData(Return.Shredded)]
    public void However_a_pulled_object_comes_back_it_waits_in_the_pool_once(Return how)
    {
        ObjectPoolTarv<PoolObject> pool = Pool(0);
        PoolObject o = pool.Pull();
        var parent = new GameObject("parent");
        o.transform.SetParent(parent.transform);

        switch (how)
        {
            case Return.DeactivateObject:
                o.gameObject.SetActive(false);
                break;
            case Return.DeactivateParent:
                // Only the parent's flag changes here; the object's own flag is still on, so the
                // check of activeSelf below passes only if the pool switches the object off
                // itself.
                parent.SetActive(false);
                break;
            case Return.PushWhileActive:
                pool.Push(o);
                break;
            case Return.PushTwice:
                pool.Push(o);
                pool.Push(o);
                break;
            case Return.ReturnToPoolCall:
                o.ReturnToPool();
                o.ReturnToPool();
                break;
            case Return.DeactivateThenPush:
                o.gameObject.SetActive(false);
                pool.Push(o);
                break;
            case Return.Shredded:
                SphereCollider incoming = o.gameObject.AddComponent<SphereCollider>();
                // The trigger is called directly with the object's collider, so no physics step is
                // needed to bring the two together.
                new GameObject("shredder").AddComponent<ShapeShredder>().InvokeTriggerEnter(incoming);
                break;
        }

        Assert.Equal(1, pool.PooledCount);
        Assert.Equal(new[] { o }, _pushed);
        Assert.False(o.gameObject.activeSelf);
        // Switched on again for the case that deactivated it, so the object is not pulled under an
        // inactive parent.
        parent.SetActive(true);
        Assert.Same(o, pool.Pull());
        // A second pull gives another object, which shows that the first was not in the pool
        // twice.
        Assert.NotSame(o, pool.Pull());
    }

    [Fact]
    public void Pulled_objects_are_placed_in_world_space_after_the_pull_callback()
    {
        var positionsSeenByCallback = new List<Vector3>();
        // The push callback may be null.
        var pool = new ObjectPoolTarv<PoolObject>(Template(), o => positionsSeenByCallback.Add(o.transform.position), null, 2);
        var target = new Vector3(4, 0, -2);
        Quaternion turn = Mathq.Euler(0, 90, 0);

        PoolObject placed = pool.Pull(target, turn);
        GameObject placedObject = pool.PullGameObject(target);

        Assert.Equal(target, placed.transform.position);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped; a value near 1 means equal turns.
        Assert.True(Mathf.Abs(Quaternion.Dot(turn, placed.transform.rotation)) > 1 - 1e-5f);
        Assert.Equal(target, placedObject.transform.position);
        Assert.NotNull(placedObject.GetComponent<PoolObject>());
        // Both callbacks saw the origin and not the target, so code in a pull callback cannot rely
        // on the final position.
        Assert.Equal(new[] { Vector3.Zero, Vector3.Zero }, positionsSeenByCallback);
    }

    [Fact]
    public void An_object_destroyed_while_waiting_is_never_handed_out()
    {
        ObjectPoolTarv<PoolObject> pool = Pool(2);
        PoolObject doomed = pool.pooledObjects.First();
        Object.Destroy(doomed.gameObject);
        // Destroy takes effect during the step, so the pool holds a dead entry when Pull is
        // called. One live copy is left, and the second pull has to make a new one.
        world.Step(0.02f);

        PoolObject a = pool.Pull();
        PoolObject b = pool.Pull();

        Assert.True(a != null && b != null);
        Assert.NotSame(a, b);
        Assert.DoesNotContain(doomed, new[] { a, b });
    }

    [Fact]
    public void A_template_without_the_pooled_component_is_a_content_error_naming_it()
    {
        GameObject bare = GameObject.CreateTemplate("bare sphere");
        bare.AddComponent<Plain>();

        var error = Assert.Throws<ContentException>(() => new ObjectPoolTarv<PoolObject>(bare, 1));

        Assert.Contains("bare sphere", error.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(PoolObject), error.Message, StringComparison.Ordinal);
        // The template is not counted among the world's objects, and the failed constructor has
        // left no copy behind.
        Assert.Equal(0, world.ObjectCount);
    }
}
