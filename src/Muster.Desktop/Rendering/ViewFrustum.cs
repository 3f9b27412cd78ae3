using System;
using System.Numerics;

namespace Muster.Desktop;

/// <summary>
/// The six planes of what a camera sees, taken from its world-to-clip matrix (row vectors, clip z
/// from -1 at the near plane to 1 at the far plane), for skipping whole objects off screen.
/// </summary>
internal struct ViewFrustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>The frustum of <paramref name="worldToClip"/> (world-to-camera times projection).</summary>
    public static ViewFrustum From(in Matrix4x4 worldToClip)
    {
        Matrix4x4 m = worldToClip;
        // With clip = p * M, a clip coordinate is p dotted with a column of M.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewFrustum
        {
            _left = Normalise(cw + cx),
            _right = Normalise(cw - cx),
            _bottom = Normalise(cw + cy),
            _top = Normalise(cw - cy),
            _near = Normalise(cw + cz),
            _far = Normalise(cw - cz),
        };
    }

    private static Vector4 Normalise(Vector4 plane)
    {
        float length = MathF.Sqrt(plane.X * plane.X + plane.Y * plane.Y + plane.Z * plane.Z);
        return length > 0f ? plane / length : plane;
    }

    /// <summary>False only when the ball lies wholly outside one plane; a ball across an edge counts as seen.</summary>
    public readonly bool Intersects(Vector3 centre, float radius)
    {
        var p = new Vector4(centre, 1f);
        return Vector4.Dot(_left, p) >= -radius && Vector4.Dot(_right, p) >= -radius
            && Vector4.Dot(_bottom, p) >= -radius && Vector4.Dot(_top, p) >= -radius
            && Vector4.Dot(_near, p) >= -radius && Vector4.Dot(_far, p) >= -radius;
    }
}
