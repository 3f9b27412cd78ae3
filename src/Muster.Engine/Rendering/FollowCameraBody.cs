using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// How a <see cref="FollowCamera"/> frames its target: from <see cref="cameraDistance"/> away
/// along a view tilted <see cref="pitch"/> degrees down and turned <see cref="yaw"/> degrees about
/// world up (0 looks along +z, so the camera sits behind the target on -z and above it). The game
/// writes <see cref="cameraDistance"/> to pull the view back as the army grows.
/// </summary>
[Serializable]
public sealed class FollowCameraBody
{
    /// <summary>Distance from the followed point to the camera, along the view.</summary>
    public float cameraDistance = 10f;

    /// <summary>Degrees the view looks down from level (0 level, 90 straight down).</summary>
    public float pitch = 50f;

    /// <summary>Degrees the view is turned about world up; 0 looks along +z.</summary>
    public float yaw;

    /// <summary>Added to the target's position to give the followed point.</summary>
    public Vector3 targetOffset;

    /// <summary>Seconds for the camera to close about two thirds of the gap to where it should be; 0 follows exactly.</summary>
    public float damping = 0.25f;

    /// <summary>
    /// Seconds of the target's ground velocity the camera looks ahead by, so more of what the
    /// target moves towards is in view; 0 (the default) keeps it centred.
    /// </summary>
    public float leadTime;

    /// <summary>Longest look-ahead, in world units.</summary>
    public float maxLead = 3f;

    /// <summary>Direction the camera looks along (unit length).</summary>
    public Vector3 viewDirection
    {
        get
        {
            float p = Mathf.Clamp(pitch, -89.9f, 89.9f) * Mathf.Deg2Rad;
            float y = yaw * Mathf.Deg2Rad;
            float level = MathF.Cos(p);
            return new Vector3(MathF.Sin(y) * level, -MathF.Sin(p), MathF.Cos(y) * level);
        }
    }

    /// <summary>Where the camera should be for a target at <paramref name="targetPosition"/>.</summary>
    public Vector3 DesiredPosition(Vector3 targetPosition) => targetPosition + targetOffset - viewDirection * cameraDistance;
}
