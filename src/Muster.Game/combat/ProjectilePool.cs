namespace Muster.Game;

/// <summary>
/// Keeps finished projectiles for the next shot from the same template, so a battle does not make
/// and destroy hundreds of objects a second. A shot taken from here behaves exactly like a new
/// copy: it is moved to the muzzle, switched on, its trail forgotten, and it waits for the next
/// frame before it flies. When no finished shot waits, a copy made ahead at level load is taken
/// (see <see cref="Prepare"/>) before a new copy is made. The pool is a service of the running
/// world (<see cref="Store"/>); its shots go with their scene.
/// </summary>
public static class ProjectilePool
{
    /// <summary>The finished shots of one world, by template; forgotten when its scene unloads.</summary>
    internal sealed class Store : WorldService
    {
        public readonly Dictionary<GameObject, Stack<GameObject>> free = new(ReferenceEqualityComparer.Instance);

        // The shots go with their scene.
        public override void OnSceneUnloading() => free.Clear();
    }

    /// <summary>A finished copy of <paramref name="template"/> made ready at the given placement, or a new copy when none waits.</summary>
    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObject shot = TakeWaiting(template, position, rotation) ?? CopiesAhead.TakeOrCopy(template, position, rotation);
        BulletComponent? bullet = shot.GetComponent<BulletComponent>();
        if (bullet != null) bullet!.OnTakenFromPool(template);
        return shot;
    }

    private static GameObject? TakeWaiting(GameObject template, Vector3 position, Quaternion rotation)
    {
        Stack<GameObject> free = FreeCopies(template);
        while (free.Count > 0)
        {
            GameObject waiting = free.Pop();
            if (waiting == null) continue;
            waiting.transform.SetPositionAndRotation(position, rotation);
            waiting.SetActive(true);
            TrailRenderer? trail = waiting.GetComponent<TrailRenderer>();
            if (trail != null) trail!.Clear();
            return waiting;
        }
        return null;
    }

    /// <summary>Makes copies of <paramref name="template"/> ahead until <paramref name="count"/> are ready for shots no finished one can serve.</summary>
    public static void Prepare(GameObject template, int count) => CopiesAhead.Prepare(template, count);

    /// <summary>Switches <paramref name="shot"/> off and keeps it for the next shot from <paramref name="template"/>.</summary>
    public static void Release(GameObject shot, GameObject template)
    {
        shot.SetActive(false);
        FreeCopies(template).Push(shot);
    }

    /// <summary>How many finished copies of <paramref name="template"/> wait.</summary>
    public static int WaitingCount(GameObject template) => FreeCopies(template).Count;

    private static Stack<GameObject> FreeCopies(GameObject template)
    {
        Dictionary<GameObject, Stack<GameObject>> stores = World.Current.GetService<Store>().free;
        if (!stores.TryGetValue(template, out Stack<GameObject>? free))
        {
            free = new Stack<GameObject>();
            stores.Add(template, free);
        }
        return free;
    }
}
