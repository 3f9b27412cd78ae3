/*
 * Turns mesh names in content into Mesh instances and back, giving a name for a mesh only when
 * looking that name up leads to the same instance.
 */
using System;

namespace Muster.Engine;

/// <summary>Serves "mesh:NAME" in content files: a built-in shape or content/meshes/NAME.json.</summary>
[ContentReferenceResolver("mesh")]
internal sealed class MeshResolver : IContentReferenceResolver
{
    public Object? Resolve(string name, Type fieldType)
    {
        // A field of a base type such as Object is refused too.
        if (!typeof(Mesh).IsAssignableFrom(fieldType))
            throw new ContentException("", "", "", $"\"mesh:{name}\" can only go in a field of type Mesh, not {fieldType.Name}");
        // Compound meshes live beside the content being read.
        if (ContentPaths.isKnown && Mesh.contentFolder is null) Mesh.contentFolder = ContentPaths.root;
        return Mesh.Get(name);
    }

    public bool TryGetName(Object target, out string name)
    {
        // A matching name is not enough: a different mesh that carries a known name fails the
        // reference check and gets no name.
        if (target is Mesh mesh && !string.IsNullOrEmpty(mesh.name) && Mesh.TryGet(mesh.name, out Mesh found) && ReferenceEquals(found, mesh))
        {
            name = mesh.name;
            return true;
        }
        name = "";
        return false;
    }
}
