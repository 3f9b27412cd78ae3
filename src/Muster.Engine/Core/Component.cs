using System;
using System.Collections.Generic;

namespace Muster.Engine;

/// <summary>A part attached to one <see cref="GameObject"/>; it lives and dies with it.</summary>
public abstract class Component : Object
{
    [NonSerialized] internal GameObject? attachedObject;

    // The object's transform, kept here so that reaching it from a behaviour's update costs no
    // look at the object itself (in a big crowd that look is a memory miss per behaviour).
    [NonSerialized] private Transform? _transform;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject gameObject => attachedObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform transform => _transform ?? gameObject.transform;

    internal Transform? ownTransform => _transform;

    public override string name
    {
        get => attachedObject?.name ?? base.name;
        set
        {
            if (attachedObject is not null) attachedObject.name = value;
            else base.name = value;
        }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    internal bool IsAttached => attachedObject is not null;

    internal void Attach(GameObject go)
    {
        attachedObject = go;
        _transform = go.transform;
    }

    /// <summary>Called after the saved fields were filled in by a copy or a content file, before any lifecycle step.</summary>
    protected internal virtual void OnAfterLoad()
    {
    }

    public bool CompareTag(string tagName) => gameObject.CompareTag(tagName);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public override string ToString() => $"{(attachedObject is null ? base.name : attachedObject.name)} ({GetType().Name})";
}
