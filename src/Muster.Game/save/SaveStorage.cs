using System.IO;

namespace TarvGames.SaveSystem;

/// <summary>
/// The file operations a save and a load make, in one place so that tests can fail any of them
/// (a full disk, a crash between two writes). The shared instance works on the real disk.
/// </summary>
internal class SaveStorage
{
    public static readonly SaveStorage disk = new();

    public virtual bool Exists(string path) => File.Exists(path);

    public virtual bool DirectoryExists(string path) => Directory.Exists(path);

    public virtual void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>Opens a file for writing from its first byte; an existing file is truncated.</summary>
    public virtual Stream Create(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    public virtual Stream OpenRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>Makes what was written to <paramref name="stream"/> reach the disk before the call returns.</summary>
    public virtual void FlushToDisk(Stream stream)
    {
        if (stream is FileStream file) file.Flush(flushToDisk: true);
        else stream.Flush();
    }

    /// <summary>Puts <paramref name="source"/> in the place of <paramref name="destination"/> in one step: a rename, so the destination is always one whole file.</summary>
    public virtual void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    public virtual void Delete(string path) => File.Delete(path);
}
