using System;
using System.Collections.Generic;
using System.Linq;

namespace Muster.Engine;

/// <summary>A loaded scene: its objects were built from one scene file of the build list.</summary>
public sealed class Scene
{
    internal Scene(string name, string path, int buildIndex)
    {
        this.name = name;
        this.path = path;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    /// <summary>The scene file, relative to the content folder.</summary>
    public string path { get; }

    /// <summary>Position in the build list, or -1 for a scene opened from a file outside it.</summary>
    public int buildIndex { get; }

    public bool isLoaded { get; internal set; }

    /// <summary>The scene's root objects, in creation order.</summary>
    public GameObject[] GetRootGameObjects() => World.Current.RootsOf(this).ToArray();

    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        results.AddRange(World.Current.RootsOf(this));
    }

    public override string ToString() => $"{name} ({buildIndex})";
}

/// <summary>Scene bookkeeping a world keeps for the scene manager.</summary>
internal sealed class SceneState
{
    public Scene activeScene = new("Untitled", "", -1) { isLoaded = true };

    /// <summary>Run by the frame first thing; the scene manager sets it while loads wait.</summary>
    public Action? pendingSwitch;

    /// <summary>Loads asked for and not yet carried out, in the order they were asked for.</summary>
    public readonly List<SceneRequest> requests = new();

    /// <summary>The scene manager's frame-start step, made once per world.</summary>
    public Action? runRequests;

    public Action<Scene>? sceneLoaded;

    /// <summary>When set, the frame after a background load was asked for waits for it, so runs repeat frame for frame.</summary>
    public bool waitForBackgroundLoads;

    /// <summary>Told of a load at a frame start that failed; with none, the failure is logged as one error line.</summary>
    public Action<ContentException>? loadFailed;
}

/// <summary>A scene load that waits for the start of a frame.</summary>
internal sealed class SceneRequest
{
    public required string fullPath;
    public required string file;
    public required string name;
    public required int buildIndex;

    /// <summary>The frame count when it was asked for; it runs at the start of a later frame.</summary>
    public int askedInFrame;

    /// <summary>The background read of the file, for loads in the background.</summary>
    public System.Threading.Tasks.Task<SceneDocument>? reading;

    public AsyncOperation? operation;

    /// <summary>Code that adds objects to the file's, for scenes made at load.</summary>
    public Action<List<GameObject>>? addRoots;
}
