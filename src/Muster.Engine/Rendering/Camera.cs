using System;
using System.Collections.Generic;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// A view into the scene. The camera looks along its transform's forward axis (+z), with its
/// transform's up (+y) towards the top of the screen and its right (+x) towards the right.
/// <para>Conventions, which the renderer must match exactly:</para>
/// <list type="bullet">
/// <item>Camera space: x right, y up, z forward, so a point in front of the camera has positive z.
/// <see cref="worldToCameraMatrix"/> takes world points there.</item>
/// <item>Matrices are System.Numerics row-vector matrices: <c>clip = Vector4.Transform(new Vector4(p, 1), M)</c>,
/// and a chain applies left to right (<c>worldToCameraMatrix * projectionMatrix</c> takes world
/// points to clip space). In memory that is the same float order as a column-major matrix for
/// column vectors, so the sixteen floats can go to such an API unchanged.</item>
/// <item><see cref="projectionMatrix"/> gives clip w = camera z (perspective) or 1 (orthographic);
/// after the divide x and y run -1..1 from the left and bottom screen edge to the right and top
/// edge, and z runs -1 at the near plane to 1 at the far plane.</item>
/// <item>Screen points are pixels with the origin at the bottom left, y up; viewport points run
/// 0..1 the same way. <see cref="fieldOfView"/> is the vertical angle in degrees;
/// <see cref="aspect"/> is <see cref="Screen.width"/> over <see cref="Screen.height"/>.</item>
/// <item>The world is seen without mirroring: screen right is the camera's <c>transform.right</c>.
/// A right-handed look-at built from position, target and up would show it mirrored left to
/// right; use these matrices instead, or negate x in view space.</item>
/// </list>
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that makes a camera <see cref="main"/>.</summary>
    public const string MAIN_CAMERA_TAG = "MainCamera";

    /// <summary>Vertical field of view in degrees (perspective only), between 0 and 180.</summary>
    public float fieldOfView = 60f;

    /// <summary>Distance of the near clipping plane, above 0.</summary>
    public float nearClipPlane = 0.3f;

    /// <summary>Distance of the far clipping plane, beyond the near one.</summary>
    public float farClipPlane = 1000f;

    /// <summary>Parallel projection instead of perspective.</summary>
    public bool orthographic;

    /// <summary>Half the height of the view in world units, for the parallel projection.</summary>
    public float orthographicSize = 5f;

    /// <summary>Colour the frame is cleared to before the scene is drawn.</summary>
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Cameras with a lower depth draw first.</summary>
    public float depth;

    /// <summary>
    /// The first enabled camera tagged "MainCamera", in the order cameras were enabled, or null.
    /// Cached; the cache is dropped when a camera is enabled or disabled, and when the cached one
    /// loses its tag.
    /// </summary>
    public static Camera? main
    {
        get
        {
            Registry reg = PerWorld<Registry>.Get();
            Camera? m = reg.main;
            if (m is not null && m.isActiveAndEnabled && m.CompareTag(MAIN_CAMERA_TAG)) return m;
            reg.main = null;
            List<Camera> list = reg.cameras;
            for (int i = 0; i < list.Count; i++)
            {
                Camera c = list[i];
                if (c.isActiveAndEnabled && c.CompareTag(MAIN_CAMERA_TAG))
                {
                    reg.main = c;
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public static int allCamerasCount => PerWorld<Registry>.Get().cameras.Count;

    /// <summary>Fills <paramref name="results"/> with the enabled cameras, in the order they were enabled.</summary>
    public static void GetAllCameras(List<Camera> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(PerWorld<Registry>.Get().cameras);
    }

    /// <summary>Width over height of the screen.</summary>
    public float aspect => Screen.width / (float)Screen.height;

    public int pixelWidth => Screen.width;

    public int pixelHeight => Screen.height;

    /// <summary>World to camera space (x right, y up, z forward); ignores the transform's scale.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Transform t = transform;
            return Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.rotation));
        }
    }

    /// <summary>Camera space to world.</summary>
    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            Transform t = transform;
            return Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        }
    }

    /// <summary>Camera space to clip space; see the class notes for the ranges.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            if (orthographic)
            {
                float h = orthographicSize;
                return new Matrix4x4(
                    1f / (h * aspect), 0f, 0f, 0f,
                    0f, 1f / h, 0f, 0f,
                    0f, 0f, 2f / (f - n), 0f,
                    0f, 0f, -(f + n) / (f - n), 1f);
            }
            float k = 1f / MathF.Tan(fieldOfView * 0.5f * Mathf.DEG2RAD);
            return new Matrix4x4(
                k / aspect, 0f, 0f, 0f,
                0f, k, 0f, 0f,
                0f, 0f, (f + n) / (f - n), 1f,
                0f, 0f, -2f * f * n / (f - n), 0f);
        }
    }

    /// <summary>
    /// A world point in viewport space: x and y 0..1 from the bottom left, z its distance in
    /// front of the camera along the view axis. A point behind the camera has a negative z (and
    /// x, y mirrored through the centre, as the perspective divide gives them).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 v = ToCamera(world);
        if (orthographic)
        {
            float h = orthographicSize;
            return new Vector3(0.5f + v.X / (2f * h * aspect), 0.5f + v.Y / (2f * h), v.Z);
        }
        float z = MathF.Abs(v.Z) < 1e-7f ? (v.Z < 0f ? -1e-7f : 1e-7f) : v.Z;
        float tan = HalfTan();
        return new Vector3(0.5f + v.X / (z * tan * aspect) * 0.5f, 0.5f + v.Y / (z * tan) * 0.5f, v.Z);
    }

    /// <summary>A world point in screen pixels (origin bottom left) with z its distance in front of the camera; negative z is behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.width, v.Y * Screen.height, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and z world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        Vector3 local = orthographic
            ? new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, z)
            : new Vector3(nx * HalfTan() * aspect * z, ny * HalfTan() * z, z);
        return FromCamera(local);
    }

    /// <summary>The world point under screen pixel (x, y), z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / Screen.width, screen.Y / Screen.height, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * Screen.width, viewport.Y * Screen.height, viewport.Z);

    /// <summary>The ray from the near plane through viewport point (x, y); z is ignored.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        Quaternion rot = transform.rotation;
        if (orthographic)
        {
            var start = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane);
            return new Ray(FromCamera(start), Vector3.Transform(Vector3.UnitZ, rot));
        }
        // Through the pixel, at depth 1, then scaled back to the near plane.
        var dir = new Vector3(nx * HalfTan() * aspect, ny * HalfTan(), 1f);
        return new Ray(FromCamera(dir * nearClipPlane), Vector3.Transform(dir, rot));
    }

    /// <summary>The ray from the near plane through screen pixel (x, y), origin bottom left; z is ignored.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    private float HalfTan() => MathF.Tan(fieldOfView * 0.5f * Mathf.DEG2RAD);

    private Vector3 ToCamera(Vector3 world)
    {
        Transform t = transform;
        return Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation));
    }

    private Vector3 FromCamera(Vector3 local)
    {
        Transform t = transform;
        return t.position + Vector3.Transform(local, t.rotation);
    }

    protected override void OnEnable()
    {
        Registry reg = PerWorld<Registry>.Get();
        reg.cameras.Add(this);
        reg.main = null;
    }

    protected override void OnDisable()
    {
        Registry reg = PerWorld<Registry>.Get();
        reg.cameras.Remove(this);
        reg.main = null;
    }

    protected internal override void OnAfterLoad()
    {
        string? problem = null;
        string field = "";
        if (!(fieldOfView > 0f && fieldOfView < 180f)) (field, problem) = (nameof(fieldOfView), $"{fieldOfView} is not an angle between 0 and 180 degrees");
        else if (!(nearClipPlane > 0f)) (field, problem) = (nameof(nearClipPlane), $"{nearClipPlane} must be above 0");
        else if (!(farClipPlane > nearClipPlane)) (field, problem) = (nameof(farClipPlane), $"{farClipPlane} must be beyond the near plane ({nearClipPlane})");
        else if (!(orthographicSize > 0f)) (field, problem) = (nameof(orthographicSize), $"{orthographicSize} must be above 0");
        if (problem is not null) throw new ContentException($"Camera on \"{ObjectPath.Of(this)}\", field \"{field}\": {problem}.");
    }

    /// <summary>The enabled cameras of one world.</summary>
    internal sealed class Registry : WorldService
    {
        public readonly List<Camera> cameras = new(4);
        public Camera? main;
    }
}
