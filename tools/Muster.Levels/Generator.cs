using System;
using System.Collections.Generic;
using Muster.Engine;

namespace Muster.Levels;

/// <summary>Builds every generated scene in a world of its own and writes it with the engine's scene writer.</summary>
public static class Generator
{
    /// <summary>The generated files (paths relative to the content folder) and their text.</summary>
    public static IReadOnlyList<(string file, string text)> Generate()
    {
        var files = new List<(string, string)>
        {
            ("scenes/logo.json", Build(FlowScenes.Logo)),
            ("scenes/loading.json", Build(FlowScenes.Loading)),
            ("scenes/level1.json", Build(FlowScenes.LevelFlow)),
        };
        return files;
    }

    private static string Build(Func<List<GameObject>> make)
    {
        Debug.ClearSinks();
        using var world = new World();
        world.BeginBuild();
        try
        {
            return SceneWriter.Write(make());
        }
        finally
        {
            world.EndBuild();
        }
    }
}
