/*
 * Builds the named spheres and boxes that the collision tests place in a world, and records what
 * their trigger callbacks report. The makers set the pose before adding the collider, then add the
 * body and, on request, a ContactProbe, which a test later reads through Probe.
 */
namespace Muster.Engine.Tests;

public enum BodyKind
{
    None,
    Kinematic,
    Dynamic,
}

/// <summary>Counts trigger contacts and remembers who was met, in order.</summary>
public sealed class ContactProbe : Behaviour
{
    [NonSerialized] public readonly List<string> met = new();
    [NonSerialized] public int count;
    [NonSerialized] public Action<Collider>? onEnter;

    /// <summary>
    /// Counts and records before running onEnter, so a contact stays counted even when the callback
    /// throws or destroys an object.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        count++;
        met.Add(other.name);
        onEnter?.Invoke(other);
    }
}

/// <summary>Builds small physics scenes in code.</summary>
public static class PhysicsMakers
{
    public static SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false, BodyKind body = BodyKind.None, bool probe = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        SphereCollider c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        AddBody(go, body);
        if (probe) go.AddComponent<ContactProbe>();
        return c;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, Quaternion rotation, bool trigger = false, BodyKind body = BodyKind.None, bool probe = false)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, rotation);
        BoxCollider c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        AddBody(go, body);
        if (probe) go.AddComponent<ContactProbe>();
        return c;
    }

    private static void AddBody(GameObject go, BodyKind body)
    {
        if (body == BodyKind.None) return;
        go.AddComponent<Rigidbody>().isKinematic = body == BodyKind.Kinematic;
    }

    /// <summary>
    /// Finds the probe on the component's own object, so the shape must have been made with probe:
    /// true; the ! checks nothing at run time.
    /// </summary>
    public static ContactProbe Probe(this Component c) => c.GetComponent<ContactProbe>()!;
}
