/*
 * Checks how meshes are looked up by name, whether built in, read from a JSON file or registered
 * from code, and how a renderer's bounds follow its transform. The mesh library is static state
 * that outlives a test, so it is reset both before and after each one. The file tests write into a
 * temporary "meshes" folder, point Mesh.contentFolder at its parent, and then ask Mesh.Get for the
 * name, in that order.
 */
using System.IO;

namespace Muster.Engine.Tests.Rendering;

public sealed class MeshTests : WorldTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case a folder of its
    /// own and no mesh file is seen by another.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "muster-mesh-" + Guid.NewGuid().ToString("N"));

    public MeshTests()
    {
        MeshLibrary.Reset();
        Directory.CreateDirectory(Path.Combine(_content, "meshes"));
    }

    /// <summary>
    /// Hides the base method instead of overriding it. Because the class names IDisposable again,
    /// the interface call lands here, so base.Dispose has to be called by hand or the world would
    /// not be torn down.
    /// </summary>
    public new void Dispose()
    {
        MeshLibrary.Reset();
        Directory.Delete(_content, true);
        base.Dispose();
    }

    private void WriteMesh(string name, string json) => File.WriteAllText(Path.Combine(_content, "meshes", name + ".json"), json);

    [Theory]
    [InlineData("Box", 1f, 1f, 1f)]
    [InlineData("Sphere", 1f, 1f, 1f)]
    [InlineData("Cylinder", 1f, 1f, 1f)]
    [InlineData("Capsule", 1f, 2f, 1f)]
    [InlineData("Cone", 1f, 1f, 1f)]
    [InlineData("Quad", 1f, 1f, 0f)]
    [InlineData("Plane", 1f, 0f, 1f)]
    public void Built_in_meshes_are_shared_unit_shapes(string name, float x, float y, float z)
    {
        Mesh m = Mesh.Get(name);
        Assert.Same(m, Mesh.Get(name));
        Assert.True(m.isBuiltIn);
        Assert.Equal(1, m.partCount);
        // The mesh name doubles as the MeshShape member name, so renaming either one breaks this
        // parse.
        Assert.Equal(Enum.Parse<MeshShape>(name), m.GetPart(0).shape);
        // The flat shapes have zero size along their normal: z for Quad, y for Plane. Capsule is
        // the one that is 2 high.
        Assert.Equal(new Vector3(x, y, z), m.bounds.size);
        Assert.Equal(Vector3.Zero, m.bounds.center);
    }

    [Fact]
    public void A_compound_mesh_file_is_read_once_with_its_parts_slots_and_bounds()
    {
        WriteMesh("Tower", """
            { "parts": [
                { "shape": "Cylinder", "position": [0, 1, 0], "scale": [2, 2, 2] },
                { "shape": "Cone", "position": [0, 2.5, 0], "scale": [2, 1, 2], "material": 1 },
                { "shape": "Box", "position": [3, 0, 0], "rotation": [0, 45, 0], "scale": [1, 1, 1] }
            ] }
            """);
        Mesh.contentFolder = _content;

        Mesh tower = Mesh.Get("Tower");

        Assert.Same(tower, Mesh.Get("Tower"));
        Assert.False(tower.isBuiltIn);
        Assert.Equal("Tower", tower.name);
        Assert.Equal(3, tower.partCount);
        // The cone asks for slot 1 and the other two parts name no slot, which makes two slots for
        // three parts.
        Assert.Equal(2, tower.subMeshCount);
        Assert.Equal(1, tower.GetPart(1).materialIndex);
        // The turned box reaches sqrt(2)/2 beyond its centre on x and z.
        float half = MathF.Sqrt(2f) / 2f;
        Assert.Equal(-1f, tower.bounds.min.X, 4);
        Assert.Equal(3f + half, tower.bounds.max.X, 4);
        // The lowest point is the box, centred at y 0 and 1 high. The highest is the cone, 2.5
        // plus half its height of 1, which gives 3.
        Assert.Equal(-0.5f, tower.bounds.min.Y, 4);
        Assert.Equal(3f, tower.bounds.max.Y, 4);
        Assert.Equal(-1f, tower.bounds.min.Z, 4);
    }

    /// <summary>
    /// The shape "3" must be refused although Enum.Parse would accept a number as text. The last
    /// row has both an empty list and an unknown key, and the message has to name the key.
    /// </summary>
    [Theory]
    [InlineData("{ \"parts\": [ ", "not valid JSON")]
    [InlineData("[]", "JSON object")]
    [InlineData("{ }", "\"parts\": missing")]
    [InlineData("{ \"parts\": [] }", "at least one part")]
    [InlineData("{ \"parts\": [ { \"shape\": \"Pyramid\" } ] }", "field \"parts[0].shape\": expected one of Box")]
    [InlineData("{ \"parts\": [ { \"shape\": \"3\" } ] }", "field \"parts[0].shape\"")]
    [InlineData("{ \"parts\": [ { \"scale\": [1, 1, 1] } ] }", "field \"parts[0].shape\": missing")]
    [InlineData("{ \"parts\": [ { \"shape\": \"Box\" }, { \"shape\": \"Box\", \"position\": [1, 2] } ] }", "field \"parts[1].position\": expected a list of three numbers")]
    [InlineData("{ \"parts\": [ { \"shape\": \"Box\", \"material\": -1 } ] }", "field \"parts[0].material\"")]
    [InlineData("{ \"parts\": [ { \"shape\": \"Box\", \"colour\": 1 } ] }", "field \"parts[0].colour\": unknown field")]
    [InlineData("{ \"parts\": [], \"name\": \"x\" }", "field \"name\": unknown field")]
    public void A_bad_mesh_file_is_an_error_naming_the_file_and_the_field(string json, string expected)
    {
        WriteMesh("Broken", json);
        Mesh.contentFolder = _content;

        ContentException e = Assert.Throws<ContentException>(() => Mesh.Get("Broken"));

        Assert.StartsWith(Path.Combine(_content, "meshes", "Broken.json"), e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void An_unknown_mesh_name_is_an_error_naming_the_missing_file_and_the_built_in_names()
    {
        Mesh.contentFolder = _content;
        ContentException e = Assert.Throws<ContentException>(() => Mesh.Get("Windmill"));
        Assert.Contains(Path.Combine(_content, "meshes", "Windmill.json"), e.Message);
        Assert.Contains("Box, Cylinder, Sphere, Capsule, Cone, Quad, Plane", e.Message);

        // Without a content folder there is no path to report, so the same lookup must fail with a
        // different message.
        Mesh.contentFolder = null;
        e = Assert.Throws<ContentException>(() => Mesh.Get("Windmill"));
        Assert.Contains("no content folder", e.Message);
        Assert.False(Mesh.TryGet("../Windmill", out _));
    }

    [Fact]
    public void Meshes_registered_from_code_are_found_by_name_but_cannot_take_a_built_in_name()
    {
        var flag = new Mesh("Flag", new MeshPart(MeshShape.Cylinder, new Vector3(0.1f, 2f, 0.1f)), new MeshPart(MeshShape.Quad, new Vector3(0.5f, 1.5f, 0f), Quaternion.Identity, new Vector3(1f, 0.6f, 0f), 1));
        Mesh.Register(flag);
        Assert.Same(flag, Mesh.Get("Flag"));
        Assert.Throws<ArgumentException>(() => Mesh.Register(new Mesh("Box", new MeshPart(MeshShape.Box, Vector3.One))));
        // The constructor itself refuses a mesh without parts, before Register is involved.
        Assert.Throws<ArgumentException>(() => new Mesh("Empty"));
    }

    [Fact]
    public void A_mesh_renderers_bounds_follow_its_objects_placement()
    {
        var go = new GameObject("crate");
        go.AddComponent<MeshFilter>().mesh = Mesh.Box(new Vector3(2f, 1f, 1f));
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        go.transform.position = new Vector3(10f, 0f, 0f);
        go.transform.rotation = Mathq.Euler(0f, 90f, 0f);
        // Scale applies before rotation: the 2 x 1 x 1 box becomes 2 x 3 x 1, and the quarter turn
        // about y swaps x and z to give 1 x 3 x 2. No frame is stepped before the bounds are read.
        go.transform.localScale = new Vector3(1f, 3f, 1f);

        Bounds b = r.bounds;

        Assert.Equal(10f, b.center.X, 4);
        Assert.Equal(1f, b.size.X, 4);
        Assert.Equal(3f, b.size.Y, 4);
        Assert.Equal(2f, b.size.Z, 4);
    }
}
