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
    public string logLevel { get; init; } = "debug";
    public int width { get; init; } = CommandLine.DEFAULT_WIDTH;
    public int height { get; init; } = CommandLine.DEFAULT_HEIGHT;
    public bool fullscreen { get; init; }

    /// <summary>Run as a development build (<see cref="global::TarvUtility.developmentBuild"/>).</summary>
    public bool development { get; init; }
}
