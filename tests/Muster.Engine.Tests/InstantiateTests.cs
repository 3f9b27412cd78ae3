/*
 * Checks how instantiating copies a tree of objects: which fields are carried over, where copied
 * references point, when the copy is woken and where it is placed. One behaviour with many kinds
 * of fields acts as the probe; tests fill it in, instantiate it through the component and inspect
 * the returned component of the copy. No frame is stepped, so everything checked here must be done
 * by the time the calls return.
 */
namespace Muster.Engine.Tests;

public sealed class InstantiateTests : WorldTest
{
    /// <summary>
    /// A plain serializable object inside a component, which the copy must duplicate. The reference
    /// it holds has to be redirected as well, so the copying must look inside nested objects.
    /// </summary>
    [Serializable]
    public sealed class Stats
    {
        public int health = 10;
        public GameObject? target;
    }

    private sealed class Linker : Behaviour
    {
        public GameObject? inside;
        public Transform? insideTransform;
        public Linker? sibling;
        public GameObject? outside;
        public List<Transform> points = new();
        public Stats stats = new();
        public int count;
        [NonSerialized] public int runtimeOnly;
        [SerializeField] private float _speed;
        /// <summary>
        /// Becomes true only if count was already copied when Awake ran, so tests set count to 3 on
        /// the source before they instantiate it.
        /// </summary>
        public bool awakeSawCopiedFields;

        public float Speed
        {
            get => _speed;
            set => _speed = value;
        }

        protected override void Awake() => awakeSawCopiedFields = count == 3;
    }

    [Fact]
    public void References_inside_the_tree_point_at_the_copies_and_outside_ones_stay()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        var point = new GameObject("point");
        point.transform.SetParent(child.transform, false);
        Linker other = child.AddComponent<Linker>();
        Linker l = root.AddComponent<Linker>();
        l.inside = child;
        l.insideTransform = point.transform;
        l.sibling = other;
        l.outside = outside;
        l.points.Add(point.transform);
        l.points.Add(outside.transform);
        l.stats.health = 42;
        l.stats.target = child;
        l.count = 3;
        l.runtimeOnly = 9;
        l.Speed = 2.5f;

        // Instantiating a component copies its whole object with all children and returns the
        // matching component on the new root.
        Linker copy = Object.Instantiate(l, new Vector3(1, 2, 3), Quaternion.Identity);

        GameObject copyChild = copy.transform.GetChild(0).gameObject;
        Assert.NotSame(root, copy.gameObject);
        Assert.Equal("root(Clone)", copy.gameObject.name);
        Assert.Same(copyChild, copy.inside);
        Assert.Same(copyChild.transform.GetChild(0), copy.insideTransform);
        Assert.Same(copyChild.GetComponent<Linker>(), copy.sibling);
        Assert.Same(outside, copy.outside);
        Assert.Same(copyChild.transform.GetChild(0), copy.points[0]);
        Assert.Same(outside.transform, copy.points[1]);
        // The list and the nested object must be new instances, or changing the copy would also
        // change its source.
        Assert.NotSame(l.points, copy.points);
        Assert.NotSame(l.stats, copy.stats);
        Assert.Equal(42, copy.stats.health);
        Assert.Same(copyChild, copy.stats.target);
        // A non-serialized field keeps its initial value in the copy, while the private field
        // behind Speed is copied because it is marked for serialization.
        Assert.Equal(0, copy.runtimeOnly);
        Assert.Equal(2.5f, copy.Speed);
        Assert.True(copy.awakeSawCopiedFields);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
    }

    [Fact]
    public void A_template_is_never_woken_and_its_copies_are()
    {
        GameObject template = GameObject.CreateTemplate("tpl");
        Linker l = template.AddComponent<Linker>();
        l.count = 3;
        Assert.False(l.awoken);
        // A template is not counted among the world's objects, so after the copy is made the count
        // is 1.
        Assert.Equal(0, world.ObjectCount);
        Linker copy = Object.Instantiate(l);
        Assert.True(copy.awoken);
        Assert.True(copy.awakeSawCopiedFields);
        Assert.Equal(1, world.ObjectCount);
    }

    [Fact]
    public void An_inactive_copy_is_not_woken_until_turned_on_and_a_copy_under_a_parent_keeps_its_local_placement()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var src = new GameObject("src");
        src.transform.localPosition = new Vector3(1, 0, 0);
        // Switched off before the component is added, so nothing wakes the source, and the copy
        // takes over the inactive state.
        src.SetActive(false);
        Linker l = src.AddComponent<Linker>();
        Linker copy = Object.Instantiate(l, parent.transform);
        Assert.False(copy.awoken);
        // The local offset of 1 is kept under the parent at 10, which gives 11. Keeping the world
        // position would have left the copy at 1.
        Assert.Equal(new Vector3(11, 0, 0), copy.transform.position);
        copy.gameObject.SetActive(true);
        Assert.True(copy.awoken);
    }
}
