using System;
using System.Numerics;
using Muster.Engine;

namespace Muster.Desktop;

/// <summary>
/// Writes every listed mesh renderer into the frame's triangle batches: each part of its mesh is
/// moved to world space on the CPU and lit per vertex with its slot's material colour. Opaque
/// parts go to one batch, see-through ones (alpha below 1) to another that is drawn after.
/// Objects wholly outside the camera's view are skipped.
/// </summary>
internal static class MeshPass
{
    /// <summary>What a slot without a material shows: a light neutral grey.</summary>
    private static readonly Color s_noMaterial = new(0.8f, 0.8f, 0.8f, 1f);

    private const float OPAQUE_ALPHA = 0.999f;

    /// <summary>Writes the renderers; returns the number of parts written.</summary>
    public static int Emit(RenderList<MeshRenderer> renderers, in ViewFrustum frustum, TriangleBatch opaque, TriangleBatch seeThrough)
    {
        int parts = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            Engine.Mesh? mesh = r.mesh;
            if (mesh is null) continue;
            Transform t = r.transform;
            Matrix4x4 world = t.localToWorldMatrix;
            Bounds b = mesh.bounds.Transformed(world);
            if (!frustum.Intersects(b.center, b.extents.Length())) continue;
            Vector3 lossy = t.lossyScale;
            ReadOnlySpan<MeshPart> meshParts = mesh.parts;
            for (int p = 0; p < meshParts.Length; p++)
            {
                ref readonly MeshPart part = ref meshParts[p];
                Material? material = r.GetSharedMaterial(part.materialIndex);
                Color colour = material is null ? s_noMaterial : material.color;
                if (!(colour.a > 0f)) continue;
                float capShare = part.shape == MeshShape.Capsule ? SolidGeometry.CapShare(part.scale * lossy) : 0f;
                UnitSolid solid = SolidGeometry.For(part.shape, capShare);
                Matrix4x4 m = part.matrix * world;
                Matrix4x4 normals = NormalMatrix(part, world);
                if (EmitSolid(colour.a < OPAQUE_ALPHA ? seeThrough : opaque, solid, m, normals, colour)) parts++;
            }
        }
        return parts;
    }

    /// <summary>
    /// The matrix that carries unit-space normals to world space: the inverse transpose of the
    /// part's matrix. Flat parts have a zero scale across; that axis is taken as 1 so the matrix
    /// still inverts (a flat part's normal does not depend on its thickness).
    /// </summary>
    internal static Matrix4x4 NormalMatrix(in MeshPart part, in Matrix4x4 world)
    {
        Vector3 s = part.scale;
        var safe = new Vector3(MathF.Abs(s.X) < 1e-6f ? 1f : s.X, MathF.Abs(s.Y) < 1e-6f ? 1f : s.Y, MathF.Abs(s.Z) < 1e-6f ? 1f : s.Z);
        Matrix4x4 m = Matrix4x4.CreateScale(safe) * Matrix4x4.CreateFromQuaternion(part.rotation) * world;
        m.M41 = 0f;
        m.M42 = 0f;
        m.M43 = 0f;
        // A zero world scale cannot be inverted; the plain matrix keeps the normals' direction then.
        return Matrix4x4.Invert(m, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : m;
    }

    private static bool EmitSolid(TriangleBatch batch, UnitSolid solid, in Matrix4x4 m, in Matrix4x4 normals, in Color colour)
    {
        if (!batch.Reserve(solid.vertexCount, solid.indexCount, out TriangleBatch.Span span)) return false;
        Vector3[] positions = solid.positions;
        Vector3[] unitNormals = solid.normals;
        for (int v = 0; v < positions.Length; v++)
        {
            Vector3 n = Vector3.TransformNormal(unitNormals[v], normals);
            float len = n.Length();
            float light = len > 1e-12f ? Shading.Light(n / len) : Shading.AMBIENT;
            span.Vertex(v, Vector3.Transform(positions[v], m), Shading.Pack(colour, light));
        }
        ushort[] indices = solid.indices;
        for (int k = 0; k < indices.Length; k++) span.Index(k, indices[k]);
        return true;
    }
}
