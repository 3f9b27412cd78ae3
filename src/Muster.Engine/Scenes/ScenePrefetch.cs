using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Threading.Tasks;

namespace Muster.Engine;

/// <summary>
/// Scene files read ahead of their loads (see <see cref="SceneManager.PrefetchScene(int)"/>). A
/// worker thread reads and checks the scene file; then, apart from that read, it reads the prefab
/// files the scene names (and those they name) and compiles the code of every component type
/// met. The load of the scene takes the read document instead of reading the file again, and the
/// first load of each prefab takes its read document. A file that changed after its read started
/// is read again when it is loaded.
/// <para>
/// The scene's objects are not built ahead: the load makes and wakes them exactly as it would
/// have without the prefetch. Prefab templates, which are never woken and belong to no scene,
/// are: at the end of each frame, one whose file has been read is built on the main thread, so
/// the load finds it ready. A world that waits for its background loads (a fixed clock, where
/// runs must repeat frame for frame) leaves them to the load, since when a read finishes varies.
/// </para>
/// </summary>
internal sealed class ScenePrefetch : WorldService
{
    // Scene reads are asked for and taken on the thread that drives the world.
    private readonly Dictionary<string, Pending> _scenes = new(StringComparer.Ordinal);

    // Prefab reads are started by workers and taken on the world's thread.
    private readonly ConcurrentDictionary<string, Pending> _prefabs = new(StringComparer.Ordinal);

    // Prefabs read ahead, in the order they were met, waiting to have their templates built.
    private readonly ConcurrentQueue<(string name, string fullPath)> _templates = new();

    /// <summary>A read under way or done, with the file's state when it started.</summary>
    private sealed class Pending
    {
        public readonly Task<SceneDocument> reading;
        private readonly string _fullPath;
        private readonly string _file;
        private FileStamp _stamp;

        public Pending(string fullPath, string file, Action<SceneDocument> andThen)
        {
            _fullPath = fullPath;
            _file = file;
            reading = Task.Run(() =>
            {
                _stamp = FileStamp.Of(fullPath);
                SceneDocument doc = SceneDocument.Read(fullPath, file);
                andThen(doc);
                return doc;
            });
        }

        /// <summary>
        /// The document once read, checked against the file as it is then: a file that changed
        /// since the read started (its time or length differ) is read again, and a failed read
        /// of a file that changed is tried again too.
        /// </summary>
        public Task<SceneDocument> Fresh() => reading.ContinueWith(t =>
        {
            if (_stamp.Equals(FileStamp.Of(_fullPath))) return t.GetAwaiter().GetResult();
            if (t.IsCompletedSuccessfully) t.Result.Dispose();
            return SceneDocument.Read(_fullPath, _file);
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>Modification time and length of a file, or the default when it does not exist.</summary>
    private readonly record struct FileStamp(DateTime written, long length)
    {
        public static FileStamp Of(string path)
        {
            var info = new FileInfo(path);
            return info.Exists ? new FileStamp(info.LastWriteTimeUtc, info.Length) : default;
        }
    }

    /// <summary>Starts reading a scene file ahead, unless a read of it is already waiting to be taken.</summary>
    public void Start(string fullPath, string file)
    {
        if (_scenes.ContainsKey(fullPath)) return;
        // Prefabs this world already made are not read again.
        var loaded = new HashSet<string>(ContentState.Of(world).Get<PrefabResolver>().LoadedPaths, StringComparer.Ordinal);
        _scenes[fullPath] = new Pending(fullPath, file, doc => Follow(doc, loaded));
    }

    /// <summary>The read of a scene file started ahead (see <see cref="Pending.Fresh"/>), removed from the prefetch; null when there is none.</summary>
    public Task<SceneDocument>? TakeScene(string fullPath) => _scenes.Remove(fullPath, out Pending? p) ? p.Fresh() : null;

    /// <summary>The read of a prefab file started ahead (see <see cref="Pending.Fresh"/>), removed from the prefetch; null when there is none.</summary>
    public Task<SceneDocument>? TakePrefab(string fullPath) => _prefabs.TryRemove(fullPath, out Pending? p) ? p.Fresh() : null;

    /// <summary>
    /// The part of a prefetch the load does not wait for: on the scene's worker, the prefab files
    /// the document names are read (each on a worker of its own) and the component types compiled.
    /// It looks at the document only before the read task returns it, since the load may build
    /// and dispose it as soon as it has it.
    /// </summary>
    private void Follow(SceneDocument doc, HashSet<string> loaded)
    {
        var types = new HashSet<Type>();
        var prefabs = new List<string>();
        Collect(doc.objects, types, prefabs);
        foreach (string name in prefabs)
        {
            // A name that is not a prefab file is left for the load to report.
            if (!ContentNames.IsValid(name)) continue;
            string file = PrefabResolver.FileOf(name);
            string full = ContentPaths.Resolve(file);
            lock (loaded)
            {
                // A prefab named by several files, or by itself, is read once.
                if (_prefabs.ContainsKey(full) || !File.Exists(full) || !loaded.Add(full)) continue;
            }
            var pending = new Pending(full, file, d => Follow(d, loaded));
            if (_prefabs.TryAdd(full, pending)) _templates.Enqueue((name, full));
            else DisposeWhenRead(pending.reading);
        }
        Task.Run(() => CodeWarmup.Prepare(types));
    }

    /// <summary>The component types and prefab names of the entries, with those named in field values ("prefab:NAME").</summary>
    internal static void Collect(List<ObjectEntry> entries, HashSet<Type> types, List<string> prefabs)
    {
        foreach (ObjectEntry e in entries)
        {
            if (e.prefab is not null) prefabs.Add(e.prefab);
            foreach (ComponentEntry c in e.components)
            {
                types.Add(c.type);
                if (c.fields.ValueKind == JsonValueKind.Object) CollectReferences(c.fields, prefabs);
            }
            Collect(e.children, types, prefabs);
        }
    }

    private static void CollectReferences(JsonElement value, List<string> prefabs)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                string? s = value.GetString();
                if (s is not null && s.StartsWith("prefab:", StringComparison.Ordinal)) prefabs.Add(s["prefab:".Length..]);
                break;
            case JsonValueKind.Object:
                foreach (JsonProperty p in value.EnumerateObject()) CollectReferences(p.Value, prefabs);
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in value.EnumerateArray()) CollectReferences(item, prefabs);
                break;
        }
    }

    private static void DisposeWhenRead(Task<SceneDocument> reading)
        => reading.ContinueWith(static t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously);

    /// <summary>Builds the template of the first prefab waiting whose file has been read.</summary>
    public override void OnFrameEnd()
    {
        if (world.sceneState.waitForBackgroundLoads || !_templates.TryPeek(out (string name, string fullPath) next)) return;
        // Taken by a load already: that load built it.
        if (_prefabs.TryGetValue(next.fullPath, out Pending? p) && !p.reading.IsCompleted) return;
        _templates.TryDequeue(out _);
        if (p is not null) ContentState.Of(world).Get<PrefabResolver>().LoadAhead(next.name);
    }

    /// <summary>Reads never taken are let go when the world closes.</summary>
    public override void OnWorldClosed()
    {
        foreach (Pending p in _scenes.Values) DisposeWhenRead(p.reading);
        foreach (Pending p in _prefabs.Values) DisposeWhenRead(p.reading);
        _scenes.Clear();
        _prefabs.Clear();
        _templates.Clear();
    }
}
