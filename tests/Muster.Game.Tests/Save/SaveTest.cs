using System.IO;
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Save;

/// <summary>
/// Base of save tests: a fresh world with a captured log, the test pass phrase in the settings
/// (environment overrides switched off) and an empty save folder of its own.
/// </summary>
public abstract class SaveTest : WorldTest
{
    public const string PASS = "kX7#pQ2!vN9@wR4$tY6^uI8&oP1*aS3(dF5)gH0-jL=z";
    public const string OTHER_PASS = "Zz9-another-pass-phrase-of-44-characters-000";

    protected const string DECRYPT_WARNING = "An error occured while decrypting the saved file for: ";

    protected readonly string dir;
    protected readonly List<Exception> escaped = new();

    protected SaveTest()
    {
        UsePassphrase(PASS);
        world.exceptionHandler = escaped.Add;
        dir = Path.Combine(Path.GetTempPath(), "muster-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        DataFolder.path = dir;
    }

    /// <summary>Settings holding <paramref name="phrase"/> (or none when null), with no environment overrides.</summary>
    protected static void UsePassphrase(string? phrase)
    {
        string json = phrase is null ? "{}" : "{\"savePassphrase\":" + System.Text.Json.JsonSerializer.Serialize(phrase) + "}";
        Settings s = Settings.Parse(json, "test");
        s.environment = static _ => null;
        Settings.current = s;
    }

    /// <summary>Creates a named asset the way the asset loader does: fields first, then enable (which loads).</summary>
    protected static T Asset<T>(string name, Action<T>? setup = null) where T : Saveable, new()
    {
        var asset = new T { name = name };
        setup?.Invoke(asset);
        ScriptableObject.Enable(asset);
        return asset;
    }

    protected string StoredPath(string name, string pass = PASS) => Path.Combine(dir, TextEncryption.Encrypt(name, pass));

    protected string[] TempFiles() => Directory.GetFiles(dir, "temp*");

    protected int Warnings(string prefix) => log.entries.Count(e => e.level == LogLevel.Warning && e.message.StartsWith(prefix, StringComparison.Ordinal));

    public override void Dispose()
    {
        base.Dispose();
        DataFolder.path = null;
        Settings.current = Settings.CreateDefault();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
