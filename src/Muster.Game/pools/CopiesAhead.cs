namespace Muster.Game;

/// <summary>
/// Copies of a template made ahead, at level load, so a running match does not copy templates.
/// A copy made ahead sleeps: it is switched off before it ever woke, so none of its lifecycle has
/// run. Taking it places it and switches it on, and from then on it lives exactly as a copy made
/// at that moment would: its creation and enable steps run as it is taken, its start step in the
/// next frame. Copies are handed out in the order they were made. They belong to the scene that
/// made them and go with it; the store is a service of the running world (<see cref="Store"/>).
/// </summary>
public static class CopiesAhead
{
    /// <summary>The sleeping copies of one world, by template; forgotten when its scene unloads.</summary>
    internal sealed class Store : WorldService
    {
        public readonly Dictionary<GameObject, Queue<GameObject>> ready = new(ReferenceEqualityComparer.Instance);

        // The copies go with their scene.
        public override void OnSceneUnloading() => ready.Clear();
    }

    private static Dictionary<GameObject, Queue<GameObject>> Stores => World.Current.GetService<Store>().ready;

    /// <summary>Makes copies of <paramref name="template"/> until <paramref name="count"/> sleep ready for it.</summary>
    public static void Prepare(GameObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        Queue<GameObject> ready = Ready(template);
        DropDestroyed(ready);
        if (ready.Count >= count) return;
        // Copied under a switched-off holder, a copy is built without waking; it is then switched
        // off itself and leaves the holder, so taking it wakes it where it is placed.
        var holder = new GameObject("Copies made ahead");
        holder.SetActive(false);
        try
        {
            while (ready.Count < count)
            {
                GameObject copy = Object.Instantiate(template, holder.transform);
                copy.SetActive(false);
                copy.transform.SetParent(null, false);
                ready.Enqueue(copy);
            }
        }
        finally
        {
            Object.Destroy(holder);
        }
    }

    /// <summary>
    /// The oldest sleeping copy of <paramref name="template"/>, placed at <paramref name="position"/>
    /// and <paramref name="rotation"/> and switched on; null when none is ready.
    /// </summary>
    public static GameObject? Take(GameObject template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!Stores.TryGetValue(template, out Queue<GameObject>? ready)) return null;
        while (ready.Count > 0)
        {
            GameObject copy = ready.Dequeue();
            // Copies destroyed with their scene are dropped.
            if (copy == null) continue;
            copy.transform.SetPositionAndRotation(position, rotation);
            copy.SetActive(true);
            return copy;
        }
        return null;
    }

    /// <summary>A sleeping copy of <paramref name="template"/> when one is ready, otherwise a new copy, at the given placement.</summary>
    public static GameObject TakeOrCopy(GameObject template, Vector3 position, Quaternion rotation)
        => Take(template, position, rotation) ?? Object.Instantiate(template, position, rotation);

    /// <summary>How many copies of <paramref name="template"/> sleep ready.</summary>
    public static int ReadyCount(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Queue<GameObject> ready = Ready(template);
        DropDestroyed(ready);
        return ready.Count;
    }

    private static Queue<GameObject> Ready(GameObject template)
    {
        Dictionary<GameObject, Queue<GameObject>> stores = Stores;
        if (!stores.TryGetValue(template, out Queue<GameObject>? ready))
        {
            ready = new Queue<GameObject>();
            stores.Add(template, ready);
        }
        return ready;
    }

    // Keeps the order of the live copies.
    private static void DropDestroyed(Queue<GameObject> ready)
    {
        int n = ready.Count;
        for (int i = 0; i < n; i++)
        {
            GameObject copy = ready.Dequeue();
            if (copy != null) ready.Enqueue(copy);
        }
    }
}
