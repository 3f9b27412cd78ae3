using System;
using System.IO;

namespace Muster.Engine;

/// <summary>
/// Where the game's content lives: the folder holding build.json, scene and prefab files, data
/// assets, materials and config.json. Found from the environment variable
/// <see cref="ENVIRONMENT_VARIABLE"/>, else by walking up from the program's folder and then from
/// the current directory to a folder named "content" that holds build.json. The program
/// (<c>--content</c>) and tests may set it.
/// </summary>
public static class ContentPaths
{
    /// <summary>The environment variable that names the content folder.</summary>
    public const string ENVIRONMENT_VARIABLE = "MUSTER_CONTENT_DIR";

    /// <summary>The file in the content folder that lists the scenes in build order.</summary>
    public const string BUILD_LIST_FILE = "build.json";

    /// <summary>The settings file in the content folder.</summary>
    public const string SETTINGS_FILE = "config.json";

    private static string s_buildList = BUILD_LIST_FILE;

    /// <summary>
    /// The build list in play, relative to the content folder: "build.json" unless the program was
    /// given another (--build samples/build.json). Its scene entries are relative to its own folder.
    /// </summary>
    public static string buildList
    {
        get => s_buildList;
        set
        {
            if (string.IsNullOrWhiteSpace(value)) value = BUILD_LIST_FILE;
            if (Path.IsPathRooted(value) && isKnown) value = ToRelative(Path.GetFullPath(value));
            s_buildList = value.Replace('\\', '/');
        }
    }

    private const string DEFAULT_SETTINGS_SOURCE = "built-in defaults";

    private static readonly object s_lock = new();
    private static string? s_root;

    /// <summary>
    /// The content folder, as a full path. Reading it the first time finds it; while the settings
    /// in force are still the built-in defaults, reading it loads config.json into
    /// <see cref="Settings.current"/>.
    /// </summary>
    public static string root
    {
        get
        {
            string r;
            lock (s_lock) r = s_root ??= Find();
            EnsureSettings(r);
            return r;
        }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            string full = Path.GetFullPath(value);
            if (!Directory.Exists(full)) throw new ContentException(full, "", "", "the content folder does not exist");
            lock (s_lock) s_root = full;
        }
    }

    /// <summary>True once the content folder has been found or set.</summary>
    public static bool isKnown
    {
        get
        {
            lock (s_lock) return s_root is not null;
        }
    }

    /// <summary>Forgets the content folder, so the next use finds it again.</summary>
    public static void Reset()
    {
        lock (s_lock) s_root = null;
        s_buildList = BUILD_LIST_FILE;
    }

    /// <summary>The full path of a file given relative to the content folder ("scenes/level1.json"). A full path is returned as it is.</summary>
    public static string Resolve(string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        if (Path.IsPathFullyQualified(relative)) return Path.GetFullPath(relative);
        return Path.GetFullPath(Path.Combine(root, relative));
    }

    /// <summary>A path relative to the content folder with forward slashes, or the full path of a file outside it.</summary>
    public static string ToRelative(string fullPath)
    {
        string rel = Path.GetRelativePath(root, fullPath);
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathFullyQualified(rel)) return fullPath;
        return rel.Replace('\\', '/');
    }

    /// <summary>Reads config.json of the content folder into <see cref="Settings.current"/>, replacing what was there.</summary>
    public static Settings LoadSettings()
    {
        string r;
        lock (s_lock) r = s_root ??= Find();
        Settings s = Settings.Load(Path.Combine(r, SETTINGS_FILE));
        Settings.current = s;
        return s;
    }

    private static void EnsureSettings(string r)
    {
        if (Settings.current.source != DEFAULT_SETTINGS_SOURCE) return;
        Settings.current = Settings.Load(Path.Combine(r, SETTINGS_FILE));
    }

    private static string Find()
    {
        string? env = Environment.GetEnvironmentVariable(ENVIRONMENT_VARIABLE);
        if (!string.IsNullOrEmpty(env))
        {
            string full = Path.GetFullPath(env);
            if (!Directory.Exists(full)) throw new ContentException(ENVIRONMENT_VARIABLE, "", "", $"the content folder \"{full}\" does not exist");
            return full;
        }
        return WalkUp(AppContext.BaseDirectory) ?? WalkUp(Directory.GetCurrentDirectory())
            ?? throw new ContentException("content", "", "",
                $"no folder \"content\" holding {BUILD_LIST_FILE} was found above {AppContext.BaseDirectory} or {Directory.GetCurrentDirectory()}; set {ENVIRONMENT_VARIABLE} or pass --content");
    }

    private static string? WalkUp(string start)
    {
        for (DirectoryInfo? d = new(start); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(candidate, BUILD_LIST_FILE))) return candidate;
        }
        return null;
    }
}
