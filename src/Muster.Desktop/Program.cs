using System;

namespace Muster.Desktop;

/// <summary>The program players start: parses the command line and runs the game.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions? options = CommandLine.Parse(args, Console.Out, Console.Error, out int exitCode);
        if (options is null) return exitCode;
        return GameRunner.Run(options);
    }
}
