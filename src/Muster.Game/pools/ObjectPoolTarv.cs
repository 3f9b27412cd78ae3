namespace Muster.Game;

/// <summary>
/// A pool of copies of one template, last in first out. Pulled objects are activated and handed a
/// return action; pushed objects are deactivated and wait for the next pull. An object waits in
/// the pool at most once, however many times it is pushed: pushing an active <see cref="PoolObject"/>
/// deactivates it, and its own return on deactivation finds it already waiting.
/// Pulling and pushing allocate nothing once the pool holds enough objects.
/// </summary>
public class ObjectPoolTarv<T> : IPool<T> where T : Component, IPoolable<T>
{
    /// <summary>Called with the object after each pull; none by default.</summary>
    public Action<T>? pullObject;

    /// <summary>Called with the object on each push, before it is deactivated; none by default.</summary>
    public Action<T>? pushObject;

    /// <summary>The template copied when the pool has nothing waiting.</summary>
    public readonly GameObject prefab;

    private readonly Stack<T> _pooledObjects;
    private readonly HashSet<T> _waiting;
    private readonly Action<T> _returnAction;

    /// <summary>A pool of <paramref name="pooledObject"/> with <paramref name="numToSpawn"/> inactive copies made in advance.</summary>
    public ObjectPoolTarv(GameObject pooledObject, int numToSpawn) : this(pooledObject, null, null, numToSpawn)
    {
    }

    /// <summary>The same, with callbacks after each pull and on each push.</summary>
    public ObjectPoolTarv(GameObject pooledObject, Action<T>? pullObject, Action<T>? pushObject, int numToSpawn)
    {
        ArgumentNullException.ThrowIfNull(pooledObject);
        if (numToSpawn < 0) throw new ArgumentOutOfRangeException(nameof(numToSpawn), numToSpawn, "A pool cannot make a negative number of objects in advance.");
        if (pooledObject.GetComponent<T>() is null)
        {
            throw new ContentException($"The pool template \"{pooledObject.name}\" has no {typeof(T).Name} component, so the pool cannot hand out any {typeof(T).Name}.");
        }
        prefab = pooledObject;
        this.pullObject = pullObject;
        this.pushObject = pushObject;
        _pooledObjects = new Stack<T>(numToSpawn);
        _waiting = new HashSet<T>(numToSpawn, ReferenceEqualityComparer.Instance);
        _returnAction = Push;
        Spawn(numToSpawn);
    }

    /// <summary>Number of objects waiting in the pool.</summary>
    public int PooledCount => _pooledObjects.Count;

    /// <summary>The waiting objects, the next to be pulled first.</summary>
    public IReadOnlyCollection<T> pooledObjects => _pooledObjects;

    // Copies made in advance wait deactivated; no callback runs and none is initialised.
    private void Spawn(int numToSpawn)
    {
        for (int i = 0; i < numToSpawn; i++)
        {
            T item = CreateCopy();
            _waiting.Add(item);
            _pooledObjects.Push(item);
            item.gameObject.SetActive(false);
        }
    }

    public T Pull()
    {
        T item = TakeWaiting() ?? CreateCopy();
        item.gameObject.SetActive(true);
        item.Initialize(_returnAction);
        pullObject?.Invoke(item);
        return item;
    }

    /// <summary>Pulls an object and puts it at <paramref name="position"/> in world space.</summary>
    public T Pull(Vector3 position)
    {
        T item = Pull();
        item.transform.position = position;
        return item;
    }

    /// <summary>Pulls an object and puts it at <paramref name="position"/> with <paramref name="rotation"/> in world space.</summary>
    public T Pull(Vector3 position, Quaternion rotation)
    {
        T item = Pull();
        item.transform.position = position;
        item.transform.rotation = rotation;
        return item;
    }

    /// <summary>Pulls an object and returns its scene object.</summary>
    public GameObject PullGameObject() => Pull().gameObject;

    public GameObject PullGameObject(Vector3 position) => Pull(position).gameObject;

    public GameObject PullGameObject(Vector3 position, Quaternion rotation) => Pull(position, rotation).gameObject;

    /// <summary>Puts the object back and deactivates it. An object already waiting is left as it is.</summary>
    public void Push(T t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!_waiting.Add(t)) return;
        _pooledObjects.Push(t);
        pushObject?.Invoke(t);
        t.gameObject.SetActive(false);
    }

    // Objects destroyed while waiting (a scene unload, say) are dropped on the way out.
    private T? TakeWaiting()
    {
        while (_pooledObjects.Count > 0)
        {
            T top = _pooledObjects.Pop();
            _waiting.Remove(top);
            Component alive = top;
            if (alive != null) return top;
        }
        return null;
    }

    private T CreateCopy()
    {
        GameObject copy = Object.Instantiate(prefab);
        T? item = copy.GetComponent<T>();
        if (item is null) throw new ContentException($"The copy of pool template \"{prefab.name}\" has no {typeof(T).Name} component.");
        return item;
    }
}
