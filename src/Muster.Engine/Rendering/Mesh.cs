using System;
using System.Collections.Generic;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// A shape the renderer draws: one or more simple solids (<see cref="MeshPart"/>), each with a
/// material slot. Built-in meshes are single solids ("Box", "Cylinder", "Sphere", "Capsule", "Cone",
/// "Quad", "Plane"); compound meshes are made in code with <see cref="Mesh(string, MeshPart[])"/>
/// or read from content/meshes/NAME.json. Content files refer to either as "mesh:NAME", looked up
/// with <see cref="Get"/>. A mesh does not change once made, so renderers share it freely.
/// </summary>
public sealed class Mesh : Object
{
    private readonly MeshPart[] _parts;

    /// <summary>A compound mesh of the given parts (at least one).</summary>
    public Mesh(string name, params MeshPart[] parts) : this(name, parts, false)
    {
    }

    private Mesh(string name, MeshPart[] parts, bool builtIn)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Length == 0) throw new ArgumentException($"Mesh \"{name}\" needs at least one part.", nameof(parts));
        this.name = name;
        _parts = (MeshPart[])parts.Clone();
        isBuiltIn = builtIn;
        Bounds b = _parts[0].bounds;
        int slots = 0;
        foreach (MeshPart p in _parts)
        {
            if (p.materialIndex < 0) throw new ArgumentException($"Mesh \"{name}\": a part's material slot is {p.materialIndex}; slots start at 0.", nameof(parts));
            b.Encapsulate(p.bounds);
            slots = Math.Max(slots, p.materialIndex + 1);
        }
        bounds = b;
        subMeshCount = slots;
    }

    /// <summary>The solids, in drawing order.</summary>
    public ReadOnlySpan<MeshPart> parts => _parts;

    public int partCount => _parts.Length;

    public MeshPart GetPart(int index) => _parts[index];

    /// <summary>Number of material slots the mesh uses: the highest part slot plus one.</summary>
    public int subMeshCount { get; }

    /// <summary>The box around every part, in the mesh's own space.</summary>
    public Bounds bounds { get; }

    /// <summary>True for the shared unit meshes named after their shape.</summary>
    public bool isBuiltIn { get; }

    private static Mesh Single(string name, MeshShape shape, Vector3 scale, bool builtIn)
        => new(name, new[] { new MeshPart(shape, scale) }, builtIn);

    internal static readonly Mesh builtInBox = Single("Box", MeshShape.Box, Vector3.One, true);
    internal static readonly Mesh builtInCylinder = Single("Cylinder", MeshShape.Cylinder, Vector3.One, true);
    internal static readonly Mesh builtInSphere = Single("Sphere", MeshShape.Sphere, Vector3.One, true);
    internal static readonly Mesh builtInCapsule = Single("Capsule", MeshShape.Capsule, new Vector3(1f, 2f, 1f), true);
    internal static readonly Mesh builtInCone = Single("Cone", MeshShape.Cone, Vector3.One, true);
    internal static readonly Mesh builtInQuad = Single("Quad", MeshShape.Quad, new Vector3(1f, 1f, 0f), true);
    internal static readonly Mesh builtInPlane = Single("Plane", MeshShape.Plane, new Vector3(1f, 0f, 1f), true);

    /// <summary>The shared unit cube.</summary>
    public static Mesh Box() => builtInBox;

    public static Mesh Box(Vector3 size) => Single("Box", MeshShape.Box, size, false);

    /// <summary>The shared cylinder of radius 0.5 and height 1, standing on y.</summary>
    public static Mesh Cylinder() => builtInCylinder;

    public static Mesh Cylinder(float radius, float height) => Single("Cylinder", MeshShape.Cylinder, new Vector3(radius * 2f, height, radius * 2f), false);

    /// <summary>The shared sphere of radius 0.5.</summary>
    public static Mesh Sphere() => builtInSphere;

    public static Mesh Sphere(float radius) => Single("Sphere", MeshShape.Sphere, new Vector3(radius * 2f), false);

    /// <summary>The shared capsule of radius 0.5 and height 2 (caps included), standing on y.</summary>
    public static Mesh Capsule() => builtInCapsule;

    public static Mesh Capsule(float radius, float height) => Single("Capsule", MeshShape.Capsule, new Vector3(radius * 2f, MathF.Max(height, radius * 2f), radius * 2f), false);

    /// <summary>The shared cone of base radius 0.5 and height 1, apex up.</summary>
    public static Mesh Cone() => builtInCone;

    public static Mesh Cone(float radius, float height) => Single("Cone", MeshShape.Cone, new Vector3(radius * 2f, height, radius * 2f), false);

    /// <summary>The shared 1 x 1 square in the xy plane, facing -z.</summary>
    public static Mesh Quad() => builtInQuad;

    public static Mesh Quad(float width, float height) => Single("Quad", MeshShape.Quad, new Vector3(width, height, 0f), false);

    /// <summary>The shared 1 x 1 square in the xz plane, facing up.</summary>
    public static Mesh Plane() => builtInPlane;

    public static Mesh Plane(float width, float depth) => Single("Plane", MeshShape.Plane, new Vector3(width, 0f, depth), false);

    /// <summary>Names of the built-in meshes.</summary>
    public static IReadOnlyList<string> builtInNames => MeshLibrary.builtInNames;

    /// <summary>
    /// The content folder compound meshes are read from (files in its meshes/ folder), or null when
    /// only built-in and registered meshes exist. Changing it forgets the meshes read before.
    /// </summary>
    public static string? contentFolder
    {
        get => MeshLibrary.contentFolder;
        set => MeshLibrary.contentFolder = value;
    }

    /// <summary>
    /// The mesh called <paramref name="name"/>: a built-in, a registered mesh, or
    /// meshes/NAME.json in <see cref="contentFolder"/> (read once). An unknown name is a
    /// <see cref="ContentException"/> naming the file that was looked for.
    /// </summary>
    public static Mesh Get(string name) => MeshLibrary.Get(name);

    public static bool TryGet(string name, out Mesh mesh) => MeshLibrary.TryGet(name, out mesh);

    /// <summary>Makes a mesh built in code reachable by its name, as "mesh:NAME" in content. A built-in name cannot be taken.</summary>
    public static void Register(Mesh mesh) => MeshLibrary.Register(mesh);

    /// <summary>Reads a compound mesh from a mesh file's text; <paramref name="sourceName"/> names it in errors.</summary>
    public static Mesh Parse(string json, string name, string sourceName) => MeshLibrary.Parse(json, name, sourceName);

    /// <summary>Reads a mesh file; the mesh is named after the file.</summary>
    public static Mesh Load(string file) => MeshLibrary.Load(file);
}
