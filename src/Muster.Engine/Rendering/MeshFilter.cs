namespace Muster.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws. Content files give it as "mesh:NAME".</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? _mesh;

    /// <summary>The mesh drawn. Meshes never change, so this is the shared mesh itself.</summary>
    public Mesh? mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>The same as <see cref="mesh"/>.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set => _mesh = value;
    }
}
