/*
 * Parses the arguments, has Generator build every file's text in memory, then passes the list to
 * either Write or Check, whose result becomes the exit code. Code 2 means bad arguments; 1 means a
 * content error or, in a check, a difference; 0 means success. Since generating ends before
 * writing starts, a ContentException from the generator leaves the files on disk untouched.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Muster.Engine;

namespace Muster.Levels;

/// <summary>
/// Writes the scene files of the build list from code: dotnet run --project tools/Muster.Levels
/// [-- --content DIR] [--check]. With --check nothing is written; it exits 1 when a committed file
/// differs from what the generator makes.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null;
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard makes a trailing --content without a value fall through to the usage
                // error. The increment skips the value, so it is not read as an option.
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--check":
                    check = true;
                    break;
                default:
                    Console.Error.WriteLine($"Unknown argument \"{args[i]}\". Usage: Muster.Levels [--content DIR] [--check]");
                    return 2;
            }
        }
        try
        {
            // The root comes first because the settings and the file paths are then asked of
            // ContentPaths; without --content its own default stands.
            if (content is not null) ContentPaths.root = content;
            Settings.current = ContentPaths.LoadSettings();
            IReadOnlyList<(string file, string text)> files = Generator.Generate();
            return check ? Check(files) : Write(files);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine("Muster.Levels: " + e.Message);
            return 1;
        }
    }

    private static int Write(IReadOnlyList<(string file, string text)> files)
    {
        foreach ((string file, string text) in files)
        {
            string full = ContentPaths.Resolve(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
            Console.WriteLine("wrote " + file);
        }
        return 0;
    }

    private static int Check(IReadOnlyList<(string file, string text)> files)
    {
        int differ = 0;
        foreach ((string file, string text) in files)
        {
            string full = ContentPaths.Resolve(file);
            // A missing file counts as different instead of throwing. The comparison is exact,
            // line endings included, and the loop goes on so that one run reports every differing
            // file.
            if (!File.Exists(full) || File.ReadAllText(full) != text)
            {
                Console.Error.WriteLine(file + " differs from the generator's output; run dotnet run --project tools/Muster.Levels");
                differ++;
            }
        }
        return differ == 0 ? 0 : 1;
    }
}
