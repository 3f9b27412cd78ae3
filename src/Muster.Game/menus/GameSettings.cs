using System.Globalization;

namespace Muster.Game;

/// <summary>How many frames a second the window may draw.</summary>
public enum FrameCap
{
    Fps30 = 0,
    Fps60 = 1,

    /// <summary>The display's refresh rate.</summary>
    Display = 2,

    Unlimited = 3,
}

/// <summary>
/// The player's settings: volumes, window and drawing choices. Kept in the preferences, one key
/// each, read on first use; every change is stored at once and bumps <see cref="version"/>, which
/// the desktop program compares each frame to apply what changed (the window, the frame cap, the
/// mixer's volumes). A stored value of the wrong type or out of range is replaced by its default
/// with a warning naming the key.
/// </summary>
public static class GameSettings
{
    public const string MASTER_VOLUME = "Settings.MasterVolume";
    public const string MUSIC_VOLUME = "Settings.MusicVolume";
    public const string EFFECTS_VOLUME = "Settings.EffectsVolume";
    public const string FULLSCREEN = "Settings.Fullscreen";
    public const string FRAME_CAP = "Settings.FrameCap";
    public const string MULTISAMPLING = "Settings.Multisampling";
    public const string SHOW_FRAME_RATE = "Settings.ShowFrameRate";

    public const float DEFAULT_MASTER = 0.8f;
    public const float DEFAULT_MUSIC = 0.6f;
    public const float DEFAULT_EFFECTS = 0.8f;
    public const FrameCap DEFAULT_FRAME_CAP = FrameCap.Display;

    private static bool s_loaded;
    private static float s_master, s_music, s_effects;
    private static bool s_fullscreen, s_multisampling, s_showFrameRate;
    private static FrameCap s_frameCap;

    /// <summary>Grows by one with every change (and every reload), so a reader can tell it must apply the settings again.</summary>
    public static int version { get; private set; }

    /// <summary>Raised after any setting changed.</summary>
    public static event Action? changed;

    public static float masterVolume
    {
        get { EnsureLoaded(); return s_master; }
        set => SetVolume(ref s_master, MASTER_VOLUME, value);
    }

    public static float musicVolume
    {
        get { EnsureLoaded(); return s_music; }
        set => SetVolume(ref s_music, MUSIC_VOLUME, value);
    }

    public static float effectsVolume
    {
        get { EnsureLoaded(); return s_effects; }
        set => SetVolume(ref s_effects, EFFECTS_VOLUME, value);
    }

    public static bool fullscreen
    {
        get { EnsureLoaded(); return s_fullscreen; }
        set => SetFlag(ref s_fullscreen, FULLSCREEN, value);
    }

    /// <summary>Smoothed edges; the window takes it at the next start.</summary>
    public static bool multisampling
    {
        get { EnsureLoaded(); return s_multisampling; }
        set => SetFlag(ref s_multisampling, MULTISAMPLING, value);
    }

    public static bool showFrameRate
    {
        get { EnsureLoaded(); return s_showFrameRate; }
        set => SetFlag(ref s_showFrameRate, SHOW_FRAME_RATE, value);
    }

    public static FrameCap frameCap
    {
        get { EnsureLoaded(); return s_frameCap; }
        set
        {
            EnsureLoaded();
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Not a frame cap.");
            if (s_frameCap == value) return;
            s_frameCap = value;
            PlayerPrefs.SetString(FRAME_CAP, NameOf(value));
            Changed();
        }
    }

    /// <summary>The cap's frames a second for a display refreshing at <paramref name="displayRate"/>; 0 for no cap.</summary>
    public static int FramesPerSecond(FrameCap cap, int displayRate) => cap switch
    {
        FrameCap.Fps30 => 30,
        FrameCap.Fps60 => 60,
        FrameCap.Display => displayRate > 0 ? displayRate : 60,
        _ => 0,
    };

    /// <summary>The cap as the menu and the preferences write it.</summary>
    public static string NameOf(FrameCap cap) => cap switch
    {
        FrameCap.Fps30 => "30",
        FrameCap.Fps60 => "60",
        FrameCap.Display => "display",
        _ => "unlimited",
    };

    /// <summary>Forgets what was read, so the next use reads the preferences again (a new data folder, a test).</summary>
    public static void Reload()
    {
        s_loaded = false;
        EnsureLoaded();
    }

    private static void EnsureLoaded()
    {
        if (s_loaded) return;
        s_loaded = true;
        s_master = ReadVolume(MASTER_VOLUME, DEFAULT_MASTER);
        s_music = ReadVolume(MUSIC_VOLUME, DEFAULT_MUSIC);
        s_effects = ReadVolume(EFFECTS_VOLUME, DEFAULT_EFFECTS);
        s_fullscreen = ReadFlag(FULLSCREEN, false);
        s_multisampling = ReadFlag(MULTISAMPLING, true);
        s_showFrameRate = ReadFlag(SHOW_FRAME_RATE, false);
        s_frameCap = ReadFrameCap();
        Changed();
    }

    private static float ReadVolume(string key, float fallback)
    {
        if (!PlayerPrefs.HasKey(key)) return fallback;
        float v = PlayerPrefs.GetFloat(key, float.NaN);
        // A whole number written by hand (0 or 1) is a volume too.
        if (float.IsNaN(v)) v = PlayerPrefs.GetInt(key, int.MinValue) is int i and >= 0 and <= 1 ? i : float.NaN;
        if (v >= 0f && v <= 1f) return v;
        Damaged(key, fallback.ToString(CultureInfo.InvariantCulture), "a volume from 0 to 1");
        return fallback;
    }

    private static bool ReadFlag(string key, bool fallback)
    {
        if (!PlayerPrefs.HasKey(key)) return fallback;
        int v = PlayerPrefs.GetInt(key, int.MinValue);
        if (v is 0 or 1) return v == 1;
        Damaged(key, fallback ? "1" : "0", "0 or 1");
        return fallback;
    }

    private static FrameCap ReadFrameCap()
    {
        if (!PlayerPrefs.HasKey(FRAME_CAP)) return DEFAULT_FRAME_CAP;
        string s = PlayerPrefs.GetString(FRAME_CAP, "");
        for (var cap = FrameCap.Fps30; cap <= FrameCap.Unlimited; cap++)
        {
            if (string.Equals(s, NameOf(cap), StringComparison.Ordinal)) return cap;
        }
        Damaged(FRAME_CAP, NameOf(DEFAULT_FRAME_CAP), "\"30\", \"60\", \"display\" or \"unlimited\"");
        return DEFAULT_FRAME_CAP;
    }

    private static void Damaged(string key, string fallback, string expected)
    {
        Debug.LogWarning($"The stored setting \"{key}\" is not {expected}; using its default, {fallback}.");
    }

    private static void SetVolume(ref float field, string key, float value)
    {
        EnsureLoaded();
        if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A volume is from 0 to 1.");
        if (field == value) return;
        field = value;
        PlayerPrefs.SetFloat(key, value);
        Changed();
    }

    private static void SetFlag(ref bool field, string key, bool value)
    {
        EnsureLoaded();
        if (field == value) return;
        field = value;
        PlayerPrefs.SetInt(key, value ? 1 : 0);
        Changed();
    }

    private static void Changed()
    {
        version++;
        changed?.Invoke();
    }
}
