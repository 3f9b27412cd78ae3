using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text;

namespace Muster.Fuzz;

/// <summary>
/// Content fuzz, run on demand (not in CI): copies the content folder, damages one content file
/// in one of a few ways (bit flips, cuts, odd numbers, long names, deep or crowded lists of
/// objects), runs the built game headless on it and sorts the outcome: played (exit 0
/// after a level started),
/// a clean message (exit 1 with one "Muster could not start" line and no stack trace), or a fault
/// (a hang, a stack trace, any other exit). Prints the tally and each fault.
/// <para>dotnet run -c Release --project tools/Muster.Fuzz -- --game src/Muster.Desktop/bin/Release/net10.0/Muster.Desktop.dll --content content [--mutants 200] [--seed 1]</para>
/// </summary>
public static class Program
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(30);

    // Kinds of damage that Mutate knows; from FIRST_OBJECT_DAMAGE on they change lists of objects.
    private const int DAMAGES = 10;
    private const int FIRST_OBJECT_DAMAGE = 7;

    public static int Main(string[] args)
    {
        string? game = null, content = null;
        int mutants = 100, seed = 1;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--game": game = args[i + 1]; break;
                case "--content": content = args[i + 1]; break;
                case "--mutants": mutants = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        if (game is null || content is null || !File.Exists(game) || !Directory.Exists(content))
        {
            Console.Error.WriteLine("usage: --game PATH/Muster.Desktop.dll --content DIR [--mutants N] [--seed N]");
            return 2;
        }
        var random = new Random(seed);
        string[] files = Array.FindAll(Directory.GetFiles(content, "*.json", SearchOption.AllDirectories), f => !f.Contains("samples", StringComparison.Ordinal));
        // The damage to lists of objects goes to the files that have them: scenes and prefabs.
        string[] objectFiles = Array.FindAll(files, f => File.ReadAllText(f).Contains("\"children\": [", StringComparison.Ordinal));
        int played = 0, clean = 0, faults = 0;
        // Per kind of damage (the description without its numbers): tried, clean message, played.
        var kinds = new SortedDictionary<string, int[]>(StringComparer.Ordinal);
        for (int m = 0; m < mutants; m++)
        {
            string work = Path.Combine(Path.GetTempPath(), "muster-fuzz-" + Guid.NewGuid().ToString("N"));
            try
            {
                Copy(content, Path.Combine(work, "content"));
                int damage = random.Next(DAMAGES);
                string[] from = damage >= FIRST_OBJECT_DAMAGE && objectFiles.Length > 0 ? objectFiles : files;
                string target = from[random.Next(from.Length)];
                string relative = Path.GetRelativePath(content, target);
                string copy = Path.Combine(work, "content", relative);
                string how = Mutate(copy, random, damage);
                (int code, string stderr, bool hung) = Run(game, Path.Combine(work, "content"), Path.Combine(work, "data"));
                string[] lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                string kind = Kind(how);
                if (!kinds.TryGetValue(kind, out int[]? tally)) kinds[kind] = tally = new int[3];
                tally[0]++;
                if (!hung && code == 0 && LevelStarted(Path.Combine(work, "data")))
                {
                    played++;
                    tally[2]++;
                }
                else if (!hung && code == 1 && lines.Length == 1 && lines[0].Contains("Muster could not start: ", StringComparison.Ordinal) && !stderr.Contains("   at ", StringComparison.Ordinal))
                {
                    clean++;
                    tally[1]++;
                }
                else
                {
                    faults++;
                    Console.WriteLine($"FAULT {relative} ({how}): {(hung ? "hung" : "exit " + code)}: {(lines.Length > 0 ? lines[0] : "")}");
                }
            }
            finally
            {
                try
                {
                    Directory.Delete(work, true);
                }
                catch (IOException)
                {
                }
            }
        }
        foreach ((string kind, int[] tally) in kinds) Console.WriteLine($"  {kind}: tried {tally[0]}, clean message {tally[1]}, played {tally[2]}");
        Console.WriteLine($"tried {mutants}, clean message {clean}, played {played}, faults {faults}");
        return faults == 0 ? 0 : 1;
    }

    /// <summary>The description of a damage without the place where it was done.</summary>
    private static string Kind(string how) => System.Text.RegularExpressions.Regex.Replace(how, " at [0-9]+", "");

    /// <summary>Whether the run got into a level: the analytics line of a level start is in its log.</summary>
    private static bool LevelStarted(string data)
    {
        string log = Path.Combine(data, "Player.log");
        return File.Exists(log) && File.ReadAllText(log).Contains("Level Start", StringComparison.Ordinal);
    }

    private static void Copy(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>Damages the file one way and says which.</summary>
    private static string Mutate(string file, Random random, int damage)
    {
        byte[] bytes = File.ReadAllBytes(file);
        string text = Encoding.UTF8.GetString(bytes);
        int at = random.Next(Math.Max(1, bytes.Length));
        switch (damage)
        {
            case 7:
                return Insert(file, text, random, "\"name\": \"", () => new string('x', random.Next(2) == 0 ? 300 : 1_000_000), "a name made long");
            case 8:
                return Insert(file, text, random, "\"children\": [", () => Chain(random.Next(2) == 0 ? 70 : 1_000), "a deep chain of objects added");
            case 9:
                return Insert(file, text, random, "\"children\": [", () => Many(20_000), "20,000 children added");
            case 0:
                bytes[at] ^= (byte)(1 << random.Next(8));
                File.WriteAllBytes(file, bytes);
                return "bit flipped at " + at;
            case 1:
                File.WriteAllBytes(file, bytes.AsSpan(0, at).ToArray());
                return "cut at " + at;
            case 2:
                return Replace(file, text, random, "1e30");
            case 3:
                return Replace(file, text, random, "\"text\"");
            case 4:
                return Replace(file, text, random, "\"Infinity\"");
            case 5:
                return Replace(file, text, random, "-1");
            default:
                return Replace(file, text, random, "null");
        }
    }

    /// <summary>Puts <paramref name="what"/> right after one occurrence of <paramref name="after"/>.</summary>
    private static string Insert(string file, string text, Random random, string after, Func<string> what, string how)
    {
        var places = new List<int>();
        for (int i = text.IndexOf(after, StringComparison.Ordinal); i >= 0; i = text.IndexOf(after, i + 1, StringComparison.Ordinal)) places.Add(i + after.Length);
        if (places.Count == 0) return "nothing to change for " + how;
        int at = places[random.Next(places.Count)];
        File.WriteAllText(file, text[..at] + what() + text[at..]);
        return $"{how} at {at}";
    }

    /// <summary>One object with <paramref name="depth"/> levels of children below it, as the first item of a list.</summary>
    private static string Chain(int depth)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++) sb.Append("{\"name\": \"D\", \"children\": [");
        for (int i = 0; i < depth; i++) sb.Append("]}");
        return sb.Append(", ").ToString();
    }

    private static string Many(int count)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < count; i++) sb.Append("{\"name\": \"C\"}, ");
        return sb.ToString();
    }

    /// <summary>Replaces one number in the text with <paramref name="with"/>.</summary>
    private static string Replace(string file, string text, Random random, string with)
    {
        var numbers = new List<(int start, int length)>();
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsAsciiDigit(text[i]) || (i > 0 && (char.IsAsciiLetterOrDigit(text[i - 1]) || text[i - 1] == '.' || text[i - 1] == '#'))) continue;
            int j = i;
            while (j < text.Length && (char.IsAsciiDigit(text[j]) || text[j] == '.')) j++;
            if (i > 0 && text[i - 1] == '"') continue;
            numbers.Add((i, j - i));
            i = j;
        }
        if (numbers.Count == 0) return "no number to replace";
        (int start, int length) = numbers[random.Next(numbers.Count)];
        File.WriteAllText(file, text[..start] + with + text[(start + length)..]);
        return $"number at {start} became {with}";
    }

    private static (int code, string stderr, bool hung) Run(string game, string content, string data)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { game, "--headless", "--autoplay", "--frames", "1500", "--dt", "0.05", "--seed", "1", "--content", content, "--data-dir", data }) info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(s_timeout))
        {
            p.Kill(true);
            return (-1, "", true);
        }
        p.WaitForExit();
        // Warnings are fine in a played run; only the last error line counts as the message.
        string err = stderr.Result;
        var errors = new StringBuilder();
        foreach (string line in err.Split('\n'))
        {
            if (line.StartsWith("Warning: ", StringComparison.Ordinal)) continue;
            errors.Append(line).Append('\n');
        }
        _ = stdout.Result;
        return (p.ExitCode, errors.ToString(), false);
    }
}
