/*
 * Measures the save container's speed against the openssl command and its memory use on a large
 * file. Run reads the options, makes a uniquely named working folder and passes it to Measure,
 * which warms up, takes the memory figures, then times alternating rounds. The memory part comes
 * before the rounds and reads Linux's /proc files, so the measure needs that system as well as
 * openssl on the path. Both decrypted results of the container are checked against the input, and
 * the three targets decide the exit code.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Security.Cryptography;
using TarvGames.SaveSystem;

namespace Muster.Bench.Save;

/// <summary>
/// Console measure of the save container on big files, run in one process:
/// <c>dotnet run -c Release --project bench/Muster.Bench -- save-throughput [--mib 256] [--memory-mib 1024] [--rounds 5] [--dir PATH]</c>.
/// Times <see cref="Encryption.EncryptFile"/> and <see cref="Encryption.DecryptFile"/> against
/// <c>openssl enc -aes-256-cbc</c> on the same file, alternating, and reports the median of the
/// rounds; then encrypts and decrypts a bigger file and reports how much that raised the peak
/// working set. Every file it makes is deleted at the end.
/// </summary>
public static class ContainerThroughput
{
    private const string PASS = "Bench-pass-phrase-of-forty-four-characters.0";
    private const int MIB = 1024 * 1024;

    public static int Run(string[] args)
    {
        // Options are parsed before the folder is created, so a bad value throws without leaving
        // anything on disk.
        int mib = IntOption(args, "--mib", 256);
        int memoryMib = IntOption(args, "--memory-mib", 1024);
        int rounds = IntOption(args, "--rounds", 5);
        string root = StringOption(args, "--dir") ?? Path.GetTempPath();
        string dir = Path.Combine(root, "muster-throughput-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            return Measure(dir, mib, memoryMib, rounds);
        }
        finally
        {
            // Runs when Measure throws too, so a failed round does not leave its big files behind.
            Directory.Delete(dir, true);
        }
    }

    private static int Measure(string dir, int mib, int memoryMib, int rounds)
    {
        string plain = Path.Combine(dir, "plain");
        string ours = Path.Combine(dir, "ours.enc");
        string oursBack = Path.Combine(dir, "ours.dec");
        string theirs = Path.Combine(dir, "openssl.enc");
        string theirsBack = Path.Combine(dir, "openssl.dec");

        // Warm up the code paths and the tool on a small file first.
        WriteRandomFile(plain, 1);
        Encryption.EncryptFile(plain, ours, PASS);
        Encryption.DecryptFile(ours, oursBack, PASS);
        // A missing or failing openssl throws here, before time is spent on the big files.
        OpenSsl(false, plain, theirs);
        OpenSsl(true, theirs, theirsBack);

        // Peak working set: reset the high-water mark where the kernel allows it, then read how far it rose.
        WriteRandomFile(plain, memoryMib);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The order matters: garbage from the warm-up is collected, the peak is reset, and only
        // then is the starting value read. Without a reset, the difference shows only growth
        // beyond the highest point of the run so far.
        bool reset = ResetPeak();
        long before = StatusKib("VmHWM:");
        double memEncrypt = Seconds(() => Encryption.EncryptFile(plain, ours, PASS));
        double memDecrypt = Seconds(() => Encryption.DecryptFile(ours, oursBack, PASS));
        long after = StatusKib("VmHWM:");
        // Compared after the second peak reading, so the memory used for hashing is not charged to
        // the container.
        if (!SameContent(plain, oursBack)) throw new InvalidOperationException("The decrypted file differs from the original.");
        foreach (string f in new[] { plain, ours, oursBack }) File.Delete(f);
        // Both readings are in KiB: a rise from 81,920 to 87,040 gives 5.0 MiB.
        double addedMib = (after - before) / 1024.0;
        Console.WriteLine($"## Memory on a {memoryMib} MiB file");
        Console.WriteLine();
        Console.WriteLine("| Measure | Value | Target |");
        Console.WriteLine("|---|---|---|");
        Console.WriteLine($"| Peak working set before | {before / 1024.0:F1} MiB{(reset ? "" : " (peak not resettable: whole-run peak)")} | |");
        Console.WriteLine($"| Peak working set added by encrypt + decrypt | {addedMib:F1} MiB | < 16 MiB |");
        Console.WriteLine($"| Encrypt, decrypt time | {memEncrypt:F2} s, {memDecrypt:F2} s | |");

        Console.WriteLine();
        WriteRandomFile(plain, mib);
        var encrypt = new List<double>();
        var decrypt = new List<double>();
        var sslEncrypt = new List<double>();
        var sslDecrypt = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            // Each side decrypts what it encrypted earlier in the same round, so encryption has to
            // come first. Taking turns exposes both to similar machine load. The openssl times
            // include starting its process.
            encrypt.Add(Seconds(() => Encryption.EncryptFile(plain, ours, PASS)));
            sslEncrypt.Add(Seconds(() => OpenSsl(false, plain, theirs)));
            decrypt.Add(Seconds(() => Encryption.DecryptFile(ours, oursBack, PASS)));
            sslDecrypt.Add(Seconds(() => OpenSsl(true, theirs, theirsBack)));
        }
        if (!SameContent(plain, oursBack)) throw new InvalidOperationException("The decrypted file differs from the original.");
        foreach (string f in new[] { plain, ours, oursBack, theirs, theirsBack }) File.Delete(f);

        // Both sides handle the same number of bytes, so throughput is the inverse of time: 0.30 s
        // for openssl against 0.40 s for ours gives 0.75.
        double encRatio = Median(sslEncrypt) / Median(encrypt);
        double decRatio = Median(sslDecrypt) / Median(decrypt);
        Console.WriteLine($"## Save container on a {mib} MiB file ({rounds} rounds, medians)");
        Console.WriteLine();
        Console.WriteLine("| Operation | Ours | openssl enc | Ours / openssl throughput | Target |");
        Console.WriteLine("|---|---|---|---|---|");
        Console.WriteLine($"| Encrypt | {Rate(mib, encrypt)} | {Rate(mib, sslEncrypt)} | {encRatio:F2} | >= 0.6 |");
        Console.WriteLine($"| Decrypt | {Rate(mib, decrypt)} | {Rate(mib, sslDecrypt)} | {decRatio:F2} | >= 0.5 |");

        bool pass = encRatio >= 0.6 && decRatio >= 0.5 && addedMib < 16;
        Console.WriteLine();
        Console.WriteLine(pass ? "All targets met." : "A target was missed.");
        return pass ? 0 : 1;
    }

    private static void OpenSsl(bool decrypt, string input, string output)
    {
        // Redirecting the error stream and setting the child's environment both require
        // UseShellExecute to be false.
        var info = new ProcessStartInfo("openssl") { UseShellExecute = false, RedirectStandardError = true };
        info.ArgumentList.Add("enc");
        if (decrypt) info.ArgumentList.Add("-d");
        foreach (string a in new[] { "-aes-256-cbc", "-pbkdf2", "-iter", "1000", "-md", "sha1", "-in", input, "-out", output, "-pass", "env:MUSTER_BENCH_PASS" })
            info.ArgumentList.Add(a);
        // The child takes the pass phrase from this variable, which keeps it off the command line.
        info.Environment["MUSTER_BENCH_PASS"] = PASS;
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("openssl did not start");
        // Read to the end before waiting: a child blocked on a full error pipe would never exit.
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("openssl failed: " + error);
    }

    private static void WriteRandomFile(string path, int mib)
    {
        byte[] chunk = new byte[MIB];
        // Create truncates an earlier file, so a smaller size leaves no old tail. Buffer size 0
        // turns off the stream's own buffering, and each 1 MiB chunk is written directly, so
        // memory stays at one chunk for any file size.
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        for (int i = 0; i < mib; i++)
        {
            RandomNumberGenerator.Fill(chunk);
            f.Write(chunk);
        }
    }

    private static bool SameContent(string a, string b)
    {
        using FileStream fa = File.OpenRead(a);
        using FileStream fb = File.OpenRead(b);
        // Unequal lengths settle it without hashing. Otherwise both files are hashed as streams,
        // so neither is loaded whole.
        return fa.Length == fb.Length && SHA256.HashData(fa).AsSpan().SequenceEqual(SHA256.HashData(fb));
    }

    private static double Seconds(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, leaving the caller's list in round order. The list must not be empty,
        // which holds because IntOption rejects a round count below 1. An even count averages the
        // middle pair: 1, 2, 4, 9 gives 3.
        var sorted = new List<double>(values);
        sorted.Sort();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>
    /// 256 MiB with a median of 0.5 s prints "512 MiB/s (0.500 s)".
    /// </summary>
    private static string Rate(int mib, List<double> seconds) => $"{mib / Median(seconds):F0} MiB/s ({Median(seconds):F3} s)";

    private static bool ResetPeak()
    {
        try
        {
            // Writing 5 here makes Linux reset the peak that VmHWM reports. A refused write or a
            // missing file returns false, and the report then labels the peak as covering the
            // whole run.
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>A "kB" line of /proc/self/status, in KiB.</summary>
    private static long StatusKib(string key)
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
            // "VmHWM:    12345 kB" loses its key and padding, then splits at the space to leave
            // "12345".
            string number = line[key.Length..].Trim().Split(' ')[0];
            return long.Parse(number, CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException($"/proc/self/status has no {key} line");
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        string? v = StringOption(args, name);
        if (v is null) return fallback;
        // Only an absent option gets the fallback. Zero, negatives, text and numbers too big for
        // an int all throw.
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new ArgumentException($"{name} takes a positive whole number, not \"{v}\"");
        return n;
    }

    private static string? StringOption(string[] args, string name)
    {
        for (int i = 0; i < args.Length; i++)
        {
            // The first match wins. Null means the option is absent, while a name standing last
            // without a value throws.
            if (args[i] != name) continue;
            if (i + 1 >= args.Length) throw new ArgumentException($"{name} needs a value");
            return args[i + 1];
        }
        return null;
    }
}
