using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Muster.Engine;

/// <summary>
/// content/build.json, {"scenes": ["scenes/logo.json", ...]}: the scene files in build order
/// (0 logo, 1 loading, 2 and up the levels), relative to the content folder. Every entry is
/// checked when the list is read; a missing file or a bad entry is a <see cref="ContentException"/>
/// naming build.json and the entry.
/// </summary>
internal sealed class BuildList
{
    private static readonly object s_lock = new();
    private static BuildList? s_cached;

    /// <summary>The full path of build.json.</summary>
    public readonly string file;

    /// <summary>Scene files as written in the list, relative to the content folder.</summary>
    public readonly string[] scenes;

    public readonly string[] fullPaths;

    /// <summary>Scene names: the file names without extension.</summary>
    public readonly string[] names;

    private readonly DateTime _stamp;

    private BuildList(string file, string[] scenes, string[] fullPaths, string[] names, DateTime stamp)
    {
        this.file = file;
        this.scenes = scenes;
        this.fullPaths = fullPaths;
        this.names = names;
        _stamp = stamp;
    }

    public int Count => scenes.Length;

    /// <summary>The build list of the content folder, read again only when the file changed.</summary>
    public static BuildList current
    {
        get
        {
            string path = ContentPaths.Resolve(ContentPaths.buildList);
            lock (s_lock)
            {
                DateTime stamp = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
                if (s_cached is not null && s_cached.file == path && s_cached._stamp == stamp) return s_cached;
                return s_cached = Read(path, stamp);
            }
        }
    }

    /// <summary>The build index of a scene file, or -1 when the list does not hold it.</summary>
    public int IndexOfPath(string fullPath)
    {
        for (int i = 0; i < fullPaths.Length; i++)
        {
            if (string.Equals(fullPaths[i], fullPath, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The build index of a scene given by name ("level1") or by its entry ("scenes/level1.json"), or -1.</summary>
    public int IndexOfName(string sceneName)
    {
        for (int i = 0; i < names.Length; i++)
        {
            if (names[i] == sceneName || scenes[i] == sceneName) return i;
        }
        return -1;
    }

    public void CheckIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex,
                $"Build index {buildIndex} is outside the build list {ContentPaths.buildList}, which holds {Count} scenes (0 to {Count - 1}).");
        }
    }

    private static BuildList Read(string path, DateTime stamp)
    {
        string label = ContentPaths.buildList;
        if (!File.Exists(path)) throw new ContentException(label, "", "", $"the build list is missing ({path})");
        using (JsonDocument doc = ContentJson.ReadFile(path, label))
        {
            try
            {
                return Entries(doc, path, label, stamp);
            }
            catch (InvalidOperationException e)
            {
                // Text that is not UTF-8, or a value of a type not checked for.
                throw new ContentException(label, "", "scenes", $"an entry cannot be read ({ContentException.Shorten(e.Message)})");
            }
        }
    }

    private static BuildList Entries(JsonDocument doc, string path, string label, DateTime stamp)
    {
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
                throw new ContentException(label, "", "scenes", "expected {\"scenes\": [...]} with a list of scene files");
            foreach (JsonProperty p in root.EnumerateObject())
            {
                if (p.Name != "scenes") throw new ContentException(label, "", p.Name, "unknown key; the build list holds \"scenes\"");
            }
            string dir = Path.GetDirectoryName(path)!;
            var scenes = new List<string>();
            var fulls = new List<string>();
            var names = new List<string>();
            int i = 0;
            foreach (JsonElement e in list.EnumerateArray())
            {
                string field = $"scenes[{i++}]";
                if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString()))
                    throw new ContentException(label, "", field, $"expected the path of a scene file, found {ValueReader.Describe(e)}");
                string entry = e.GetString()!;
                if (Path.IsPathRooted(entry) || entry.Contains('\\', StringComparison.Ordinal))
                    throw new ContentException(label, "", field, $"{ContentException.Quote(entry)} must be a path below the content folder, with forward slashes");
                string full = Path.GetFullPath(Path.Combine(dir, entry));
                // Content reads nothing outside its folder (nor outside the build list's own, for a list kept elsewhere).
                if (!IsBelow(full, ContentPaths.root) && !IsBelow(full, dir))
                    throw new ContentException(label, "", field, $"{ContentException.Quote(entry)} points outside the content folder");
                if (!File.Exists(full)) throw new ContentException(label, "", field, $"the scene file {ContentException.Quote(entry)} does not exist");
                string name = Path.GetFileNameWithoutExtension(entry);
                int same = names.IndexOf(name);
                if (same >= 0) throw new ContentException(label, "", field, $"the scene name \"{name}\" is already used by scenes[{same}]");
                scenes.Add(entry);
                fulls.Add(full);
                names.Add(name);
            }
            return new BuildList(path, scenes.ToArray(), fulls.ToArray(), names.ToArray(), stamp);
        }
    }

    private static bool IsBelow(string full, string folder)
    {
        string f = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return full.StartsWith(f, StringComparison.Ordinal);
    }
}
