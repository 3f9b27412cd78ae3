using System.IO;

namespace TarvGames.SaveSystem;

/// <summary>
/// The folder that holds the save files. By default the MUSTER_DATA_DIR environment variable, else
/// $XDG_DATA_HOME/Muster, else ~/.local/share/Muster. The program may point it elsewhere before
/// any saveable asset is loaded; an asset takes its paths from it when it is enabled.
/// </summary>
public static class SaveLocation
{
    private static string s_root = DefaultRoot();

    /// <summary>The save folder. It is created on the first save when missing.</summary>
    public static string root
    {
        get => s_root;
        set
        {
            if (string.IsNullOrWhiteSpace(value)) throw new ArgumentException("The save folder must be a path.", nameof(value));
            s_root = value;
        }
    }

    /// <summary>The folder used when nothing sets <see cref="root"/>.</summary>
    public static string DefaultRoot()
    {
        string? dataDir = Environment.GetEnvironmentVariable("MUSTER_DATA_DIR");
        if (!string.IsNullOrEmpty(dataDir)) return dataDir;
        // Only an absolute XDG_DATA_HOME counts; a relative one is to be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Muster");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Muster");
    }
}
