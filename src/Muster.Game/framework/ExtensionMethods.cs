namespace TarvGames.Utils;

/// <summary>
/// Small shortcuts on transforms, scene objects and lists. Random picks draw from the engine's one
/// shared generator, so a seeded run picks the same items every time.
/// </summary>
public static class ExtensionMethods
{
    /// <summary>A vector below this length counts as no direction at all.</summary>
    private const float MIN_DIRECTION_LENGTH = 1e-5f;

    /// <summary><paramref name="original"/> with each component replaced by the matching argument that is given.</summary>
    public static Vector3 GetAxisPosition(this Vector3 original, float? x = null, float? y = null, float? z = null)
        => new(x ?? original.X, y ?? original.Y, z ?? original.Z);

    /// <summary>Moves the transform in world space, changing only the axes that are given.</summary>
    public static void ChangeAxisPos(this Transform original, float? x = null, float? y = null, float? z = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        original.position = original.position.GetAxisPosition(x, y, z);
    }

    /// <summary>Drops the transform onto the ground plane: its world height becomes 0.</summary>
    public static void ChangeAxisPosFlat(this Transform original)
    {
        ArgumentNullException.ThrowIfNull(original);
        Vector3 p = original.position;
        original.ChangeAxisPos(p.X, 0f, p.Z);
    }

    /// <summary>The unit vector from <paramref name="source"/> to <paramref name="target"/>; zero when they (nearly) coincide.</summary>
    public static Vector3 GetDirectionBetween(this Transform source, Transform target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        Vector3 delta = target.position - source.position;
        float length = delta.Length();
        return length <= MIN_DIRECTION_LENGTH ? Vector3.Zero : delta / length;
    }

    /// <summary>World position at the origin, no rotation, local scale 1.</summary>
    public static void ResetTransformation(this Transform original)
    {
        ArgumentNullException.ThrowIfNull(original);
        original.position = Vector3.Zero;
        original.rotation = Quaternion.Identity;
        original.localScale = Vector3.One;
    }

    /// <summary>
    /// Copies <paramref name="go"/> at <paramref name="pos"/> with <paramref name="rotation"/> and puts
    /// the copy under <paramref name="parent"/>, keeping its world placement. The transform the call
    /// is made on is not used.
    /// </summary>
    public static void SpawnAndSetParent(this Transform original, Transform parent, GameObject go, Vector3 pos, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(go);
        _ = original;
        GameObject copy = Object.Instantiate(go, pos, rotation);
        copy.transform.SetParent(parent, true);
    }

    /// <summary>Destroys every child's scene object, last child first (they go at the end of the frame).</summary>
    public static void DestroyChildren(this Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        for (int i = transform.childCount - 1; i >= 0; i--) Object.Destroy(transform.GetChild(i).gameObject);
    }

    /// <summary>A new list with the same elements in reverse order; the argument is left as it was.</summary>
    public static List<T> GetReversedListMembers<T>(this List<T> listToReverse)
    {
        ArgumentNullException.ThrowIfNull(listToReverse);
        var reversed = new List<T>(listToReverse);
        reversed.Reverse();
        return reversed;
    }

    /// <summary>A new list of the transforms, nearest to <paramref name="center"/> first; equal distances keep their order.</summary>
    public static List<Transform> OrderByDistance(this List<Transform> listToOrder, Transform center)
    {
        ArgumentNullException.ThrowIfNull(listToOrder);
        ArgumentNullException.ThrowIfNull(center);
        int count = listToOrder.Count;
        Vector3 c = center.position;
        var distances = new float[count];
        var order = new int[count];
        for (int i = 0; i < count; i++)
        {
            distances[i] = Vector3.Distance(c, listToOrder[i].position);
            order[i] = i;
        }
        // Ties broken by the original index make the sort stable.
        Array.Sort(order, (a, b) =>
        {
            int byDistance = distances[a].CompareTo(distances[b]);
            return byDistance != 0 ? byDistance : a.CompareTo(b);
        });
        var ordered = new List<Transform>(count);
        for (int i = 0; i < count; i++) ordered.Add(listToOrder[order[i]]);
        return ordered;
    }

    /// <summary>A random element of a non-empty list.</summary>
    public static T GetRandomItemFromList<T>(this List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) throw new ArgumentOutOfRangeException(nameof(list), "Cannot pick a random item from an empty list.");
        return list[Random.Range(0, list.Count)];
    }

    /// <summary>Shuffles the list in place (Fisher-Yates, walking down from the last element).</summary>
    public static void ShuffleList<T>(this List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Removes a random element and returns it. An empty list is an index-out-of-range error and stays unchanged.</summary>
    public static T RemoveRandom<T>(this List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) throw new IndexOutOfRangeException("Cannot remove a random item from an empty list");
        int index = Random.Range(0, list.Count);
        T item = list[index];
        list.RemoveAt(index);
        return item;
    }

    /// <summary>The object's component of type T, added first when it has none.</summary>
    public static T GetOrAddComponent<T>(this GameObject gameObject) where T : Component
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        T? component = gameObject.GetComponent<T>();
        if (component == null) component = gameObject.AddComponent<T>();
        return component;
    }

    /// <summary>Gives every child of <paramref name="from"/>, in child order, the parent <paramref name="to"/>, keeping world placement.</summary>
    public static void MoveChildren(this GameObject from, GameObject to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        // Take the children first: re-parenting changes the list being read.
        var children = new Transform[from.transform.childCount];
        for (int i = 0; i < children.Length; i++) children[i] = from.transform.GetChild(i);
        Transform target = to.transform;
        for (int i = 0; i < children.Length; i++) children[i].SetParent(target, true);
    }

    /// <summary>True when the object has a live component of type T.</summary>
    public static bool HasComponent<T>(this GameObject gameObject) where T : class
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetComponent<T>() is not null;
    }
}
