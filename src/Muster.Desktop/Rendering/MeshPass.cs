using System;
using System.Numerics;
using Muster.Engine;

namespace Muster.Desktop;

/// <summary>
/// Writes every listed mesh renderer into the frame's triangle batches: each part of its mesh is
/// moved to world space on the CPU and lit per vertex with its slot's material colour. Opaque
/// parts go to one batch, see-through ones (alpha below 1) to another that is drawn after.
/// Objects wholly outside the camera's view are skipped. A renderer whose object or a near
/// ancestor has an animator is posed from the animator's state (see <see cref="SoldierPose"/>).
/// </summary>
internal static class MeshPass
{
    /// <summary>What a slot without a material shows: a light neutral grey.</summary>
    private static readonly Color s_noMaterial = new(0.8f, 0.8f, 0.8f, 1f);

    private const float OPAQUE_ALPHA = 0.999f;

    /// <summary>The camera as solids need it: how large things look on screen (for the level of detail) and where it looks from (for back faces).</summary>
    public readonly struct Eye
    {
        public Eye(Camera camera)
        {
            Transform t = camera.transform;
            position = t.position;
            forward = t.forward;
            orthographic = camera.orthographic;
            // Pixels per world unit at depth 1 (perspective) or at any depth (parallel).
            scale = orthographic
                ? Screen.height / (2f * camera.orthographicSize)
                : Screen.height / (2f * MathF.Tan(camera.fieldOfView * 0.5f * Mathf.DEG2RAD));
        }

        public readonly Vector3 position;
        public readonly Vector3 forward;
        public readonly bool orthographic;
        public readonly float scale;

        /// <summary>Screen pixels per world unit at <paramref name="point"/>.</summary>
        public float PixelsPerUnit(Vector3 point)
        {
            if (orthographic) return scale;
            float depth = Vector3.Dot(point - position, forward);
            return scale / MathF.Max(depth, 0.05f);
        }
    }

    /// <summary>Writes the renderers; returns the number of parts written.</summary>
    public static int Emit(RenderList<MeshRenderer> renderers, PosedModels poses, in ViewFrustum frustum, in Eye eye, TriangleBatch opaque, TriangleBatch seeThrough)
    {
        poses.Refresh(renderers);
        int parts = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            Engine.Mesh? mesh = r.mesh;
            if (mesh is null) continue;
            Transform t = r.transform;
            Matrix4x4 world = t.localToWorldMatrix;
            Matrix4x4 worldNormals = WorldNormals(t);
            Animator? animator = poses[i];
            if (animator is not null && animator.isActiveAndEnabled)
            {
                Transform body = animator.transform;
                Matrix4x4 pose = SoldierPose.Matrix(animator.GetCurrentStateName(), animator.normalizedTime, body.forward);
                if (!pose.IsIdentity)
                {
                    world *= SoldierPose.About(pose, body.position);
                    worldNormals *= SoldierPose.Normals(pose);
                }
            }
            Bounds b = mesh.bounds.Transformed(world);
            if (!frustum.Intersects(b.center, b.extents.Length())) continue;
            float pixelsPerUnit = eye.PixelsPerUnit(b.center);
            Vector3 lossy = t.lossyScale;
            ReadOnlySpan<MeshPart> meshParts = mesh.parts;
            for (int p = 0; p < meshParts.Length; p++)
            {
                ref readonly MeshPart part = ref meshParts[p];
                Material? material = r.GetSharedMaterial(part.materialIndex);
                Color colour = material is null ? s_noMaterial : material.color;
                if (!(colour.a > 0f)) continue;
                Vector3 size = Vector3.Abs(part.scale * lossy);
                // Curved solids are round across x and z; that radius sets how many segments they need.
                int level = SolidGeometry.LevelFor(0.5f * MathF.Max(size.X, size.Z) * pixelsPerUnit);
                float capShare = part.shape == MeshShape.Capsule ? SolidGeometry.CapShare(size) : 0f;
                UnitSolid solid = SolidGeometry.For(part.shape, level, capShare);
                Matrix4x4 m = part.matrix * world;
                Matrix4x4 normals = NormalMatrix(part, worldNormals);
                if (EmitSolid(colour.a < OPAQUE_ALPHA ? seeThrough : opaque, solid, m, normals, colour, eye)) parts++;
            }
        }
        return parts;
    }

    /// <summary>
    /// The matrix that carries unit-space normals to world space: the inverse transpose of the
    /// part's matrix. Both the part and the object are a scale then a rotation, and the inverse
    /// transpose of a rotation is itself, so it is the reciprocal scales with the same rotations:
    /// no inversion needed. <paramref name="worldNormals"/> is <see cref="WorldNormals"/> of the object.
    /// </summary>
    internal static Matrix4x4 NormalMatrix(in MeshPart part, in Matrix4x4 worldNormals)
        => Matrix4x4.CreateScale(Reciprocal(part.scale)) * Matrix4x4.CreateFromQuaternion(part.rotation) * worldNormals;

    /// <summary>The object's half of <see cref="NormalMatrix"/>: its reciprocal world scale, then its world rotation.</summary>
    internal static Matrix4x4 WorldNormals(Transform t)
        => Matrix4x4.CreateScale(Reciprocal(t.lossyScale)) * Matrix4x4.CreateFromQuaternion(t.rotation);

    /// <summary>1 / s on each axis; a flat axis (scale 0) is taken as 1, since a flat side's normal does not depend on its thickness.</summary>
    private static Vector3 Reciprocal(Vector3 s)
        => new(MathF.Abs(s.X) < 1e-6f ? 1f : 1f / s.X, MathF.Abs(s.Y) < 1e-6f ? 1f : 1f / s.Y, MathF.Abs(s.Z) < 1e-6f ? 1f : 1f / s.Z);

    private static unsafe bool EmitSolid(TriangleBatch batch, UnitSolid solid, in Matrix4x4 m, in Matrix4x4 n, in Color colour, in Eye view)
    {
        if (!batch.Reserve(solid.vertexCount, solid.indexCount, out TriangleBatch.Span span)) return false;
        // Spelled out: this loop runs for every vertex of every soldier, every frame.
        float m11 = m.M11, m12 = m.M12, m13 = m.M13, m21 = m.M21, m22 = m.M22, m23 = m.M23;
        float m31 = m.M31, m32 = m.M32, m33 = m.M33, m41 = m.M41, m42 = m.M42, m43 = m.M43;
        // The light direction dotted with a transformed normal, folded into the normal matrix.
        Vector3 l = Shading.toLight;
        float lx = n.M11 * l.X + n.M12 * l.Y + n.M13 * l.Z;
        float ly = n.M21 * l.X + n.M22 * l.Y + n.M23 * l.Z;
        float lz = n.M31 * l.X + n.M32 * l.Y + n.M33 * l.Z;
        float n11 = n.M11, n12 = n.M12, n13 = n.M13, n21 = n.M21, n22 = n.M22, n23 = n.M23, n31 = n.M31, n32 = n.M32, n33 = n.M33;
        float r = Math.Clamp(colour.r, 0f, 1f) * 255f, g = Math.Clamp(colour.g, 0f, 1f) * 255f, bl = Math.Clamp(colour.b, 0f, 1f) * 255f;
        uint alpha = (uint)Shading.Byte(colour.a) << 24;
        ReadOnlySpan<Vector3> positions = solid.positions;
        ReadOnlySpan<Vector3> normals = solid.normals;
        float* outPosition = span.positions;
        uint* outColour = (uint*)span.colors;
        for (int v = 0; v < positions.Length; v++)
        {
            Vector3 p = positions[v];
            outPosition[0] = p.X * m11 + p.Y * m21 + p.Z * m31 + m41;
            outPosition[1] = p.X * m12 + p.Y * m22 + p.Z * m32 + m42;
            outPosition[2] = p.X * m13 + p.Y * m23 + p.Z * m33 + m43;
            outPosition += 3;
            Vector3 q = normals[v];
            float nx = q.X * n11 + q.Y * n21 + q.Z * n31;
            float ny = q.X * n12 + q.Y * n22 + q.Z * n32;
            float nz = q.X * n13 + q.Y * n23 + q.Z * n33;
            float lengthSquared = nx * nx + ny * ny + nz * nz;
            float facing = q.X * lx + q.Y * ly + q.Z * lz;
            float light = facing > 0f && lengthSquared > 1e-24f ? Shading.AMBIENT + Shading.DIFFUSE * facing / MathF.Sqrt(lengthSquared) : Shading.AMBIENT;
            *outColour++ = (uint)(r * light + 0.5f) | ((uint)(g * light + 0.5f) << 8) | ((uint)(bl * light + 0.5f) << 16) | alpha;
        }
        // Back faces are dropped here rather than by the GPU: a software rasteriser pays for every
        // triangle it is sent, and the corners are already in world space.
        ReadOnlySpan<ushort> indices = solid.indices;
        float* world = span.positions;
        ushort* outIndex = span.indices;
        int baseVertex = span.baseVertex;
        bool mirrored = m.GetDeterminant() < 0f;
        Vector3 eye = view.position, forward = view.forward;
        bool parallel = view.orthographic;
        int kept = 0;
        for (int k = 0; k + 2 < indices.Length; k += 3)
        {
            int i0 = indices[k];
            // A mirrored part turns its triangles inside out; swap two corners to keep the fronts outside.
            int i1 = mirrored ? indices[k + 2] : indices[k + 1];
            int i2 = mirrored ? indices[k + 1] : indices[k + 2];
            var a = new Vector3(world[i0 * 3], world[i0 * 3 + 1], world[i0 * 3 + 2]);
            var b = new Vector3(world[i1 * 3], world[i1 * 3 + 1], world[i1 * 3 + 2]);
            var c = new Vector3(world[i2 * 3], world[i2 * 3 + 1], world[i2 * 3 + 2]);
            Vector3 front = Vector3.Cross(b - a, c - a);
            float towardsEye = parallel ? -Vector3.Dot(front, forward) : Vector3.Dot(front, eye - a);
            if (!(towardsEye > 0f)) continue;
            outIndex[kept] = (ushort)(baseVertex + i0);
            outIndex[kept + 1] = (ushort)(baseVertex + i1);
            outIndex[kept + 2] = (ushort)(baseVertex + i2);
            kept += 3;
        }
        batch.ReturnIndices(indices.Length - kept);
        return true;
    }
}
