using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// The simple solids meshes are made of. Each fills the box from -0.5 to 0.5 on every axis of its
/// part (before the part's scale): a box is that box, a sphere the ball inside it; a cylinder,
/// capsule and cone stand along y (a cone's apex at +y, its base at -y); a quad lies in the xy
/// plane facing -z, a plane in the xz plane facing +y.
/// </summary>
public enum MeshShape
{
    Box = 0,
    Cylinder = 1,
    Sphere = 2,
    Capsule = 3,
    Cone = 4,
    Quad = 5,
    Plane = 6,
}

/// <summary>One solid of a mesh: a shape placed, turned and sized in the mesh's space, drawn with one material slot of the renderer.</summary>
[Serializable]
public struct MeshPart : IEquatable<MeshPart>
{
    public MeshShape shape;

    /// <summary>Offset of the part's centre in the mesh's space.</summary>
    public Vector3 position;

    public Quaternion rotation;

    /// <summary>Full size of the part along its own axes (for a sphere of radius r: 2r on each).</summary>
    public Vector3 scale;

    /// <summary>Which of the renderer's materials draws this part.</summary>
    public int materialIndex;

    public MeshPart(MeshShape shape, Vector3 position, Quaternion rotation, Vector3 scale, int materialIndex = 0)
    {
        if (materialIndex < 0) throw new ArgumentOutOfRangeException(nameof(materialIndex), materialIndex, "A material slot is 0 or more.");
        this.shape = shape;
        this.position = position;
        this.rotation = rotation;
        this.scale = scale;
        this.materialIndex = materialIndex;
    }

    /// <summary>A part at the mesh's centre, unturned.</summary>
    public MeshPart(MeshShape shape, Vector3 scale, int materialIndex = 0)
        : this(shape, Vector3.Zero, Quaternion.Identity, scale, materialIndex)
    {
    }

    /// <summary>Matrix from the part's unit shape to the mesh's space (row vectors).</summary>
    public readonly Matrix4x4 matrix
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>The box around the part in the mesh's space.</summary>
    public readonly Bounds bounds
    {
        get
        {
            // Flat shapes have no thickness along their normal.
            Vector3 unit = shape switch
            {
                MeshShape.Quad => new Vector3(1f, 1f, 0f),
                MeshShape.Plane => new Vector3(1f, 0f, 1f),
                _ => Vector3.One,
            };
            return new Bounds(Vector3.Zero, unit).Transformed(matrix);
        }
    }

    public static bool operator ==(MeshPart a, MeshPart b) => a.Equals(b);

    public static bool operator !=(MeshPart a, MeshPart b) => !a.Equals(b);

    public readonly bool Equals(MeshPart other)
        => shape == other.shape && position == other.position && rotation == other.rotation && scale == other.scale && materialIndex == other.materialIndex;

    public override readonly bool Equals(object? obj) => obj is MeshPart p && Equals(p);

    public override readonly int GetHashCode() => HashCode.Combine(shape, position, rotation, scale, materialIndex);
}
