namespace Muster.Desktop.Tests;

/// <summary>The quick look at the arguments that decides whether the window opens before the command line is read.</summary>
public sealed class LaunchAheadTests
{
    [Theory]
    [InlineData(":0", null, true, new string[0])]
    [InlineData(null, "wayland-0", true, new[] { "--frames", "10" })]
    [InlineData(null, null, false, new[] { "--frames", "10" })]
    [InlineData("", "", false, new string[0])]
    [InlineData(":0", null, false, new[] { "--seed", "3", "--headless" })]
    [InlineData(":0", null, false, new[] { "--headless=true" })]
    [InlineData(":0", null, false, new[] { "--help" })]
    [InlineData(":0", null, false, new[] { "-h" })]
    [InlineData(":0", null, false, new[] { "-?" })]
    [InlineData(":0", null, false, new[] { "--version" })]
    [InlineData(":0", null, true, new[] { "--data-dir", "--headless-notes" })]
    public void The_window_opens_ahead_when_a_display_is_named_and_no_argument_asks_for_none(string? display, string? wayland, bool expected, string[] args)
        => Assert.Equal(expected, LaunchAhead.Worthwhile(args, display, wayland));

    [Theory]
    [InlineData(540, new string[0])]
    [InlineData(960, new[] { "--width", "960" })]
    [InlineData(960, new[] { "--frames", "3", "--width=960" })]
    [InlineData(960, new[] { "--width:960" })]
    [InlineData(540, new[] { "--width", "wide" })]
    [InlineData(540, new[] { "--width" })]
    [InlineData(540, new[] { "--widths", "960" })]
    public void The_size_is_read_from_the_arguments_as_the_command_line_would_read_it(int expected, string[] args)
        => Assert.Equal(expected, LaunchAhead.SizeIn(args, "--width", 540));
}
