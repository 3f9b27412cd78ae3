using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// A body the physics moves in fixed steps of <see cref="Time.FIXED_DELTA_TIME"/>: forces and
/// springs change its velocity, the velocity moves it, and the body writes its transform. A
/// kinematic body is moved only by code (its transform, or <see cref="MovePosition"/>) and stays
/// where code puts it; springs hung on it follow it. Code may also move a simulated body by
/// writing its transform; the next step goes on from there.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>Moved only by code; forces, springs and velocity leave it alone.</summary>
    public bool isKinematic;

    /// <summary>Pulled by <see cref="Physics.gravity"/>; off unless asked for.</summary>
    public bool useGravity;

    /// <summary>
    /// World velocity in units per second. On a kinematic body it reports how far code moved
    /// it over the last step, and writing it has no effect.
    /// </summary>
    public Vector3 velocity;

    /// <summary>World turning rate in radians per second around each axis.</summary>
    public Vector3 angularVelocity;

    /// <summary>Axes the simulation may not move or turn the body along.</summary>
    public RigidbodyConstraints constraints;

    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;

    [NonSerialized] internal PhysicsWorld? physics;
    [NonSerialized] internal int index = -1;
    [NonSerialized] internal Transform? cachedTransform;
    [NonSerialized] internal Vector3 force;
    [NonSerialized] internal Vector3 lastPosition;
    [NonSerialized] internal bool hasMovePosition;
    [NonSerialized] internal Vector3 movePosition;
    [NonSerialized] internal bool hasMoveRotation;
    [NonSerialized] internal Quaternion moveRotation = Quaternion.Identity;

    /// <summary>Mass in kilograms; above 0.</summary>
    public float mass
    {
        get => _mass;
        set => _mass = CheckMass(value);
    }

    /// <summary>How fast the velocity dies away by itself, per second; at least 0.</summary>
    public float drag
    {
        get => _drag;
        set => _drag = CheckNonNegative(value, nameof(drag));
    }

    /// <summary>How fast the turning rate dies away by itself, per second; at least 0.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set => _angularDrag = CheckNonNegative(value, nameof(angularDrag));
    }

    /// <summary>The body's world position (its transform's).</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    /// <summary>The body's world rotation (its transform's).</summary>
    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Moves the body to <paramref name="target"/> in the next physics step; a kinematic body's velocity then reports the move.</summary>
    public void MovePosition(Vector3 target)
    {
        movePosition = target;
        hasMovePosition = true;
    }

    /// <summary>Turns the body to <paramref name="target"/> in the next physics step.</summary>
    public void MoveRotation(Quaternion target)
    {
        moveRotation = Quaternion.Normalize(target);
        hasMoveRotation = true;
    }

    /// <summary>Pushes the body; ignored by a kinematic body. Forces and accelerations act over the next step, impulses and velocity changes at once.</summary>
    public void AddForce(Vector3 value, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                force += value;
                break;
            case ForceMode.Acceleration:
                force += value * _mass;
                break;
            case ForceMode.Impulse:
                velocity += value / _mass;
                break;
            case ForceMode.VelocityChange:
                velocity += value;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    protected internal override void OnAfterLoad()
    {
        CheckMass(_mass);
        CheckNonNegative(_drag, "_drag");
        CheckNonNegative(_angularDrag, "_angularDrag");
    }

    protected override void OnEnable() => World.Current.GetService<PhysicsWorld>().AddBody(this);

    protected override void OnDisable() => physics?.RemoveBody(this);

    internal override void OnEngineDestroyed()
    {
        physics?.RemoveBody(this);
        base.OnEngineDestroyed();
    }

    private float CheckMass(float value)
    {
        if (!(value > 0f) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(nameof(mass), value, $"Rigidbody on \"{Where()}\": mass must be a finite number above 0.");
        return value;
    }

    private float CheckNonNegative(float value, string field)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(field, value, $"Rigidbody on \"{Where()}\": {field} must be a finite number of at least 0.");
        return value;
    }

    private string Where() => IsAttached ? PhysicsWorld.PathOf(gameObject) : name;
}
