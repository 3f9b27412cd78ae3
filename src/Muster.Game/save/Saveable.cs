using System.IO;

namespace TarvGames.SaveSystem;

/// <summary>
/// Base of the save-backed data assets. Each asset keeps one encrypted file in
/// <see cref="DataFolder.path"/>, named by <see cref="TextEncryption"/> from the asset's name and
/// the save pass phrase; the subclass decides what its record holds and hands its read and write
/// actions to <see cref="Load"/> and <see cref="Save"/>.
/// <para>A save writes the record to a temporary plain file ("temp" + the stored name), encrypts it
/// into a new container beside the stored file, makes that reach the disk and then renames it over
/// the stored file, so a crash at any moment leaves the old save or the new one, whole. A load
/// decrypts the stored file into the temporary file, reads it and deletes it.</para>
/// <para>The pass phrase is the setting "savePassphrase" (environment MUSTER_SAVE_PASSPHRASE):
/// 44 printable ASCII characters. It is never logged.</para>
/// </summary>
public abstract class Saveable : ScriptableObject
{
    /// <summary>The setting that holds the save pass phrase.</summary>
    public const string PASSPHRASE_SETTING = "savePassphrase";

    /// <summary>The length of the save pass phrase in characters.</summary>
    public const int PASSPHRASE_LENGTH = 44;

    private const string TEMP_PREFIX = "temp";
    private const string NEW_SUFFIX = ".new";

    [NonSerialized] private string _filePath = "";
    [NonSerialized] private string _tempFilePath = "";
    [NonSerialized] private string _newFilePath = "";

    // Set when the stored file exists but could not be read: it is never written over this run.
    [NonSerialized] private bool _unreadable;

    /// <summary>Where the file operations go; tests swap in one that fails on demand.</summary>
    [NonSerialized] internal SaveStorage storage = SaveStorage.disk;

    /// <summary>
    /// The save pass phrase from the settings. A missing phrase, or one that is not 44 printable
    /// ASCII characters, is a <see cref="ContentException"/> naming where it came from (never its value).
    /// </summary>
    protected static string Password
    {
        get
        {
            Settings settings = Settings.current;
            string variable = Settings.EnvironmentName(PASSPHRASE_SETTING);
            string source = settings.environment(variable) is not null ? "environment variable " + variable : settings.source;
            string? phrase = settings.GetString(PASSPHRASE_SETTING);
            if (phrase is null)
                throw new ContentException(source, "", PASSPHRASE_SETTING, $"the save pass phrase is not set (set it in the settings or in {variable})");
            if (!IsValidPassphrase(phrase))
                throw new ContentException(source, "", PASSPHRASE_SETTING, $"the save pass phrase must be {PASSPHRASE_LENGTH} printable ASCII characters");
            return phrase;
        }
    }

    /// <summary>True for exactly <see cref="PASSPHRASE_LENGTH"/> characters from space to tilde.</summary>
    public static bool IsValidPassphrase(string? phrase)
    {
        if (phrase is null || phrase.Length != PASSPHRASE_LENGTH) return false;
        foreach (char c in phrase)
        {
            if (c < ' ' || c > '~') return false;
        }
        return true;
    }

    /// <summary>
    /// Works out the stored and temporary file paths from the asset name <paramref name="s"/>. An
    /// empty name gets no file (every unnamed asset would share it): a warning says so and the
    /// asset is then neither loaded nor saved.
    /// </summary>
    protected void Initialize(string s)
    {
        if (string.IsNullOrEmpty(s))
        {
            _filePath = _tempFilePath = _newFilePath = "";
            _unreadable = false;
            Debug.LogWarning($"A saveable {GetType().Name} asset has no name, so it has no save file and is not saved.");
            return;
        }
        // Assets in folders below assets/ save under their whole content name ("samples/Gold"), so
        // two of one file name never share a save; top-level ones keep the name their saves always had.
        string key = Assets.ContentNameOf(this) is { } content && content.Contains('/', StringComparison.Ordinal) ? content : s;
        string encrypted = TextEncryption.Encrypt(key, Password);
        string folder = DataFolder.path;
        _filePath = Path.Combine(folder, encrypted);
        _tempFilePath = Path.Combine(folder, TEMP_PREFIX + encrypted);
        _newFilePath = _tempFilePath + NEW_SUFFIX;
        _unreadable = false;
    }

    /// <summary>
    /// Reads the stored file, when there is one, through <paramref name="readAction"/>.
    /// A stored file that does not decrypt is deleted with a warning naming the asset, the read
    /// action is not called and the asset keeps its values. When the file system fails instead
    /// (the file cannot be opened, the disk is full), the stored file is kept and a warning says
    /// so. A failing read action surfaces as an <see cref="InvalidDataException"/> naming the asset.
    /// </summary>
    protected void Load(Action<BinaryReader>? readAction)
    {
        if (_filePath.Length == 0 || _tempFilePath.Length == 0) return;
        SaveStorage io = storage;
        RemoveLeftovers(io);
        if (!io.Exists(_filePath))
        {
            // A folder in the file's place cannot be read, and must not be replaced either.
            if (io.DirectoryExists(_filePath)) KeepUnreadable(new IOException($"\"{_filePath}\" is a folder"));
            return;
        }
        string password = Password;

        try
        {
            using Stream container = io.OpenRead(_filePath);
            using Stream plain = io.Create(_tempFilePath);
            Encryption.Decrypt(container, plain, password);
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            TryDelete(io, _tempFilePath);
            KeepUnreadable(e);
            return;
        }
        catch (Exception e)
        {
            TryDelete(io, _filePath);
            TryDelete(io, _tempFilePath);
            Debug.LogWarning($"An error occured while decrypting the saved file for: {name}. File is deleted.\nError: {e}");
            return;
        }

        try
        {
            using Stream plain = io.OpenRead(_tempFilePath);
            using var reader = new BinaryReader(plain);
            readAction?.Invoke(reader);
        }
        catch (IOException e)
        {
            throw new InvalidDataException($"The saved record of {name} ({_filePath}) could not be read: {e.Message}", e);
        }
        Debug.Log("Loading...");
        io.Delete(_tempFilePath);
    }

    /// <summary>
    /// Writes the record through <paramref name="writeAction"/> and stores it encrypted, replacing
    /// the stored file only once the new one is whole on disk. Failures propagate; the stored file
    /// is then the one from before.
    /// </summary>
    protected void Save(Action<BinaryWriter>? writeAction)
    {
        if (_filePath.Length == 0 || _tempFilePath.Length == 0 || _unreadable) return;
        SaveStorage io = storage;
        string password = Password;
        io.CreateDirectory(Path.GetDirectoryName(_filePath)!);

        using (Stream plain = io.Create(_tempFilePath))
        using (var writer = new BinaryWriter(plain))
        {
            writeAction?.Invoke(writer);
        }

        Debug.Log("Saving..");
        try
        {
            using (Stream plain = io.OpenRead(_tempFilePath))
            using (Stream container = io.Create(_newFilePath))
            {
                Encryption.Encrypt(plain, container, password);
                io.FlushToDisk(container);
            }
            io.Replace(_newFilePath, _filePath);
        }
        catch
        {
            // A half-written container is of no use; the stored file is untouched.
            TryDelete(io, _newFilePath);
            throw;
        }
        io.Delete(_tempFilePath);
    }

    /// <summary>The stored file is there but cannot be read: it is left alone and this run saves nothing over it.</summary>
    private void KeepUnreadable(Exception e)
    {
        _unreadable = true;
        Debug.LogWarning($"Could not read the saved file for: {name}. The file is kept. Progress of {name} will not be kept this run.\nError: {e.GetType().Name}: {e.Message}");
    }

    /// <summary>Deletes the stored file, if there is one.</summary>
    public void RemoveStoredFile()
    {
        if (_filePath.Length > 0 && storage.Exists(_filePath)) storage.Delete(_filePath);
    }

    /// <summary>Removes what a save that was cut off (a crash, a power cut) may have left behind.</summary>
    private void RemoveLeftovers(SaveStorage io)
    {
        if (io.Exists(_newFilePath)) TryDelete(io, _newFilePath);
        if (io.Exists(_tempFilePath)) TryDelete(io, _tempFilePath);
    }

    /// <summary>A failure of the disk or the file system, as opposed to a file whose content is bad.</summary>
    private static bool IsFileSystemFailure(Exception e)
        => (e is IOException && e is not EndOfStreamException) || e is UnauthorizedAccessException;

    private static void TryDelete(SaveStorage io, string path)
    {
        try
        {
            io.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Could not delete {path}: {e.Message}");
        }
    }
}
