/*
 * Tests the scene pool, which keeps objects in lists by their name and reuses them in the order
 * they came in. GetGameObject looks under the template's name and copies the template when nothing
 * waits there; PoolGameObject switches an object off and files it. The last test covers the static
 * Instance.
 */
namespace Muster.Game.Tests.Pools;

public sealed class ObjectPoolTests : GameTest
{
    private static ObjectPool NewPool(string name = "pool") => new GameObject(name).AddComponent<ObjectPool>();

    [Fact]
    public void The_scene_pool_hands_back_objects_of_a_name_in_the_order_they_were_pooled()
    {
        ObjectPool pool = NewPool();
        GameObject template = GameObject.CreateTemplate("coin");
        GameObject first = pool.GetGameObject(template);
        GameObject second = pool.GetGameObject(template);
        // A different name is pooled between the two coins to show that it neither disturbs their
        // order nor gets handed out for them.
        GameObject other = new GameObject("gem");

        pool.PoolGameObject(first);
        pool.PoolGameObject(other);
        pool.PoolGameObject(second);
        Assert.False(first.activeSelf);

        Assert.Same(first, pool.GetGameObject(template));
        Assert.True(first.activeSelf);
        Assert.Same(second, pool.GetGameObject(template));
        // Both coins are out again, so this call has to make a new copy.
        Assert.NotSame(first, pool.GetGameObject(template));
        Assert.Single(pool.objectPool["gem"]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_name_never_pooled_gives_a_new_copy_named_like_the_template_in_its_active_state(bool templateActive)
    {
        ObjectPool pool = NewPool();
        GameObject template = GameObject.CreateTemplate("Bullet");
        template.SetActive(templateActive);

        GameObject copy = pool.GetGameObject(template);

        Assert.NotSame(template, copy);
        // The copy keeps the plain name without a clone suffix; pooling files it by that name, so
        // the template finds it again.
        Assert.Equal("Bullet", copy.name);
        Assert.Equal(templateActive, copy.activeSelf);
    }

    [Fact]
    public void An_object_pooled_twice_is_handed_out_once()
    {
        ObjectPool pool = NewPool();
        GameObject template = GameObject.CreateTemplate("coin");
        GameObject coin = pool.GetGameObject(template);

        pool.PoolGameObject(coin);
        pool.PoolGameObject(coin);

        Assert.Single(pool.objectPool["coin"]);
        Assert.Same(coin, pool.GetGameObject(template));
        Assert.NotSame(coin, pool.GetGameObject(template));
    }

    [Fact]
    public void The_first_pool_stays_the_instance_until_it_is_destroyed()
    {
        ObjectPool first = NewPool("first");
        ObjectPool second = NewPool("second");
        Assert.Same(first, ObjectPool.Instance);
        // The second pool is not destroyed for being a duplicate; it just does not become the
        // instance.
        Assert.True(second != null);

        Object.Destroy(first.gameObject);
        world.Step(0.02f);
        // The instance is free after the step, and the next pool created takes it; the second one
        // does not move up.
        ObjectPool third = NewPool("third");

        Assert.Same(third, ObjectPool.Instance);
    }
}
