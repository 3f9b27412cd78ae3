namespace Muster.Game;

/// <summary>
/// Stable in-place sort of components by their world distance to a point, with scratch space
/// kept between calls so a regroup allocates nothing once warmed up.
/// </summary>
internal static class DistanceSort<T> where T : Component
{
    private struct Entry
    {
        public float distance;
        public int index;
        public T item;
    }

    // Cached once: sorting through an IComparer would wrap it in a new delegate on every call.
    private static readonly Comparison<Entry> s_compare = Compare;
    private static Entry[] s_entries = new Entry[64];

    // Ties keep list order: the original index breaks them.
    private static int Compare(Entry a, Entry b)
    {
        int c = a.distance.CompareTo(b.distance);
        return c != 0 ? c : a.index.CompareTo(b.index);
    }

    /// <summary>Reorders <paramref name="items"/> by ascending distance from <paramref name="from"/>; equal distances keep their order.</summary>
    public static void Sort(List<T> items, Vector3 from)
    {
        int n = items.Count;
        if (n < 2) return;
        if (s_entries.Length < n) s_entries = new Entry[Math.Max(n, s_entries.Length * 2)];
        Entry[] entries = s_entries;
        for (int i = 0; i < n; i++)
        {
            T item = items[i];
            entries[i] = new Entry { distance = Vector3.Distance(from, item.transform.position), index = i, item = item };
        }
        entries.AsSpan(0, n).Sort(s_compare);
        for (int i = 0; i < n; i++)
        {
            items[i] = entries[i].item;
            entries[i].item = null!;
        }
    }
}
