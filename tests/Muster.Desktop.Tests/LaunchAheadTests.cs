/*
 * Pins down two scans of the raw arguments: Worthwhile, which combines them with whether a display
 * is reachable, and SizeIn, which picks out one number or a fallback.
 */
namespace Muster.Desktop.Tests;

/// <summary>The quick look at the arguments that decides whether the window opens before the command line is read.</summary>
public sealed class LaunchAheadTests
{
    /// <summary>
    /// An option has to match by its whole name: --headless=true rules the window out, while
    /// --headless-notes does not. Without a display the answer is false even for ordinary
    /// arguments.
    /// </summary>
    [Theory]
    [InlineData(true, true, new string[0])]
    [InlineData(true, true, new[] { "--frames", "10" })]
    [InlineData(false, false, new[] { "--frames", "10" })]
    [InlineData(true, false, new[] { "--seed", "3", "--headless" })]
    [InlineData(true, false, new[] { "--headless=true" })]
    [InlineData(true, false, new[] { "--help" })]
    [InlineData(true, false, new[] { "-h" })]
    [InlineData(true, false, new[] { "-?" })]
    [InlineData(true, false, new[] { "--version" })]
    [InlineData(true, true, new[] { "--data-dir", "--headless-notes" })]
    public void The_window_opens_ahead_when_a_display_answers_and_no_argument_asks_for_none(bool displayReachable, bool expected, string[] args)
        => Assert.Equal(expected, LaunchAhead.Worthwhile(args, displayReachable));

    /// <summary>
    /// The value may be the next argument or follow = or : in the same one. A value that is no
    /// number, a missing value or a longer name such as --widths gives the fallback, 540.
    /// </summary>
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
