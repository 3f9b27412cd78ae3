using System.Text;

namespace Muster.Engine;

/// <summary>The "Root/Child/Name" path of a scene object, for error messages.</summary>
internal static class ObjectPath
{
    public static string Of(Component c) => c.attachedObject is null ? c.GetType().Name : Of(c.attachedObject);

    public static string Of(GameObject go)
    {
        var sb = new StringBuilder(go.name);
        for (Transform? t = go.transform.parent; t is not null; t = t.parent) sb.Insert(0, '/').Insert(0, t.name);
        return sb.ToString();
    }
}
