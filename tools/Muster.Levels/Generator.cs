using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Muster.Engine;
using Muster.Game;

namespace Muster.Levels;

/// <summary>
/// Builds every generated content file: the materials, meshes and animation asset the prefabs
/// name, the prefabs, the flow scenes, the levels and the build list. Prefabs are built in a
/// world of their own and written with the engine's scene writer; later prefabs and the levels
/// read them back from a scratch copy of the content folder, so nothing is written to the real
/// one and the output is the same on every run.
/// </summary>
public static class Generator
{
    /// <summary>Prefabs in the order they are made: each may name only those before it.</summary>
    private static readonly (string name, Func<GameObject> make)[] s_prefabs =
    {
        ("Bullet", UnitPrefabs.Bullet),
        ("Soldier", UnitPrefabs.Soldier),
        ("House", SitePrefabs.House),
        ("Tower", SitePrefabs.Tower),
        ("PlayerArmy", ArmyPrefabs.Player),
        ("RivalArmy", ArmyPrefabs.Rival),
        ("FollowCamera", ArmyPrefabs.FollowCamera),
        ("Palette", MatchPrefabs.Palette),
        ("Spawner", MatchPrefabs.Spawner),
        ("Effects", MatchPrefabs.Effects),
        ("MatchInterface", MatchPrefabs.Interface),
    };

    /// <summary>The generated files of the shipped levels (paths relative to the content folder) and their text.</summary>
    public static IReadOnlyList<(string file, string text)> Generate() => Generate(Levels.all);

    /// <summary>The generated files for the given levels; a level whose settings cannot be met is a <see cref="ContentException"/> naming the setting.</summary>
    public static IReadOnlyList<(string file, string text)> Generate(IReadOnlyList<LevelSettings> levels) => Generate(levels, Path.GetTempPath());

    /// <summary>As <see cref="Generate(IReadOnlyList{LevelSettings})"/>, with the scratch content folder made inside <paramref name="scratchParent"/> and removed again.</summary>
    public static IReadOnlyList<(string file, string text)> Generate(IReadOnlyList<LevelSettings> levels, string scratchParent)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentException.ThrowIfNullOrEmpty(scratchParent);
        string content = ContentPaths.root;
        Settings settings = Settings.current;
        string? meshes = Mesh.contentFolder;
        string stage = Path.Combine(scratchParent, "muster-levels-" + Guid.NewGuid().ToString("N"));
        try
        {
            Settings.current = Settings.Load(Path.Combine(content, ContentPaths.SETTINGS_FILE));
            Stage(content, stage);
            var files = new List<(string, string)>();
            foreach ((string file, string text) in ContentFiles.All()) Keep(files, stage, file, text);
            ContentPaths.root = stage;
            Mesh.contentFolder = stage;
            foreach ((string name, Func<GameObject> make) in s_prefabs)
                Keep(files, stage, "prefabs/" + name + ".json", Build(() => new List<GameObject> { make() }));
            files.Add(("scenes/logo.json", Build(FlowScenes.Logo)));
            files.Add(("scenes/loading.json", Build(FlowScenes.Loading)));
            // What every level starts from: the game adds a generated level's objects to it at load.
            files.Add((GeneratedLevels.TEMPLATE_FILE, Build(FlowScenes.LevelFlow)));
            var scenes = new List<string> { "scenes/logo.json", "scenes/loading.json" };
            foreach (LevelSettings level in levels)
            {
                LevelPlan plan = LevelPlan.Make(level);
                files.Add((level.file, Build(() => LevelBuilder.Build(plan, FlowScenes.LevelFlow()), LevelCapacity.For)));
                scenes.Add(level.file);
            }
            files.Add((ContentPaths.BUILD_LIST_FILE, BuildList(scenes)));
            return files;
        }
        finally
        {
            ContentPaths.root = content;
            Mesh.contentFolder = meshes;
            Settings.current = settings;
            if (Directory.Exists(stage)) Directory.Delete(stage, true);
        }
    }

    private static string BuildList(List<string> scenes)
    {
        var sb = new StringBuilder("{\n  \"scenes\": [");
        for (int i = 0; i < scenes.Count; i++) sb.Append(i == 0 ? "" : ", ").Append('"').Append(scenes[i]).Append('"');
        return sb.Append("]\n}\n").ToString();
    }

    /// <summary>The scratch content folder: the settings and the hand-made data assets and materials the scenes may name.</summary>
    private static void Stage(string content, string stage)
    {
        Directory.CreateDirectory(stage);
        File.Copy(Path.Combine(content, ContentPaths.SETTINGS_FILE), Path.Combine(stage, ContentPaths.SETTINGS_FILE));
        foreach (string folder in new[] { "assets", "materials", "meshes" })
        {
            string from = Path.Combine(content, folder);
            if (!Directory.Exists(from)) continue;
            foreach (string file in Directory.GetFiles(from, "*.json", SearchOption.AllDirectories))
            {
                string to = Path.Combine(stage, Path.GetRelativePath(content, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, true);
            }
        }
    }

    private static void Keep(List<(string, string)> files, string stage, string file, string text)
    {
        string full = Path.Combine(stage, file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        files.Add((file, text));
    }

    private static string Build(Func<List<GameObject>> make, Func<IReadOnlyList<GameObject>, WorldCapacity?>? capacity = null)
    {
        Debug.ClearSinks();
        using var world = new World();
        world.BeginBuild();
        try
        {
            List<GameObject> roots = make();
            return SceneWriter.Write(roots, capacity?.Invoke(roots));
        }
        finally
        {
            world.EndBuild();
        }
    }
}
