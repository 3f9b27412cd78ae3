using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;

namespace Muster.Engine;

/// <summary>
/// Loads the scenes of the build list (content/build.json). A load asked for during a frame
/// happens at the start of the next frame, before input: the new scene's objects are built, every
/// object of the old scene that was not kept with <see cref="Object.DontDestroyOnLoad"/> is
/// disabled and then destroyed, and the new objects wake (creation and enable steps) in file
/// order; their start steps run later in that same frame. A scene file that cannot be read leaves
/// the old scene as it was and logs the error.
/// </summary>
public static class SceneManager
{
    /// <summary>The number of scenes in the build list.</summary>
    public static int sceneCountInBuildSettings => BuildList.current.Count;

    /// <summary>Called after a new scene's objects woke, before their start steps.</summary>
    public static event Action<Scene> sceneLoaded
    {
        add => World.Current.sceneState.sceneLoaded += value;
        remove => World.Current.sceneState.sceneLoaded -= value;
    }

    /// <summary>The scene whose objects are running.</summary>
    public static Scene GetActiveScene() => World.Current.sceneState.activeScene;

    /// <summary>The scene file of a build index, relative to the content folder.</summary>
    public static string GetScenePathByBuildIndex(int buildIndex)
    {
        BuildList list = BuildList.current;
        list.CheckIndex(buildIndex);
        return list.scenes[buildIndex];
    }

    /// <summary>Switches to the scene at <paramref name="buildIndex"/> at the start of the next frame. A later load asked for in the same frame replaces this one.</summary>
    public static void LoadScene(int buildIndex) => Queue(ForIndex(buildIndex), false);

    /// <summary>Switches to the build-list scene of that name ("level1") or file ("scenes/level1.json") at the start of the next frame.</summary>
    public static void LoadScene(string sceneName) => Queue(ForName(sceneName), false);

    /// <summary>Switches to a scene file that need not be in the build list (a path relative to the content folder, or a full path) at the start of the next frame.</summary>
    public static void LoadSceneFromFile(string path) => Queue(ForFile(path), false);

    /// <summary>
    /// Reads the scene at <paramref name="buildIndex"/> on a background thread (progress rises to
    /// 0.9 while it works), then at the start of a frame builds it and switches to it; progress
    /// then reaches 1 and the operation is done.
    /// </summary>
    public static AsyncOperation LoadSceneAsync(int buildIndex) => Queue(ForIndex(buildIndex), true)!;

    public static AsyncOperation LoadSceneAsync(string sceneName) => Queue(ForName(sceneName), true)!;

    /// <summary>
    /// Switches at the start of the next frame to a scene made from a scene file and code: the
    /// file <paramref name="path"/> is read and built as for any load, then <paramref name="addRoots"/>
    /// adds its own objects to the list of roots, still before anything wakes, and the scene is
    /// named <paramref name="sceneName"/> (it has no build index). An error in either leaves the old scene as it was and is logged.
    /// </summary>
    public static void LoadScene(string path, string sceneName, Action<List<GameObject>> addRoots) => Queue(Made(path, sceneName, addRoots), false);

    /// <summary>As <see cref="LoadScene(string, string, Action{List{GameObject}})"/>, reading the file in the background first.</summary>
    public static AsyncOperation LoadSceneAsync(string path, string sceneName, Action<List<GameObject>> addRoots) => Queue(Made(path, sceneName, addRoots), true)!;

    private static SceneRequest Made(string path, string sceneName, Action<List<GameObject>> addRoots)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        ArgumentNullException.ThrowIfNull(addRoots);
        string full = ContentPaths.Resolve(path);
        return new SceneRequest { fullPath = full, file = ContentPaths.ToRelative(full), name = sceneName, buildIndex = -1, addRoots = addRoots };
    }

    /// <summary>
    /// Starts reading the scene at <paramref name="buildIndex"/> on a worker thread, with the
    /// prefab files it names, and compiling the code of its component types, so that a later
    /// load of it (at once or in the background) only has to build it. Call it as soon as the
    /// next scene is known, for example while a loading screen waits. Nothing is built and no
    /// code of the scene runs until it is loaded; asking again before the load, or never loading
    /// it, is harmless. Problems with the files are reported by the load, as without it.
    /// </summary>
    public static void PrefetchScene(int buildIndex) => Prefetch(World.Current, ForIndex(buildIndex));

    /// <summary>Starts reading ahead the build-list scene of that name ("level1") or file; see <see cref="PrefetchScene(int)"/>.</summary>
    public static void PrefetchScene(string sceneName) => Prefetch(World.Current, ForName(sceneName));

    internal static void Prefetch(World world, SceneRequest request) => world.GetService<ScenePrefetch>().Start(request.fullPath, request.file);

    /// <summary>The document of a load: the read started ahead when there is one, else a read now.</summary>
    private static SceneDocument ReadNow(World world, SceneRequest r)
        => world.GetService<ScenePrefetch>().TakeScene(r.fullPath) is { } ahead ? ahead.GetAwaiter().GetResult() : SceneDocument.Read(r.fullPath, r.file);

    // ---------------------------------------------------------------- requests

    internal static SceneRequest ForIndex(int buildIndex)
    {
        BuildList list = BuildList.current;
        list.CheckIndex(buildIndex);
        return new SceneRequest { fullPath = list.fullPaths[buildIndex], file = list.scenes[buildIndex], name = list.names[buildIndex], buildIndex = buildIndex };
    }

    private static SceneRequest ForName(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        BuildList list = BuildList.current;
        int i = list.IndexOfName(sceneName);
        if (i < 0) throw new ArgumentException($"No scene \"{sceneName}\" in the build list {ContentPaths.buildList} ({string.Join(", ", list.names)}).", nameof(sceneName));
        return ForIndex(i);
    }

    internal static SceneRequest ForFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = ContentPaths.Resolve(path);
        int index = -1;
        if (File.Exists(ContentPaths.Resolve(ContentPaths.buildList))) index = BuildList.current.IndexOfPath(full);
        return new SceneRequest { fullPath = full, file = ContentPaths.ToRelative(full), name = Path.GetFileNameWithoutExtension(full), buildIndex = index };
    }

    private static AsyncOperation? Queue(SceneRequest request, bool background)
    {
        World world = World.Current;
        SceneState state = world.sceneState;
        if (background)
        {
            var op = new AsyncOperation();
            request.operation = op;
            string full = request.fullPath;
            string file = request.file;
            Task<SceneDocument>? ahead = world.GetService<ScenePrefetch>().TakeScene(full);
            if (ahead is null)
            {
                request.reading = Task.Run(() => SceneDocument.Read(full, file, p => op.progress = 0.9f * p));
            }
            else
            {
                // Read ahead: the progress jumps to where a read of its own would end.
                request.reading = ahead;
                ahead.ContinueWith(_ => op.progress = Math.Max(op.progress, 0.9f), TaskContinuationOptions.ExecuteSynchronously);
            }
        }
        else if (state.requests.Count > 0 && state.requests[^1].operation is null)
        {
            // Two loads asked for before the same frame start: the later one wins.
            state.requests.RemoveAt(state.requests.Count - 1);
        }
        request.askedInFrame = world.time.frameCount;
        state.requests.Add(request);
        state.runRequests ??= () => RunRequests(world);
        state.pendingSwitch = state.runRequests;
        return request.operation;
    }

    /// <summary>The frame-start step: carries out the loads that are ready, in the order asked for.</summary>
    private static void RunRequests(World world)
    {
        SceneState state = world.sceneState;
        try
        {
            while (state.requests.Count > 0)
            {
                SceneRequest r = state.requests[0];
                // A load asked for while this one switched (from a creation step, say) waits for the next frame.
                if (r.askedInFrame >= world.time.frameCount) break;
                if (r.reading is { IsCompleted: false } && !state.waitForBackgroundLoads) break;
                state.requests.RemoveAt(0);
                try
                {
                    // A failed read in the background throws here, on the main thread, like a read now.
                    SceneDocument doc = r.reading is { } reading ? reading.GetAwaiter().GetResult() : ReadNow(world, r);
                    Switch(world, r, doc);
                }
                catch (Exception e)
                {
                    ReportFailure(state, r, e);
                }
            }
        }
        finally
        {
            if (state.requests.Count > 0) state.pendingSwitch = state.runRequests;
        }
    }

    /// <summary>Lets code add objects to a scene being built; on an error everything built for it goes again.</summary>
    private static void AddRoots(World world, Action<List<GameObject>> add, List<GameObject> roots, Scene previous)
    {
        world.BeginBuild();
        try
        {
            add(roots);
        }
        catch
        {
            world.sceneState.activeScene = previous;
            foreach (GameObject root in roots)
            {
                if (!root.isDestroyed) world.DestroyNow(root);
            }
            throw;
        }
        finally
        {
            world.EndBuild();
        }
    }

    /// <summary>
    /// A load that failed leaves the old scene running. The failure goes to the world's handler
    /// (the program stops on it) or, with none, to the log as one line; never a stack trace.
    /// </summary>
    private static void ReportFailure(SceneState state, SceneRequest r, Exception e)
    {
        ContentException failure = e as ContentException
            ?? new ContentException(r.file, "", "", $"the scene could not be loaded ({e.GetType().Name}: {ContentException.Shorten(e.Message)})");
        if (state.loadFailed is { } handler) handler(failure);
        else Debug.LogError(failure.Message);
    }

    /// <summary>Carries out a load at once, outside the frame (the headless host).</summary>
    internal static Scene SwitchNow(SceneRequest request)
    {
        World world = World.Current;
        return Switch(world, request, ReadNow(world, request));
    }

    /// <summary>Builds the read scene, unloads the old one, wakes the new one. Takes ownership of <paramref name="doc"/>.</summary>
    private static Scene Switch(World world, SceneRequest r, SceneDocument doc)
    {
        SceneState state = world.sceneState;
        var scene = new Scene(r.name, r.file, r.buildIndex);
        Scene previous = state.activeScene;
        List<GameObject> roots;
        using (doc)
        {
            state.activeScene = scene;
            // Sized before the objects are made, so neither they nor the match grow a table.
            world.DeclareCapacity(doc.capacity);
            try
            {
                roots = new SceneBuilder(doc.file, false, world).Build(doc.objects);
            }
            catch
            {
                state.activeScene = previous;
                throw;
            }
            if (r.addRoots is { } add) AddRoots(world, add, roots, previous);
        }
        // The new objects exist but have not woken; keep them out of the unload of the old scene.
        foreach (GameObject root in roots) root.survivesSceneLoad = true;
        world.UnloadSceneObjects();
        foreach (GameObject root in roots) root.survivesSceneLoad = false;
        previous.isLoaded = false;
        scene.isLoaded = true;
        foreach (GameObject root in roots) world.ActivateTree(root);
        r.operation?.Complete();
        if (state.sceneLoaded is { } loaded) world.Guard(() => loaded(scene));
        return scene;
    }
}
