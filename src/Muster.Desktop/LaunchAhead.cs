using System;
using System.Globalization;
using System.Threading.Tasks;
using Muster.Engine;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>
/// What a windowed start begins before its command line has been read. Reading the command line
/// compiles a whole library, and opening the window takes longer than anything else at start-up,
/// yet the window needs nothing of the options but its size. So when the arguments may well ask
/// for a window (see <see cref="Worthwhile"/>), the main thread opens it, hidden, while a worker
/// reads them and then makes the world and starts reading the first scene; other workers
/// rasterise the fonts and compile the code of the scene loader and the renderer. Once the
/// options are known the window is shown, or closed unseen when the run does not want it after
/// all (a usage error, a headless run the quick look missed, another size).
/// </summary>
internal sealed class LaunchAhead : IDisposable
{
    private static readonly string[] s_noWindow = { "--headless", "--help", "-h", "-?", "/?", "/h", "--version", "--replay" };

    private readonly string[] _args;
    private readonly Task<Parsed> _parsing;
    private Task<PreparedFonts>? _fonts;
    private bool _hostTaken;
    private int _width;
    private int _height;
    private bool _open;
    private bool _failed;

    /// <summary>The options read (null when the run ends at once, with <see cref="exitCode"/>), and the world being made for a windowed run.</summary>
    private sealed record Parsed(DesktopOptions? options, int exitCode, Task<GameHost>? host);

    private LaunchAhead(string[] args)
    {
        _args = args;
        _fonts = Task.Run(TextDrawer.Prepare);
        _ = Task.Run(GameRunner.WarmUp);
        _parsing = Task.Run(() =>
        {
            DesktopOptions? options = CommandLine.Parse(args, Console.Out, Console.Error, out int exitCode);
            StartupTrace.Mark("parsed");
            Task<GameHost>? host = options is { headless: false } ? Task.Run(() => GameRunner.MakeHost(options)) : null;
            return new Parsed(options, exitCode, host);
        });
    }

    /// <summary>
    /// Whether to open the window before the command line is read: a display answers and no
    /// argument plainly asks for no window. A wrong guess only costs the time to close the
    /// hidden window again.
    /// </summary>
    public static bool Worthwhile(string[] args) => Worthwhile(args, GameWindow.DisplayReachable());

    internal static bool Worthwhile(string[] args, bool displayReachable)
    {
        if (!displayReachable) return false;
        foreach (string a in args)
        {
            foreach (string word in s_noWindow)
            {
                if (a == word || a.StartsWith(word + "=", StringComparison.Ordinal) || a.StartsWith(word + ":", StringComparison.Ordinal)) return false;
            }
        }
        return true;
    }

    /// <summary>Starts the workers; call <see cref="OpenWindow"/> next, on the main thread.</summary>
    public static LaunchAhead Begin(string[] args) => new(args);

    /// <summary>Opens the window, hidden, at the size the arguments seem to ask for (the default when they do not say).</summary>
    public void OpenWindow()
    {
        _width = SizeIn(_args, "--width", CommandLine.DEFAULT_WIDTH);
        _height = SizeIn(_args, "--height", CommandLine.DEFAULT_HEIGHT);
        _open = GameWindow.Open(_width, _height, hidden: true);
        _failed = !_open;
    }

    /// <summary>The command line as read: the options, or null and the exit code of a run that ends at once (help, a usage error).</summary>
    public DesktopOptions? Options(out int exitCode)
    {
        Parsed parsed = _parsing.GetAwaiter().GetResult();
        exitCode = parsed.exitCode;
        return parsed.options;
    }

    /// <summary>
    /// Shows the window opened ahead when it has the size the options ask for, and returns true;
    /// otherwise closes it unseen and returns false, for the caller to open one itself. Throws
    /// when the window could not be opened at all, as opening it again would not help.
    /// </summary>
    public bool TakeWindow(DesktopOptions options, bool multisampling = true)
    {
        if (_failed) throw new NoWindowException();
        if (!_open) return false;
        _open = false;
        // The window opened ahead is multisampled; a player who turned that off gets a new one.
        if (options.width == _width && options.height == _height && multisampling)
        {
            GameWindow.Show();
            return true;
        }
        Raylib.CloseWindow();
        return false;
    }

    /// <summary>The fonts being rasterised; the caller owns them from now on.</summary>
    public Task<PreparedFonts> TakeFonts()
    {
        Task<PreparedFonts> fonts = _fonts ?? throw new InvalidOperationException("The fonts were taken already.");
        _fonts = null;
        return fonts;
    }

    /// <summary>The world being made for the windowed run; the caller owns it from now on.</summary>
    public Task<GameHost> TakeHost()
    {
        Task<GameHost>? host = _hostTaken || !_parsing.IsCompletedSuccessfully ? null : _parsing.Result.host;
        if (host is null) throw new InvalidOperationException("No world is being made: read the options of a windowed run first, and take it once.");
        _hostTaken = true;
        return host;
    }

    /// <summary>The value of "NAME N", "NAME=N" or "NAME:N" among the arguments, or the fallback.</summary>
    internal static int SizeIn(string[] args, string name, int fallback)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value = a == name && i + 1 < args.Length ? args[i + 1]
                : a.Length > name.Length + 1 && a.StartsWith(name, StringComparison.Ordinal) && a[name.Length] is '=' or ':' ? a[(name.Length + 1)..]
                : null;
            if (value is not null) return int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : fallback;
        }
        return fallback;
    }

    /// <summary>Closes what was made ahead and not taken: the hidden window, the fonts, the world.</summary>
    public void Dispose()
    {
        if (_open) Raylib.CloseWindow();
        _open = false;
        if (_fonts is not null) GameRunner.Finished(_fonts)?.Dispose();
        _fonts = null;
        // A parse still running has nothing to close yet; the run ends, and takes its workers with it.
        if (!_hostTaken && _parsing.IsCompletedSuccessfully && _parsing.Result.host is { } host) GameRunner.Finished(host)?.Dispose();
        _hostTaken = true;
    }
}
