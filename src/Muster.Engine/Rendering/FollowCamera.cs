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
        Place(_body.DesiredPosition(_follow!.position));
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
        Vector3 desired = _body.DesiredPosition(_follow!.position);
        float dt = Time.deltaTime;
        Vector3 current = transform.position;
        Vector3 next = desired;
        if (_body.damping > 0f) next = desired + (current - desired) * MathF.Exp(-dt / _body.damping);
        Place(next);
    }

    private void Place(Vector3 position)
    {
        Quaternion rotation = _lookAt != null
            ? Mathq.LookRotation(_lookAt!.position - position, Vector3.UnitY)
            : Mathq.LookRotation(_body.viewDirection, Vector3.UnitY);
        transform.SetPositionAndRotation(position, rotation);
        if (cameraTransform != null && !ReferenceEquals(cameraTransform, transform)) cameraTransform!.SetPositionAndRotation(position, rotation);
    }
}
