using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// A spring from this object's body to <see cref="connectedBody"/> (or to a fixed world point
/// when there is none). The spring pulls <see cref="anchor"/> (local to this object) towards
/// <see cref="connectedAnchor"/> (local to the connected body) whenever their distance leaves
/// [<see cref="minDistance"/>, <see cref="maxDistance"/>]. With
/// <see cref="autoConfigureConnectedAnchor"/> the connected anchor is taken from where the two
/// bodies stand when the joint starts or gets a new connected body, so a hanging body keeps its
/// place in the connected body's frame: a grid point keeps its place in the formation when the
/// army body moves and turns.
/// <para>The spring is integrated implicitly, so it stays stable for any stiffness and damping.
/// It moves the body, not its rotation. An object with a joint and no body gets one.</para>
/// </summary>
public sealed class SpringJoint : Behaviour
{
    [SerializeField] private Rigidbody? _connectedBody;
    [SerializeField] private Vector3 _anchor;
    [SerializeField] private Vector3 _connectedAnchor;
    [SerializeField] private bool _autoConfigureConnectedAnchor = true;
    [SerializeField] private float _spring = 10f;
    [SerializeField] private float _damper = 0.2f;
    [SerializeField] private float _minDistance;
    [SerializeField] private float _maxDistance;

    [NonSerialized] internal PhysicsWorld? physics;
    [NonSerialized] internal int index = -1;
    [NonSerialized] internal Rigidbody? body;
    [NonSerialized] internal bool anchorConfigured;
    [NonSerialized] internal bool hasLastConnectedPoint;
    [NonSerialized] internal Vector3 lastConnectedPoint;

    /// <summary>The body this one hangs on; null hangs it on the fixed world point <see cref="connectedAnchor"/>.</summary>
    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set
        {
            if (ReferenceEquals(_connectedBody, value)) return;
            _connectedBody = value;
            anchorConfigured = false;
            hasLastConnectedPoint = false;
            if (awoken && isActiveAndEnabled) ConfigureAnchor();
        }
    }

    /// <summary>Where the spring holds this object, in its local space.</summary>
    public Vector3 anchor
    {
        get => _anchor;
        set => _anchor = value;
    }

    /// <summary>Where the spring holds the connected body, in its local space (a world point without one). Writing it sets the rest place directly.</summary>
    public Vector3 connectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            _connectedAnchor = value;
            anchorConfigured = true;
        }
    }

    /// <summary>Take <see cref="connectedAnchor"/> from where the bodies stand at start.</summary>
    public bool autoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set
        {
            _autoConfigureConnectedAnchor = value;
            if (!value) anchorConfigured = true;
        }
    }

    /// <summary>Stiffness: force per unit of stretch; at least 0.</summary>
    public float spring
    {
        get => _spring;
        set => _spring = Check(value, nameof(spring));
    }

    /// <summary>Damping: force per unit of speed of stretch; at least 0.</summary>
    public float damper
    {
        get => _damper;
        set => _damper = Check(value, nameof(damper));
    }

    /// <summary>Below this distance between the anchors the spring pushes them apart.</summary>
    public float minDistance
    {
        get => _minDistance;
        set => _minDistance = Check(value, nameof(minDistance));
    }

    /// <summary>Beyond this distance between the anchors the spring pulls them together.</summary>
    public float maxDistance
    {
        get => _maxDistance;
        set => _maxDistance = Check(value, nameof(maxDistance));
    }

    protected override void Awake()
    {
        if (GetComponent<Rigidbody>() == null) gameObject.AddComponent<Rigidbody>();
    }

    protected internal override void OnAfterLoad()
    {
        Check(_spring, "_spring");
        Check(_damper, "_damper");
        Check(_minDistance, "_minDistance");
        Check(_maxDistance, "_maxDistance");
    }

    protected override void OnEnable()
    {
        body = GetComponent<Rigidbody>();
        if (!anchorConfigured) ConfigureAnchor();
        hasLastConnectedPoint = false;
        World.Current.GetService<PhysicsWorld>().AddJoint(this);
    }

    protected override void OnDisable() => physics?.RemoveJoint(this);

    internal override void OnEngineDestroyed()
    {
        physics?.RemoveJoint(this);
        base.OnEngineDestroyed();
    }

    /// <summary>Takes the connected anchor from where the two bodies stand now.</summary>
    internal void ConfigureAnchor()
    {
        if (!_autoConfigureConnectedAnchor)
        {
            anchorConfigured = true;
            return;
        }
        if (_connectedBody is not null && _connectedBody.isDestroyed) return;
        Vector3 world = transform.TransformPoint(_anchor);
        _connectedAnchor = _connectedBody is null ? world : _connectedBody.transform.InverseTransformPoint(world);
        anchorConfigured = true;
    }

    private float Check(float value, string field)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            string where = IsAttached ? PhysicsWorld.PathOf(gameObject) : name;
            throw new ArgumentOutOfRangeException(field, value, $"SpringJoint on \"{where}\": {field} must be a finite number of at least 0.");
        }
        return value;
    }
}
