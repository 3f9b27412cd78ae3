using System;

namespace Muster.Desktop;

/// <summary>The program players start: parses the command line and runs the game.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        if (LaunchAhead.Worthwhile(args))
        {
            // The window opens while a worker reads the command line.
            using LaunchAhead ahead = LaunchAhead.Begin(args);
            ahead.OpenWindow();
            DesktopOptions? read = ahead.Options(out int code);
            return read is null ? code : GameRunner.Run(read, ahead);
        }
        DesktopOptions? options = CommandLine.Parse(args, Console.Out, Console.Error, out int exitCode);
        if (options is null) return exitCode;
        StartupTrace.Mark("parsed");
        return GameRunner.Run(options);
    }
}
