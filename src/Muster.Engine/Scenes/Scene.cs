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
    public System.Action? pendingSwitch;
}
