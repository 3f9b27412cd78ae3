using System.Numerics;

namespace Muster.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object; each mesh part uses the material of its slot.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn, from the object's <see cref="MeshFilter"/>; null without one.</summary>
    public Mesh? mesh
    {
        get
        {
            MeshFilter? f = GetComponent<MeshFilter>();
            return f is null ? null : f.mesh;
        }
    }

    /// <summary>The world box around the mesh; a point at the object's position without a mesh.</summary>
    public override Bounds bounds
    {
        get
        {
            Mesh? m = mesh;
            if (m is null) return new Bounds(transform.position, Vector3.Zero);
            return m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    internal override void AddTo(RenderSystem system) => system.meshRendererList.Add(this);

    internal override void RemoveFromList() => RenderList<MeshRenderer>.Unlist(this);
}
