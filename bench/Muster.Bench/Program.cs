/*
 * Picks what to run from the first argument alone, by exact, case-sensitive match. A mode word
 * hands the remaining arguments to that measure, whose result becomes the process exit code, and
 * the return keeps the benchmark runner from starting as well. Anything else, including no
 * arguments, goes whole to the runner.
 */
using System;
using BenchmarkDotNet.Running;

namespace Muster.Bench;

/// <summary>Runs the benchmarks: dotnet run -c Release --project bench/Muster.Bench -- --filter '*'.</summary>
public static class Program
{
    public static void Main(string[] args)
    {
        // Console measures that do not fit the benchmark runner take a mode word first.
        if (args.Length > 0 && args[0] == "save-throughput")
        {
            // The mode word is cut off first: "save-throughput --mib 64" reaches Run as "--mib",
            // "64".
            Environment.ExitCode = Save.ContainerThroughput.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "balance")
        {
            Environment.ExitCode = Balance.BalanceRun.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "stress")
        {
            Environment.ExitCode = Match.MatchStress.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "look")
        {
            Environment.ExitCode = Desktop.LookFrames.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "scaling")
        {
            Environment.ExitCode = Match.ScalingRun.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "queries")
        {
            Environment.ExitCode = QueryRatio.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "startup")
        {
            Environment.ExitCode = Startup.StartupTimer.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
