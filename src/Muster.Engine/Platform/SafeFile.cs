using System;
using System.Globalization;
using System.IO;
using System.Text;

namespace Muster.Engine;

/// <summary>
/// Writes small files so a crash leaves either the old or the new content, never a torn file:
/// write a temporary file beside it, flush it to the disk, then rename it over the old one (a
/// rename within one folder replaces the file in one step).
/// </summary>
internal static class SafeFile
{
    /// <summary>Called with the temporary file's path just before the rename; tests make it throw to act out a crash.</summary>
    internal static Action<string>? beforeRename;

    public static void WriteAllText(string path, string text)
    {
        string temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                byte[] bytes = new UTF8Encoding(false).GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(true);
            }
            beforeRename?.Invoke(temp);
            File.Move(temp, path, true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Moves a damaged file aside to NAME.bad-TIMESTAMP (never over an earlier one) and returns the new path.</summary>
    public static string MoveAside(string path)
    {
#pragma warning disable RS0030 // A file name stamped with the wall clock, not simulation time.
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        string target = $"{path}.bad-{stamp}";
        for (int i = 2; File.Exists(target); i++) target = $"{path}.bad-{stamp}-{i}";
        File.Move(path, target);
        return target;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
