using System;
using System.Diagnostics.CodeAnalysis;
using System.IO;

namespace Muster.Engine;

/// <summary>
/// The folder where the game keeps what must outlive a run: preferences, save files, the log. In
/// order of precedence: the path the program sets (its --data-dir option), the environment
/// variable MUSTER_DATA_DIR, $XDG_DATA_HOME/Muster, then ~/.local/share/Muster. The folder is
/// created the first time it is asked for.
/// </summary>
public static class DataFolder
{
    /// <summary>The environment variable that names the data folder.</summary>
    public const string ENVIRONMENT_VARIABLE = "MUSTER_DATA_DIR";

    private static readonly object s_lock = new();
    private static string? s_override;
    private static string? s_created;

    /// <summary>Reads environment variables; tests replace it.</summary>
    internal static Func<string, string?> environment = Environment.GetEnvironmentVariable;

    /// <summary>Finds the home folder; tests replace it.</summary>
    internal static Func<string> home = () => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>
    /// The data folder's full path, created if missing (an <see cref="IOException"/> naming the
    /// folder when it cannot be). Set it to use another folder (the program's --data-dir); set null
    /// to go back to the environment and the default.
    /// </summary>
    [AllowNull]
    public static string path
    {
        get
        {
            string resolved = Resolve();
            lock (s_lock)
            {
                if (s_created == resolved) return resolved;
            }
            try
            {
                Directory.CreateDirectory(resolved);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                throw new IOException($"The data folder \"{resolved}\" cannot be created: {e.Message}", e);
            }
            lock (s_lock) s_created = resolved;
            return resolved;
        }
        set
        {
            lock (s_lock)
            {
                s_override = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
                s_created = null;
            }
        }
    }

    /// <summary>The full path of a file in the data folder.</summary>
    public static string GetPath(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        return Path.Combine(path, fileName);
    }

    /// <summary>The folder that would be used, without creating it.</summary>
    public static string Resolve()
    {
        lock (s_lock)
        {
            if (s_override is not null) return s_override;
        }
        string? fromEnvironment = environment(ENVIRONMENT_VARIABLE);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        // The base-directory convention says a relative XDG_DATA_HOME is invalid and is ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Muster");
        string homeFolder = home();
        if (string.IsNullOrEmpty(homeFolder))
            throw new IOException($"No data folder: set {ENVIRONMENT_VARIABLE} or XDG_DATA_HOME, or pass --data-dir (the home folder is unknown).");
        return Path.Combine(homeFolder, ".local", "share", "Muster");
    }
}
