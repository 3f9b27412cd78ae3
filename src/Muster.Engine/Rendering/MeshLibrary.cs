/*
 * Resolves a mesh name to a shared Mesh and turns mesh JSON into Mesh objects. Get tries the
 * built-ins, then the registered meshes, then those already read, and only then goes to disk
 * through Load, Parse and ReadPart. Registrations, the file cache and the content folder are
 * static state guarded by one lock, which is released while a file is read and parsed. Bad names,
 * missing files and malformed parts are reported as ContentException carrying the source and the
 * field path, and TryGet turns that exception into false.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Muster.Engine;

/// <summary>
/// Finds meshes by name for <see cref="Mesh.Get"/>: built-ins, meshes registered from code, and
/// mesh files read on first use. Scenes may be built on a loading thread, so lookups lock.
/// <para>A mesh file, content/meshes/NAME.json:</para>
/// <code>{ "parts": [ { "shape": "Box", "position": [0, 0.5, 0], "rotation": [0, 45, 0], "scale": [1, 1, 1], "material": 0 } ] }</code>
/// Every part needs "shape"; "position" (default 0), "rotation" (Euler degrees, default none),
/// "scale" (full size, default 1) and "material" (slot, default 0) may be left out.
/// </summary>
internal static class MeshLibrary
{
    /// <summary>
    /// Guards s_registered, s_fromFiles and s_contentFolder. s_builtIn is filled only in the static
    /// constructor, so it is read without the lock.
    /// </summary>
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Mesh> s_builtIn = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Mesh> s_registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Mesh> s_fromFiles = new(StringComparer.Ordinal);
    private static string? s_contentFolder;

    static MeshLibrary()
    {
        foreach (Mesh m in new[] { Mesh.builtInBox, Mesh.builtInCylinder, Mesh.builtInSphere, Mesh.builtInCapsule, Mesh.builtInCone, Mesh.builtInQuad, Mesh.builtInPlane })
        {
            s_builtIn.Add(m.name, m);
        }
        builtInNames = new List<string>(s_builtIn.Keys).AsReadOnly();
    }

    public static IReadOnlyList<string> builtInNames { get; }

    public static string? contentFolder
    {
        get
        {
            lock (s_lock) return s_contentFolder;
        }
        set
        {
            lock (s_lock)
            {
                // Setting the same path again keeps the cache, so files edited on disk are not
                // read again that way. The comparison is by exact text: "content" and "content/"
                // count as different folders.
                if (string.Equals(s_contentFolder, value, StringComparison.Ordinal)) return;
                s_contentFolder = value;
                // Cached meshes belong to the old folder and would otherwise answer for the new
                // one. Registered meshes do not depend on the folder and stay.
                s_fromFiles.Clear();
            }
        }
    }

    public static void Register(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        // Get looks at the built-ins first, so a mesh registered under such a name could never be
        // found.
        if (s_builtIn.ContainsKey(mesh.name)) throw new ArgumentException($"\"{mesh.name}\" is a built-in mesh name; give the mesh another name.", nameof(mesh));
        // A later registration replaces an earlier one of the same name, and hides a file of that
        // name because Get checks registrations first. Callers that already hold the earlier mesh
        // keep it.
        lock (s_lock) s_registered[mesh.name] = mesh;
    }

    /// <summary>Forgets registered meshes and meshes read from files (tests).</summary>
    internal static void Reset()
    {
        lock (s_lock)
        {
            s_registered.Clear();
            s_fromFiles.Clear();
            s_contentFolder = null;
        }
    }

    /// <summary>
    /// False covers a file that exists but has invalid parts as well as an unknown name. A null
    /// name still throws, since ArgumentNullException is not caught.
    /// </summary>
    public static bool TryGet(string name, out Mesh mesh)
    {
        try
        {
            mesh = Get(name);
            return true;
        }
        catch (ContentException)
        {
            mesh = null!;
            return false;
        }
    }

    public static Mesh Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_builtIn.TryGetValue(name, out Mesh? m)) return m;
        string? folder;
        lock (s_lock)
        {
            if (s_registered.TryGetValue(name, out m) || s_fromFiles.TryGetValue(name, out m)) return m;
            // The folder is copied under the lock so that the path below and the check before
            // caching refer to the same one.
            folder = s_contentFolder;
        }
        string known = string.Join(", ", builtInNames);
        // The name becomes part of a file name, so an empty one, or one with a character such as a
        // slash, is refused before a path is built.
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or "..")
            throw new ContentException("mesh:" + name, "", "", $"\"{name}\" is not a mesh name (built-in meshes: {known})");
        if (folder is null)
            throw new ContentException("mesh:" + name, "", "", $"no mesh is called \"{name}\" (built-in meshes: {known}) and no content folder is set to read meshes/{name}.json from");
        string file = Path.Combine(folder, "meshes", name + ".json");
        if (!File.Exists(file))
            throw new ContentException(file, "", "", $"no mesh is called \"{name}\": the file is missing (built-in meshes: {known})");
        Mesh loaded = Load(file);
        lock (s_lock)
        {
            // Another thread may have read it meanwhile; keep the first so every caller shares one.
            if (s_fromFiles.TryGetValue(name, out m)) return m;
            // If the folder was changed while the file was being read, the mesh goes to this
            // caller but is not cached; otherwise lookups in the new folder would return a mesh
            // from the old one.
            if (string.Equals(s_contentFolder, folder, StringComparison.Ordinal)) s_fromFiles[name] = loaded;
        }
        return loaded;
    }

    /// <summary>
    /// Bypasses the caches: each call reads the file again and returns a new Mesh.
    /// </summary>
    public static Mesh Load(string file)
    {
        if (!File.Exists(file)) throw new ContentException(file, "", "", "the mesh file is missing");
        return Parse(File.ReadAllText(file, Encoding.UTF8), Path.GetFileNameWithoutExtension(file), file);
    }

    public static Mesh Parse(string json, string name, string sourceName)
    {
        // The JsonElements are valid only until the document is disposed, so the mesh is built
        // from plain values inside the using block.
        using (JsonDocument doc = ContentJson.Parse(json, sourceName))
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException(sourceName, "", "", "a mesh file is a JSON object with a \"parts\" list");
            JsonElement partsElement = default;
            bool hasParts = false;
            foreach (JsonProperty p in root.EnumerateObject())
            {
                // Unknown fields are errors, so a misspelt name is reported instead of ignored. If
                // "parts" appears twice, the last one is used.
                if (p.Name != "parts") throw new ContentException(sourceName, "", p.Name, "unknown field (a mesh file has only \"parts\")");
                partsElement = p.Value;
                hasParts = true;
            }
            if (!hasParts) throw new ContentException(sourceName, "", "parts", "missing: a mesh needs a list of parts");
            if (partsElement.ValueKind != JsonValueKind.Array || partsElement.GetArrayLength() == 0)
                throw new ContentException(sourceName, "", "parts", "expected a list of at least one part");
            var parts = new List<MeshPart>();
            int index = 0;
            foreach (JsonElement e in partsElement.EnumerateArray())
            {
                // The index goes into error paths, so a bad scale in the third part is reported at
                // "parts[2].scale".
                parts.Add(ReadPart(e, sourceName, $"parts[{index}]"));
                index++;
            }
            return new Mesh(name, parts.ToArray());
        }
    }

    private static MeshPart ReadPart(JsonElement e, string source, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(source, "", path, "a part is an object with a \"shape\"");
        // Stays null until "shape" is read, which is how a missing shape is told apart from a
        // given one after the loop.
        MeshShape? shape = null;
        Vector3 position = Vector3.Zero;
        Quaternion rotation = Quaternion.Identity;
        Vector3 scale = Vector3.One;
        int material = 0;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            string field = path + "." + p.Name;
            switch (p.Name)
            {
                case "shape":
                    // Enum.TryParse also accepts digits, so "1" could pass as a defined shape; the
                    // int.TryParse test refuses it. Matching is case-sensitive: "box" fails.
                    if (p.Value.ValueKind != JsonValueKind.String || !Enum.TryParse(p.Value.GetString(), false, out MeshShape s) || !Enum.IsDefined(s)
                        || int.TryParse(p.Value.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                        throw new ContentException(source, "", field, $"expected one of {string.Join(", ", Enum.GetNames<MeshShape>())}");
                    shape = s;
                    break;
                case "position":
                    position = ReadVector(p.Value, source, field);
                    break;
                case "rotation":
                    rotation = Mathq.Euler(ReadVector(p.Value, source, field));
                    break;
                case "scale":
                    scale = ReadVector(p.Value, source, field);
                    break;
                case "material":
                    // A fraction such as 1.5 or a number beyond int range fails here. Slots may
                    // leave gaps: a single part in slot 3 gives the mesh a subMeshCount of 4.
                    if (!p.Value.TryGetInt32(out material) || material < 0) throw new ContentException(source, "", field, "expected a material slot, a whole number of 0 or more");
                    break;
                default:
                    throw new ContentException(source, "", field, "unknown field (a part has shape, position, rotation, scale and material)");
            }
        }
        if (shape is null) throw new ContentException(source, "", path + ".shape", "missing: every part names its shape");
        return new MeshPart(shape.Value, position, rotation, scale, material);
    }

    private static Vector3 ReadVector(JsonElement e, string source, string field)
    {
        // The length check also keeps the loop below within the three-element span.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw new ContentException(source, "", field, "expected a list of three numbers");
        Span<float> v = stackalloc float[3];
        int i = 0;
        foreach (JsonElement n in e.EnumerateArray())
        {
            // A number too large for a float, such as 1e39, reads as infinity and is refused,
            // which keeps it out of the mesh's bounds.
            if (n.ValueKind != JsonValueKind.Number || !float.IsFinite(n.GetSingle())) throw new ContentException(source, "", field, "expected a list of three numbers");
            v[i++] = n.GetSingle();
        }
        return new Vector3(v[0], v[1], v[2]);
    }
}
