using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>Which part of a transform a <see cref="TransformTween"/> drives.</summary>
internal enum TransformProperty
{
    Position,
    LocalPosition,
    PositionAxis,
    LocalPositionAxis,
    Scale,
    Rotation,
    LocalRotation,
    LookAt,
}

/// <summary>
/// A tween of a transform's position, one axis of it, scale or rotation, written without
/// delegates so the helpers cost nothing but the pooled core. The transform is the target: when
/// it is destroyed the tween ends quietly.
/// </summary>
internal sealed class TransformTween : Tweener
{
    internal Transform transform = null!;
    internal TransformProperty property;

    /// <summary>0, 1, 2 for x, y, z of the axis moves.</summary>
    internal int axis;

    // Vectors: positions and scale. Floats: one axis. Rotations: quaternions, turning the shortest way.
    private Vector3 _startV;
    private Vector3 _changeV;
    private Vector3 _endV;
    private float _startF;
    private float _changeF;
    private float _endF;
    private Quaternion _startQ;
    private Quaternion _endQ;
    private Quaternion _deltaQ;

    // The turn's angle on the unit sphere and 1 / sin of it, worked out once when it starts (0 for a turn too small to slerp).
    private float _omega;
    private float _invSinOmega;

    /// <summary>The world point of a look-at turn.</summary>
    private Vector3 _lookPoint;

    internal override int PoolIndex => TweenService.POOL_TRANSFORM;

    internal override bool TargetsAlive() => !transform.isDestroyed && base.TargetsAlive();

    internal void SetVector(Transform t, TransformProperty p, Vector3 endValue, float seconds)
    {
        Begin(t, p, seconds);
        _endV = endValue;
    }

    internal void SetAxis(Transform t, bool local, int axisIndex, float endValue, float seconds)
    {
        Begin(t, local ? TransformProperty.LocalPositionAxis : TransformProperty.PositionAxis, seconds);
        axis = axisIndex;
        _endF = endValue;
    }

    internal void SetRotation(Transform t, bool local, Quaternion endValue, float seconds)
    {
        Begin(t, local ? TransformProperty.LocalRotation : TransformProperty.Rotation, seconds);
        _endQ = Quaternion.Normalize(endValue);
    }

    internal void SetLookAt(Transform t, Vector3 worldPoint, float seconds)
    {
        Begin(t, TransformProperty.LookAt, seconds);
        _lookPoint = worldPoint;
    }

    private void Begin(Transform t, TransformProperty p, float seconds)
    {
        transform = t;
        property = p;
        duration = seconds;
        SetTarget(t);
    }

    internal bool IsVector => property is TransformProperty.Position or TransformProperty.LocalPosition or TransformProperty.Scale;

    internal bool IsAxis => property is TransformProperty.PositionAxis or TransformProperty.LocalPositionAxis;

    internal bool IsEulerRotation => property is TransformProperty.Rotation or TransformProperty.LocalRotation;

    /// <summary>Starts from the given vector (a position or scale, or Euler degrees for a rotation), set at once.</summary>
    internal void From(Vector3 value)
    {
        if (IsVector)
        {
            BeginFrom();
            _startV = value;
            _changeV = _endV - value;
            WriteVector(value);
        }
        else if (IsEulerRotation)
        {
            BeginFrom();
            _startQ = Mathq.Euler(value);
            PrepareTurn();
            WriteRotation(_startQ);
        }
        else
        {
            throw new InvalidOperationException($"From(Vector3) does not fit a {Describe()} tween.");
        }
    }

    /// <summary>Starts from the given number (one axis, or a uniform scale), set at once.</summary>
    internal void From(float value)
    {
        if (IsAxis)
        {
            BeginFrom();
            _startF = value;
            _changeF = _endF - value;
            WriteAxis(value);
        }
        else if (property == TransformProperty.Scale)
        {
            From(new Vector3(value));
        }
        else
        {
            throw new InvalidOperationException($"From(float) does not fit a {Describe()} tween.");
        }
    }

    internal string Describe() => property switch
    {
        TransformProperty.Position => "move",
        TransformProperty.LocalPosition => "local move",
        TransformProperty.PositionAxis => "one-axis move",
        TransformProperty.LocalPositionAxis => "one-axis local move",
        TransformProperty.Scale => "scale",
        TransformProperty.Rotation => "rotation",
        TransformProperty.LocalRotation => "local rotation",
        _ => "look-at",
    };

    protected override void Capture(bool keepChange)
    {
        switch (property)
        {
            case TransformProperty.Position:
            case TransformProperty.LocalPosition:
            case TransformProperty.Scale:
                _startV = ReadVector();
                if (keepChange) _endV = _startV + _changeV;
                else _changeV = _endV - _startV;
                break;
            case TransformProperty.PositionAxis:
            case TransformProperty.LocalPositionAxis:
                _startF = ReadAxis();
                if (keepChange) _endF = _startF + _changeF;
                else _changeF = _endF - _startF;
                break;
            default:
                _startQ = property == TransformProperty.LocalRotation ? transform.localRotation : transform.rotation;
                if (keepChange)
                {
                    _endQ = Quaternion.Normalize(_deltaQ * _startQ);
                    PrepareTurn();
                    break;
                }
                if (property == TransformProperty.LookAt)
                {
                    // The point is fixed when the tween is made; the turn is decided when it starts.
                    Vector3 dir = _lookPoint - transform.position;
                    _endQ = dir.LengthSquared() < 1e-10f ? _startQ : Mathq.LookRotation(dir, Vector3.UnitY);
                }
                PrepareTurn();
                break;
        }
    }

    protected override void Apply(float eased)
    {
        switch (property)
        {
            case TransformProperty.Position:
            case TransformProperty.LocalPosition:
            case TransformProperty.Scale:
                WriteVector(_startV + _changeV * eased);
                break;
            case TransformProperty.PositionAxis:
            case TransformProperty.LocalPositionAxis:
                WriteAxis(_startF + _changeF * eased);
                break;
            default:
                WriteRotation(eased == 1f ? _endQ : eased == 0f ? _startQ : Turn(eased));
                break;
        }
    }

    /// <summary>Takes the shorter way round (a quaternion and its negation are the same rotation) and works out the angle once.</summary>
    private void PrepareTurn()
    {
        float dot = Quaternion.Dot(_startQ, _endQ);
        if (dot < 0f)
        {
            _endQ = -_endQ;
            dot = -dot;
        }
        _deltaQ = Quaternion.Normalize(_endQ * Quaternion.Inverse(_startQ));
        if (dot > 0.9999f)
        {
            _omega = 0f;
            _invSinOmega = 0f;
            return;
        }
        _omega = MathF.Acos(dot);
        _invSinOmega = 1f / MathF.Sin(_omega);
    }

    /// <summary>Spherical interpolation; it carries on past the end for eases that overshoot.</summary>
    private Quaternion Turn(float eased)
    {
        if (_invSinOmega == 0f) return Quaternion.Lerp(_startQ, _endQ, eased);
        float a = MathF.Sin((1f - eased) * _omega) * _invSinOmega;
        float b = MathF.Sin(eased * _omega) * _invSinOmega;
        return new Quaternion(
            a * _startQ.X + b * _endQ.X,
            a * _startQ.Y + b * _endQ.Y,
            a * _startQ.Z + b * _endQ.Z,
            a * _startQ.W + b * _endQ.W);
    }

    protected override void Shift(int loopCount)
    {
        switch (property)
        {
            case TransformProperty.Position:
            case TransformProperty.LocalPosition:
            case TransformProperty.Scale:
                _startV += _changeV * loopCount;
                _endV += _changeV * loopCount;
                break;
            case TransformProperty.PositionAxis:
            case TransformProperty.LocalPositionAxis:
                _startF += _changeF * loopCount;
                _endF += _changeF * loopCount;
                break;
            default:
                Quaternion step = loopCount > 0 ? _deltaQ : Quaternion.Inverse(_deltaQ);
                for (int i = Math.Abs(loopCount); i > 0; i--)
                {
                    _startQ = Quaternion.Normalize(step * _startQ);
                    _endQ = Quaternion.Normalize(step * _endQ);
                }
                break;
        }
    }

    private Vector3 ReadVector() => property switch
    {
        TransformProperty.Position => transform.position,
        TransformProperty.LocalPosition => transform.localPosition,
        _ => transform.localScale,
    };

    private void WriteVector(Vector3 v)
    {
        if (property == TransformProperty.Position) transform.position = v;
        else if (property == TransformProperty.LocalPosition) transform.localPosition = v;
        else transform.localScale = v;
    }

    private float ReadAxis()
    {
        Vector3 p = property == TransformProperty.PositionAxis ? transform.position : transform.localPosition;
        return axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
    }

    private void WriteAxis(float value)
    {
        // Only this axis is written; the others keep whatever moves them meanwhile.
        bool world = property == TransformProperty.PositionAxis;
        Vector3 p = world ? transform.position : transform.localPosition;
        if (axis == 0) p.X = value;
        else if (axis == 1) p.Y = value;
        else p.Z = value;
        if (world) transform.position = p;
        else transform.localPosition = p;
    }

    private void WriteRotation(Quaternion q)
    {
        if (property == TransformProperty.LocalRotation) transform.localRotation = q;
        else transform.rotation = q;
    }

    internal override void Clear()
    {
        base.Clear();
        transform = null!;
        _startV = _changeV = _endV = _lookPoint = default;
        _startF = _changeF = _endF = 0f;
        _startQ = _endQ = _deltaQ = Quaternion.Identity;
        _omega = _invSinOmega = 0f;
        axis = 0;
    }
}
