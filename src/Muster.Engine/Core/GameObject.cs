using System;
using System.Collections.Generic;

namespace Muster.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, one <see cref="Transform"/> and a list
/// of components. Components are added with <see cref="AddComponent{T}"/>; their creation step and
/// enable step run at once when the object is active in the hierarchy.
/// </summary>
public sealed class GameObject : Object
{
    [NonSerialized] internal readonly List<Component> components = new(4);

    [NonSerialized] private readonly Transform _transform;
    [NonSerialized] internal bool activeInHierarchyCached;
    [NonSerialized] internal bool survivesSceneLoad;
    [NonSerialized] internal bool isTemplate;
    [NonSerialized] internal bool isRegistered;
    [NonSerialized] internal Scene? ownerScene;

    [SerializeField] private string _tag = "Untagged";
    [SerializeField] private int _layer;
    [SerializeField] private bool _activeSelf = true;

    /// <summary>Creates a live object in the current world at the origin.</summary>
    public GameObject() : this("GameObject")
    {
    }

    /// <summary>Creates a live object in the current world at the origin.</summary>
    public GameObject(string name) : this(name, false)
    {
    }

    /// <summary>Creates an object with the given components already added.</summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (Type t in componentTypes) AddComponent(t);
    }

    /// <summary>Creates a template (prefab) object: never registered in the world, never woken.</summary>
    internal static GameObject CreateTemplate(string name) => new(name, true);

    internal GameObject(string name, bool template)
    {
        this.name = name;
        isTemplate = template;
        _transform = new Transform();
        _transform.Attach(this);
        components.Add(_transform);
        if (!template) World.Current.Register(this);
        RefreshActiveInHierarchy();
    }

    /// <summary>The object's transform, always the first component.</summary>
    public Transform transform => _transform;

    public GameObject gameObject => this;

    public string tag
    {
        get => _tag;
        set => _tag = Tags.Validate(value);
    }

    /// <summary>Layer number 0..31, named in the settings.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            _layer = value;
            _transform.changeListener?.OnLayerChanged(value);
        }
    }

    /// <summary>The object's own active flag, whatever its parents are.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>True when this object and every parent are active.</summary>
    public bool activeInHierarchy => activeInHierarchyCached && !isDestroyed;

    /// <summary>The scene this object belongs to.</summary>
    public Scene scene => ownerScene ?? World.Current.sceneState.activeScene;

    public bool CompareTag(string tagName) => string.Equals(_tag, tagName, StringComparison.Ordinal);

    /// <summary>Turns the object on or off; enable and disable steps run at once for the behaviours affected.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        transform.RefreshActiveRecursive();
    }

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    internal void RefreshActiveInHierarchy()
    {
        Transform? p = transform.parent;
        activeInHierarchyCached = _activeSelf && (p is null || p.gameObject.activeInHierarchyCached);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("An object has exactly one transform.", nameof(type));
        var c = (Component)Activator.CreateInstance(type, true)!;
        AddComponentInstance(c);
        return c;
    }

    internal void AddComponentInstance(Component c)
    {
        c.Attach(this);
        components.Add(c);
        ComponentsChanged();
        if (isRegistered) World.Current.OnComponentAdded(c);
    }

    /// <summary>A component came or went: what was read from the list is stale.</summary>
    internal void ComponentsChanged()
    {
        // Colliders are in the physics only once their object is in the world.
        if (isRegistered) _transform.TellComponentsChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        List<Component> list = components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i].isDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
        {
            if (type.IsInstanceOfType(c) && !c.isDestroyed) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (Component c in components)
        {
            if (c is T t && !c.isDestroyed) results.Add(t);
        }
    }

    /// <summary>The first T on this object or its descendants, depth first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (Transform child in transform.children)
        {
            T? found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (Component c in components)
        {
            if (c is T t && !c.isDestroyed) results.Add(t);
        }
        foreach (Transform child in transform.children) child.gameObject.CollectInChildren(includeInactive, results);
    }

    /// <summary>The first T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            T? found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first live, active object with this name, or null. A name with slashes is a path from a root.</summary>
    public static GameObject? Find(string name) => World.Current.FindGameObject(name);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => World.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    internal override void OnEngineDestroyed()
    {
        isDestroyed = true;
    }
}
