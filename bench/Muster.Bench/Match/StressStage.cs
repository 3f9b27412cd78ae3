using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Numerics;
using JsonArray = System.Text.Json.Nodes.JsonArray;
using JsonNode = System.Text.Json.Nodes.JsonNode;
using JsonObject = System.Text.Json.Nodes.JsonObject;
using System.Threading;
using Muster.Engine;
using Muster.Game;
using Muster.Levels;
using Raylib_cs;
using Object = Muster.Engine.Object;

namespace Muster.Bench.Match;

/// <summary>
/// Sets up the crowded stress level for the console measures: generates it with the level
/// generator into a scratch copy of the content folder with its own data folder, and, once a host
/// has loaded it, starts the match and plays the warm-up. Disposing puts the content root and the
/// data folder back and deletes the scratch copy.
/// </summary>
internal sealed class StressStage : IDisposable
{
    /// <summary>Seconds of one measured frame.</summary>
    public const float DT = 0.02f;

    /// <summary>The frame of the press that starts the match; the warm-up must run past it.</summary>
    public const int START_PRESS_FRAME = 60;

    private readonly string _source;
    private readonly string _stage;
    private readonly string? _oldData;
    private readonly string? _oldMeshFolder;

    /// <summary>The scratch content folder holding the generated level.</summary>
    public string Content { get; }

    private StressStage(string source, string stage, string content, string? oldData)
    {
        _source = source;
        _stage = stage;
        Content = content;
        _oldData = oldData;
        _oldMeshFolder = Muster.Engine.Mesh.contentFolder;
    }

    /// <summary>The stress level: one player army and rivals of the same size, neutrals and sites in a square arena.</summary>
    public static LevelSettings Level(int armies, int armySize, int neutrals, int sites, float arena) => new()
    {
        number = 1,
        seed = 7,
        arenaSize = arena,
        neutralCount = neutrals,
        neutralSpacing = 2.4f,
        playerClearRadius = 6f,
        playerArmySize = armySize,
        rivalCount = armies - 1,
        rivalSizeMin = armySize,
        rivalSizeMax = armySize,
        houses = sites / 2,
        towers = sites - sites / 2,
        siteSpacing = 10f,
        timerMinutes = 30f,
    };

    /// <summary>Generates <paramref name="level"/> into a scratch content folder; throws <see cref="ContentException"/> when the generator refuses it.</summary>
    public static StressStage Create(LevelSettings level)
    {
        string source = ContentPaths.root;
        string stage = Path.Combine(Path.GetTempPath(), "muster-stress-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(stage, "content");
        var result = new StressStage(source, stage, content, Environment.GetEnvironmentVariable(DataFolder.ENVIRONMENT_VARIABLE));
        try
        {
            CopyFolder(source, content);
            foreach ((string file, string text) in Generator.Generate(new[] { level }))
            {
                string full = Path.Combine(content, file);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, file.EndsWith(".json", StringComparison.Ordinal) ? SplitLongLists(text) : text);
            }
            string dataDir = Path.Combine(stage, "data");
            Directory.CreateDirectory(dataDir);
            Environment.SetEnvironmentVariable(DataFolder.ENVIRONMENT_VARIABLE, dataDir);
            // Meshes are read from the folder set first; a level staged after another reads its own.
            Muster.Engine.Mesh.contentFolder = content;
            return result;
        }
        catch
        {
            result.Dispose();
            throw;
        }
    }

    // A scene lists at most SceneDocument.MAX_CHILDREN objects in one place, and the largest sizes
    // have more neutral soldiers than that. Their group sits at the origin with no components, so
    // cutting it into consecutive root groups keeps every soldier's world place and creation order.
    private static string SplitLongLists(string text)
    {
        if (JsonNode.Parse(text) is not JsonObject doc || doc["objects"] is not JsonArray objects) return text;
        bool changed = false;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i] is not JsonObject o || o["children"] is not JsonArray children || children.Count <= SceneDocument.MAX_CHILDREN) continue;
            if (o.ContainsKey("components") || o.ContainsKey("prefab") || o.ContainsKey("position") || o.ContainsKey("rotation") || o.ContainsKey("scale"))
                throw new InvalidOperationException($"stress stage: \"{o["name"]}\" lists {children.Count} children but is not a plain group at the origin; it cannot be cut.");
            string name = o["name"]!.GetValue<string>();
            var parts = new List<JsonObject>();
            for (int start = 0; start < children.Count; start += SceneDocument.MAX_CHILDREN)
            {
                var part = new JsonArray();
                for (int c = start; c < Math.Min(children.Count, start + SceneDocument.MAX_CHILDREN); c++) part.Add(children[c]!.DeepClone());
                string partName = start == 0 ? name : name + " " + (start / SceneDocument.MAX_CHILDREN + 1).ToString(CultureInfo.InvariantCulture);
                parts.Add(new JsonObject { ["name"] = partName, ["children"] = part });
            }
            objects.RemoveAt(i);
            for (int p = 0; p < parts.Count; p++) objects.Insert(i + p, parts[p]);
            i += parts.Count - 1;
            changed = true;
        }
        return changed ? doc.ToJsonString() : text;
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(DataFolder.ENVIRONMENT_VARIABLE, _oldData);
        ContentPaths.root = _source;
        Muster.Engine.Mesh.contentFolder = _oldMeshFolder;
        if (Directory.Exists(_stage)) Directory.Delete(_stage, true);
    }

    /// <summary>
    /// Loads the level in <paramref name="host"/>, starts the match with one short press in the
    /// middle of the screen and plays <paramref name="warmup"/> frames. Returns null when the match
    /// runs, else what went wrong.
    /// </summary>
    public static string? StartMatch(GameHost host, int warmup, bool draw)
    {
        // The press comes after the armies have drawn up their starting soldiers, as a player's
        // first tap would; a press in the first frames does not start the match.
        var center = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        host.world.GetService<InputService>().source = new ScriptedInputSource("stress start").Press(START_PRESS_FRAME, center).Release(START_PRESS_FRAME + 5);
        host.LoadScene(2);
        for (int i = 0; i < warmup; i++) Frame(host.world, draw);
        GameTimer? timer = GameTimer.Instance;
        if (timer == null || !timer.canPlay) return "the match did not start (no timer, or the press did not reach it).";
        return null;
    }

    /// <summary>One frame of the match, drawn in the open window when <paramref name="draw"/> is set.</summary>
    public static void Frame(World world, bool draw)
    {
        if (draw) Raylib.BeginDrawing();
        world.Step(DT);
        if (draw) Raylib.EndDrawing();
    }

    /// <summary>Soldiers in every army's list now.</summary>
    public static int CountSoldiers()
    {
        int n = 0;
        ArmyGridController[] armies = Object.FindObjectsOfType<ArmyGridController>();
        for (int i = 0; i < armies.Length; i++) n += armies[i].Soldiers.Count;
        return n;
    }

    public static long Percentile(long[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    public static int IntOption(string[] args, string name, int fallback, string mode)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != name) continue;
            if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
            throw new ArgumentException($"{mode}: {name} takes a whole number.");
        }
        return fallback;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}

/// <summary>
/// Counts log lines and drops the debug ones, so the cost of making each line is paid but the
/// trace is not printed; warnings and errors go to the error stream, since they mean the level is broken.
/// </summary>
internal sealed class CountingSink : ILogSink
{
    private readonly string _mode;
    public long lines;

    public CountingSink(string mode) => _mode = mode;

    public void Write(LogLevel level, string message)
    {
        Interlocked.Increment(ref lines);
        if (level >= LogLevel.Warning) Console.Error.WriteLine(_mode + " log: " + message);
    }
}
