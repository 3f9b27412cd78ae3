/*
 * Loads a scene whose two objects refer to a built-in mesh and to a mesh from the content folder,
 * then writes it back and checks that the content mesh is again saved by name.
 */
using System.IO;

namespace Muster.Engine.Tests;

public sealed class MeshReferenceTests : SceneTest
{
    [Fact]
    public void Mesh_references_resolve_built_in_and_content_meshes_and_write_back_by_name()
    {
        string dir = Scratch(
            ("meshes/Hut.json", """{"parts":[{"shape":"Box","position":[0,0.5,0],"scale":[1,1,1],"material":0}]}"""),
            ("scene.json", """{"objects":[{"name":"a","components":[{"type":"MeshFilter","fields":{"_mesh":"mesh:Box"}}]},{"name":"b","components":[{"type":"MeshFilter","fields":{"_mesh":"mesh:Hut"}}]}]}"""));
        // Static, so a folder set earlier could otherwise be searched for Hut; it is cleared again
        // at the end.
        Mesh.contentFolder = null;
        host.LoadSceneFile(Path.Combine(dir, "scene.json"));
        host.Step(0.02f);
        // The built-in box is one shared mesh, so identity is expected.
        Assert.Same(Mesh.Box(), GameObject.Find("a")!.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal("Hut", GameObject.Find("b")!.GetComponent<MeshFilter>()!.sharedMesh!.name);
        string written = SceneWriter.Write(SceneManager.GetActiveScene());
        Assert.Contains("\"mesh:Hut\"", written, StringComparison.Ordinal);
        Mesh.contentFolder = null;
    }
}
