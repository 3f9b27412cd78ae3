using System;
using System.Globalization;
using System.IO;

namespace Muster.Engine;

/// <summary>
/// The social platform layer the game talks to: is-initialised, initialise, activate app. This is
/// the local platform: initialisation completes on the next frame, on the main thread, and calls
/// the completion callback once; each app activation is counted in social-activations.txt in the
/// <see cref="DataFolder"/>. The setting "socialInitFails" (true in config.json or
/// MUSTER_SOCIAL_INIT_FAILS=1) makes initialisation fail: the platform stays uninitialised and the
/// callback is still called once. The local platform never covers the game, so it never calls the
/// hide callback. The state belongs to the running <see cref="World"/>, as it would to
/// one run of the program.
/// </summary>
public static class SocialPlatform
{
    /// <summary>The file in the data folder that counts activations.</summary>
    public const string ACTIVATIONS_FILE = "social-activations.txt";

    /// <summary>The setting that makes initialisation fail.</summary>
    public const string FAIL_SETTING = "socialInitFails";

    private static SocialPlatformService Service => World.Current.GetService<SocialPlatformService>();

    /// <summary>True once initialisation has completed successfully.</summary>
    public static bool IsInitialized => Service.initialized;

    /// <summary>
    /// Starts initialisation. On the next frame <paramref name="onInitComplete"/> is called once,
    /// whether it worked or not (read <see cref="IsInitialized"/> in it). <paramref name="onHideGame"/>
    /// would be told false when the platform covers the game and true when it gives it back.
    /// </summary>
    public static void Init(Action? onInitComplete = null, Action<bool>? onHideGame = null) => Service.Request(onInitComplete, onHideGame);

    /// <summary>Records one activation of the app. Before initialisation has completed, nothing is counted and an error is logged.</summary>
    public static void ActivateApp()
    {
        if (!IsInitialized)
        {
            Debug.LogError("SocialPlatform.ActivateApp was called before the platform was initialised; the activation is not counted.");
            return;
        }
        string file;
        try
        {
            file = DataFolder.GetPath(ACTIVATIONS_FILE);
        }
        catch (IOException e)
        {
            Debug.LogError($"The app activation could not be counted: {e.Message}");
            return;
        }
        try
        {
            SafeFile.WriteAllText(file, (ReadCount(file) + 1).ToString(CultureInfo.InvariantCulture) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The app activation could not be counted in \"{file}\": {e.Message}");
        }
    }

    /// <summary>Activations counted so far in the data folder (0 before the first).</summary>
    public static int activationCount
    {
        get
        {
            string file = DataFolder.GetPath(ACTIVATIONS_FILE);
            return ReadCount(file);
        }
    }

    private static int ReadCount(string file)
    {
        if (!File.Exists(file)) return 0;
        string text = File.ReadAllText(file).Trim();
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return n;
        string aside = SafeFile.MoveAside(file);
        Debug.LogWarning($"The activation count \"{file}\" is damaged (\"{Shorten(text)}\" is not a count); it was moved to \"{aside}\" and counting starts again.");
        return 0;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
