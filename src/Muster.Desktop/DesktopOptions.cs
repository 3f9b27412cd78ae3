namespace Muster.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public string? dataDir { get; init; }
    public string? contentDir { get; init; }
    public string? buildFile { get; init; }
    public int? seed { get; init; }
    public int? scene { get; init; }
    public bool headless { get; init; }
    public int? frames { get; init; }
    public float? dt { get; init; }
    public string? screenshot { get; init; }
    public string? inputScript { get; init; }
    public bool autoplay { get; init; }
    /// <summary>The level for both the console and Player.log; null for the default (console warnings and errors, the file everything).</summary>
    public string? logLevel { get; init; }
    public int width { get; init; } = CommandLine.DEFAULT_WIDTH;
    public int height { get; init; } = CommandLine.DEFAULT_HEIGHT;
    public bool fullscreen { get; init; }

    /// <summary>Run as a development build (<see cref="global::TarvUtility.developmentBuild"/>).</summary>
    public bool development { get; init; }

    /// <summary>Print the match-state digest every this many frames and at exit; null for never.</summary>
    public int? hashEvery { get; init; }

    /// <summary>Workers of the job system, the main thread included; null for one per core.</summary>
    public int? workers { get; init; }

    /// <summary>A replay file to play back.</summary>
    public string? replay { get; init; }
}
