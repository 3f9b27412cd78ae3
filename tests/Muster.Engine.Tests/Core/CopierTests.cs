/*
 * Checks what a behaviour's copy takes over from its source. MakeTemplate fills AllKinds with
 * distinct values and with references inside and outside its tree. One test copies it through
 * Object.Instantiate and looks at each kind of field; another gives the same source to
 * Instantiator.CopyFields and CopyFieldsByReflection and walks both results together with
 * AssertSameFields. These direct calls take a map from source objects to their copies, and a
 * reference that is not in the map is kept as it is. The other tests cover allocation and a target
 * of the wrong type.
 */
using System.Reflection;

namespace Muster.Engine.Tests.Core;

/// <summary>
/// The copier's compiled field copy against what a copy must carry: every kind of saved field,
/// references remapped inside the copied tree, new lists and arrays, and the reflection copy it
/// replaced as the reference.
/// </summary>
public sealed class CopierTests : WorldTest
{
    public enum Mood
    {
        Calm = 0,
        Angry = 5,
    }

    /// <summary>
    /// A struct that holds a reference: copying its bytes alone would leave t pointing into the
    /// source's tree.
    /// </summary>
    [Serializable]
    public struct Pair
    {
        public int a;
        public Transform? t;
    }

    /// <summary>
    /// A class held by value in the saved data: the copy needs its own Bag, with its own list
    /// inside and go remapped.
    /// </summary>
    [Serializable]
    public sealed class Bag
    {
        public int n;
        public GameObject? go;
        public List<int> nums = new();
    }

    public class BaseKinds : Behaviour
    {
        /// <summary>
        /// Reflection on a derived type does not return the private fields of its base, so this one
        /// is carried only if the copier looks through the base types as well.
        /// </summary>
        [SerializeField] private int _baseSecret;
        public Transform? baseRef;

        public int BaseSecret
        {
            get => _baseSecret;
            set => _baseSecret = value;
        }
    }

    public sealed class AllKinds : BaseKinds
    {
        public int i;
        public long l;
        public double d;
        public float f;
        public bool b;
        public byte by;
        public char c;
        public decimal m;
        public Mood mood;
        public string? text;
        public Vector2 v2;
        public Vector3 v3;
        public Vector4 v4;
        public Quaternion q;
        public Color color;
        [SerializeField] private float _secret;
        /// <summary>
        /// The template sets this to 99. A copy must show 7, the value from its own initializer,
        /// because the field is not saved.
        /// </summary>
        [NonSerialized] public int notSaved = 7;
        public readonly int fixedValue = 3;
        public GameObject? inside;
        /// <summary>
        /// Declared as Component but filled with a Transform, so remapping has to work for the
        /// object held and not just for the declared type.
        /// </summary>
        public Component? insideAsBase;
        public AllKinds? self;
        public GameObject? outside;
        public Transform? destroyedOutside;
        public int[] ints = Array.Empty<int>();
        /// <summary>
        /// Left null in the template; the copy must stay null and not become an empty array.
        /// </summary>
        public float[]? nullArray;
        public Transform?[] transforms = Array.Empty<Transform?>();
        /// <summary>
        /// Filled with a Transform[], which C# allows for a Component[] field. The copy's array
        /// must have the element type of the real array, not of the field.
        /// </summary>
        public Component[] covariant = Array.Empty<Component>();
        public List<string> names = new();
        public List<GameObject?> objects = new();
        public List<Bag> bags = new();
        public List<Pair> pairs = new();
        public Bag bag = new();
        public Pair pair;
        public Pair[] pairArray = Array.Empty<Pair>();
        public LayerMask mask;
        public AnimationCurve curve = new();

        public float Secret
        {
            get => _secret;
            set => _secret = value;
        }
    }

    /// <summary>
    /// Has no list, array or nested object, so nothing in it needs a new object when it is copied;
    /// the allocation test rests on that.
    /// </summary>
    private sealed class PlainOnly : Behaviour
    {
        public int count;
        public float speed;
        public Vector3 offset;
        public Quaternion turn;
        public Mood mood;
        public string label = "";
        public Transform? target;
        public GameObject? other;
    }

    /// <summary>
    /// Builds a root with one child, plus an object outside that tree. References to the root or
    /// child must be remapped, and those to outside must be kept.
    /// </summary>
    private (AllKinds template, GameObject child, GameObject outside) MakeTemplate()
    {
        var outside = new GameObject("outside");
        var gone = new GameObject("gone");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        AllKinds k = root.AddComponent<AllKinds>();
        k.BaseSecret = 11;
        k.baseRef = child.transform;
        k.i = -4;
        k.l = long.MaxValue;
        k.d = Math.PI;
        k.f = 1.25f;
        k.b = true;
        k.by = 200;
        k.c = 'z';
        k.m = 12.5m;
        k.mood = Mood.Angry;
        k.text = "hello";
        k.v2 = new Vector2(1, 2);
        k.v3 = new Vector3(1, 2, 3);
        k.v4 = new Vector4(1, 2, 3, 4);
        k.q = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        k.color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        k.Secret = 9.5f;
        k.notSaved = 99;
        k.inside = child;
        k.insideAsBase = child.transform;
        k.self = k;
        k.outside = outside;
        // The transform has to be taken before its object is destroyed at the end of this method.
        k.destroyedOutside = gone.transform;
        k.ints = new[] { 1, 2, 3 };
        k.transforms = new Transform?[] { child.transform, outside.transform, null };
        k.covariant = new Transform[] { child.transform, outside.transform };
        k.names = new List<string> { "a", "b" };
        k.objects = new List<GameObject?> { child, outside, null };
        k.bags = new List<Bag> { new() { n = 1, go = child, nums = { 5 } }, new() { n = 2, go = outside } };
        k.pairs = new List<Pair> { new() { a = 3, t = child.transform } };
        k.bag = new Bag { n = 8, go = child, nums = { 1, 2 } };
        k.pair = new Pair { a = 6, t = child.transform };
        k.pairArray = new[] { new Pair { a = 7, t = outside.transform } };
        k.mask = LayerMask.GetMask("Default");
        k.curve = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        // Destroyed only now, so the field holds a reference to a dead object; a copy must carry
        // that same reference and not turn it into null.
        Object.DestroyImmediate(gone);
        return (k, child, outside);
    }

    [Fact]
    public void A_copy_carries_every_kind_of_saved_field_and_remaps_references_inside_its_tree()
    {
        (AllKinds k, GameObject child, GameObject outside) = MakeTemplate();
        Transform gone = k.destroyedOutside!;

        AllKinds copy = Object.Instantiate(k);
        // The child is found through the copy's own tree, which gives the remapped references
        // something to be checked against that does not depend on the fields.
        GameObject copyChild = copy.transform.GetChild(0).gameObject;

        Assert.Equal((11, -4, long.MaxValue, Math.PI, 1.25f, true, (byte)200, 'z', 12.5m, Mood.Angry),
            (copy.BaseSecret, copy.i, copy.l, copy.d, copy.f, copy.b, copy.by, copy.c, copy.m, copy.mood));
        Assert.Equal(("hello", k.v2, k.v3, k.v4, k.q, k.color, 9.5f), (copy.text, copy.v2, copy.v3, copy.v4, copy.q, copy.color, copy.Secret));
        // 7 rather than the template's 99 shows that the unsaved field was left alone.
        Assert.Equal((7, 3), (copy.notSaved, copy.fixedValue));
        Assert.Same(copyChild.transform, copy.baseRef);
        Assert.Same(copyChild, copy.inside);
        Assert.Same(copyChild.transform, copy.insideAsBase);
        Assert.Same(copy, copy.self);
        Assert.Same(outside, copy.outside);
        // Same compares the references themselves, so the check holds for a destroyed object too.
        Assert.Same(gone, copy.destroyedOutside);

        // Containers need both checks: equal content, and an object of their own, or a change to
        // the copy's array would also change the template's.
        Assert.NotSame(k.ints, copy.ints);
        Assert.Equal(k.ints, copy.ints);
        Assert.Null(copy.nullArray);
        Assert.Equal(new Transform?[] { copyChild.transform, outside.transform, null }, copy.transforms);
        // IsType asks for the exact type; a Component[] with the same items would fail.
        Assert.IsType<Transform[]>(copy.covariant);
        Assert.Equal(new Component[] { copyChild.transform, outside.transform }, copy.covariant);
        Assert.NotSame(k.names, copy.names);
        Assert.Equal(k.names, copy.names);
        Assert.Equal(new GameObject?[] { copyChild, outside, null }, copy.objects);
        Assert.NotSame(k.bags[0], copy.bags[0]);
        Assert.Equal((1, 2), (copy.bags[0].n, copy.bags[1].n));
        Assert.Same(copyChild, copy.bags[0].go);
        Assert.Same(outside, copy.bags[1].go);
        // The copy goes down through the levels: the list, each Bag in it and the list inside each
        // Bag are all new.
        Assert.NotSame(k.bags[0].nums, copy.bags[0].nums);
        Assert.Equal(new[] { 5 }, copy.bags[0].nums);
        Assert.Equal(3, copy.pairs[0].a);
        Assert.Same(copyChild.transform, copy.pairs[0].t);
        Assert.NotSame(k.bag, copy.bag);
        Assert.Equal(8, copy.bag.n);
        Assert.Same(copyChild, copy.bag.go);
        Assert.Equal((6, copyChild.transform), (copy.pair.a, copy.pair.t));
        Assert.NotSame(k.pairArray, copy.pairArray);
        Assert.Equal((7, outside.transform), (copy.pairArray[0].a, copy.pairArray[0].t));
        Assert.Equal(k.mask, copy.mask);
        Assert.NotSame(k.curve, copy.curve);
        // The template's line runs from (0, 0) to (1, 2), so a copy that kept its keys gives 2 at
        // time 1.
        Assert.Equal(2f, copy.curve.Evaluate(1f));
        _ = child;
    }

    [Fact]
    public void The_compiled_copy_matches_the_reflection_copy_field_for_field()
    {
        (AllKinds k, _, _) = MakeTemplate();
        // Keys are compared by identity, so no equality defined by the objects can mix up two
        // entries.
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var holder = new GameObject("holder");
        var compiled = holder.AddComponent<AllKinds>();
        var reflected = holder.AddComponent<AllKinds>();
        map[k] = compiled;
        // The holder stands for the copied child, so references to the child and its transform are
        // remapped, while outside has no entry and stays the same in both results.
        map[k.inside!] = holder;
        map[k.inside!.transform] = holder.transform;

        Instantiator.CopyFields(k, compiled, map);
        // The source now maps to the second target. Left unchanged, this entry would make the self
        // reference of reflected point at compiled.
        map[k] = reflected;
        Instantiator.CopyFieldsByReflection(k, reflected, map);

        // Self references point at each one's own copy; the rest must agree.
        Assert.Same(compiled, compiled.self);
        Assert.Same(reflected, reflected.self);
        // The two self references rightly differ, and the walk below requires equal references, so
        // they are cleared after being checked.
        compiled.self = null;
        reflected.self = null;
        AssertSameFields(compiled, reflected, k, "AllKinds");
    }

    [Fact]
    public void Copying_plain_fields_and_references_allocates_nothing()
    {
        var root = new GameObject("root");
        PlainOnly p = root.AddComponent<PlainOnly>();
        (p.count, p.speed, p.offset, p.turn, p.mood, p.label, p.target, p.other) = (3, 2f, Vector3.One, Quaternion.Identity, Mood.Angry, "x", root.transform, root);
        PlainOnly into = new GameObject("into").AddComponent<PlainOnly>();
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance) { [root] = into.gameObject, [root.transform] = into.transform };
        // One copy before measuring, so that any work done only the first time for this type is
        // not counted.
        Instantiator.CopyFields(p, into, map);

        // The counter covers this thread alone, so other tests running at the same time do not
        // disturb it. Boxing a single number or enum during a copy would already raise it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Instantiator.CopyFields(p, into, map);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal((3, 2f, Mood.Angry, "x"), (into.count, into.speed, into.mood, into.label));
        Assert.Same(into.transform, into.target);
        Assert.Same(into.gameObject, into.other);
    }

    [Fact]
    public void Copying_into_an_object_of_another_type_is_refused_with_both_types_named()
    {
        var go = new GameObject("go");
        AllKinds k = go.AddComponent<AllKinds>();
        PlainOnly p = go.AddComponent<PlainOnly>();
        // Both behaviours are valid and the map is empty, so the mismatch of types is what has to
        // be refused.
        var e = Assert.Throws<ArgumentException>(() => Instantiator.CopyFields(k, p, new Dictionary<Object, Object>()));
        Assert.Contains("AllKinds", e.Message, StringComparison.Ordinal);
        Assert.Contains("PlainOnly", e.Message, StringComparison.Ordinal);
    }

    // Walks two copies of the same source together: plain values equal, references the same,
    // containers new (never the source's) and equal item by item.
    private static void AssertSameCopy(Type declared, object? a, object? b, object? source, string path)
    {
        // The pattern looks at the reference itself, so a destroyed object still counts as present
        // and goes on to the checks below.
        if (a is null || b is null)
        {
            Assert.True(a is null && b is null, path + ": one copy is null");
            return;
        }
        Assert.Equal(a.GetType(), b.GetType());
        Type t = a.GetType();
        // The type at run time decides, not the declared one, which for list items is just object.
        // Plain values come first since they need no identity check.
        if (SerializedType.IsPlainValue(t))
        {
            Assert.Equal(a, b);
            return;
        }
        // This must come before the container check: a reference to an object outside the tree is
        // rightly shared with the source.
        if (a is Object)
        {
            Assert.True(ReferenceEquals(a, b), path + ": references differ");
            return;
        }
        // Structs are left out because reading one through reflection boxes it anew each time, so
        // comparing references would prove nothing.
        if (!t.IsValueType) Assert.False(ReferenceEquals(a, source), path + ": the copy shares the source's container");
        // Arrays and List<T> both implement IList, so one loop serves for both, and the source is
        // followed by the same index.
        if (a is IList la)
        {
            var lb = (IList)b;
            var ls = (IList?)source;
            Assert.Equal(la.Count, lb.Count);
            for (int i = 0; i < la.Count; i++) AssertSameCopy(typeof(object), la[i], lb[i], ls?[i], $"{path}[{i}]");
            return;
        }
        AssertSameFields(a, b, source, path);
        _ = declared;
    }

    private static void AssertSameFields(object a, object b, object? source, string path)
    {
        foreach (FieldInfo f in SerializedType.Get(a.GetType()).fields)
        {
            // The path grows with each level, as in "AllKinds.bags[0].nums", so that a failure
            // names the field. Nested classes and structs come back here through AssertSameCopy.
            AssertSameCopy(f.FieldType, f.GetValue(a), f.GetValue(b), source is null ? null : f.GetValue(source), path + "." + f.Name);
        }
    }
}
