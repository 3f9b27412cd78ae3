using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// A virtual camera that follows a target from above and behind. Each frame, in
/// <c>LateUpdate</c> (after the target has moved), it moves its own transform, and the transform of
/// the camera object linked in <see cref="cameraTransform"/>, towards the place its
/// <see cref="body"/> gives for the <see cref="Follow"/> target, and turns them along the body's
/// view (or at <see cref="LookAt"/> when that is set). The move is damped the same way whatever
/// the frame rate: the remaining gap shrinks by exp(-dt / damping) per frame. On its first frame
/// it jumps straight into place. Game code writes the follow distance through the body:
/// <c>followCamera.GetBody().cameraDistance = d</c>.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    [SerializeField] private Transform? _follow;
    [SerializeField] private Transform? _lookAt;
    [SerializeField] private FollowCameraBody _body = new();

    /// <summary>The camera object's transform, moved along with this one; null moves only this object.</summary>
    public Transform? cameraTransform;

    [NonSerialized] private bool _placed;
    [NonSerialized] private Vector3 _lastTarget;
    [NonSerialized] private Vector3 _velocity;

    /// <summary>Time over which the target's velocity is smoothed for the look-ahead, so a turn swings the view gently.</summary>
    private const float LEAD_SMOOTHING = 0.4f;

    /// <summary>The object followed; none leaves the camera where it is.</summary>
    public Transform? Follow
    {
        get => _follow;
        set
        {
            _follow = value;
            _placed = false;
        }
    }

    /// <summary>An object to keep the camera turned towards instead of the body's fixed view; none uses the view.</summary>
    public Transform? LookAt
    {
        get => _lookAt;
        set => _lookAt = value;
    }

    /// <summary>The framing settings (distance, pitch, yaw, offset, damping).</summary>
    public FollowCameraBody body => _body;

    /// <summary>The framing settings, the stage whose <see cref="FollowCameraBody.cameraDistance"/> the game writes.</summary>
    public FollowCameraBody GetBody() => _body;

    /// <summary>Puts the camera in place at once, without damping (after the target jumped).</summary>
    public void Snap()
    {
        if (_follow == null) return;
        _lastTarget = _follow!.position;
        _velocity = Vector3.Zero;
        MoveAndAim(_body.DesiredPosition(_lastTarget));
        _placed = true;
    }

    protected override void Start() => Snap();

    protected override void LateUpdate()
    {
        if (_follow == null) return;
        if (!_placed)
        {
            Snap();
            return;
        }
        float dt = Time.deltaTime;
        Vector3 target = _follow!.position;
        Vector3 desired = _body.DesiredPosition(target + Lead(target, dt));
        Vector3 current = transform.position;
        Vector3 next = desired;
        if (_body.damping > 0f) next = desired + (current - desired) * MathF.Exp(-dt / _body.damping);
        MoveAndAim(next);
    }

    /// <summary>How far ahead of the target to frame: its smoothed ground velocity times the body's lead time, at most its longest lead.</summary>
    private Vector3 Lead(Vector3 target, float dt)
    {
        if (dt > 0f)
        {
            Vector3 step = (target - _lastTarget) / dt;
            step.Y = 0f;
            _velocity += (step - _velocity) * (1f - MathF.Exp(-dt / LEAD_SMOOTHING));
        }
        _lastTarget = target;
        if (!(_body.leadTime > 0f)) return Vector3.Zero;
        Vector3 lead = _velocity * _body.leadTime;
        float length = lead.Length();
        return length > _body.maxLead && length > 0f ? lead * (_body.maxLead / length) : lead;
    }

    private void MoveAndAim(Vector3 position)
    {
        Quaternion rotation = _lookAt != null
            ? Mathq.LookRotation(_lookAt!.position - position, Vector3.UnitY)
            : Mathq.LookRotation(_body.viewDirection, Vector3.UnitY);
        transform.SetPositionAndRotation(position, rotation);
        if (cameraTransform != null && !ReferenceEquals(cameraTransform, transform)) cameraTransform!.SetPositionAndRotation(position, rotation);
    }
}
