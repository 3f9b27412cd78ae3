using Muster.Game;

/// <summary>
/// The studio's static toolbox: a delayed call hosted by the game manager, rich-text wrappers for
/// log lines and three log entry points. Partial so the input helpers (joystick reading, swipe
/// and hold forwarders, the cached camera) can live in files of their own.
/// </summary>
public static partial class TarvUtility
{
    private static readonly Action<object?, Object?> s_normalLog = Debug.Log;
    private static readonly Action<object?, Object?> s_errorLog = Debug.LogError;

    /// <summary>
    /// Off by default: the log entry points write nothing, as in a shipped build. Turn it on in a
    /// development build to see their lines, each written as its symbol prefix followed by the message.
    /// </summary>
    public static bool developmentBuild { get; set; }

    /// <summary>
    /// Calls <paramref name="funtionToDelay"/> after <paramref name="delayDuration"/> seconds of game
    /// time, from a routine on the game manager. Without a game manager nothing happens; when the game
    /// manager goes away during the wait, the call never comes.
    /// </summary>
    public static void FunctionDelayer(Action funtionToDelay, float delayDuration)
    {
        ArgumentNullException.ThrowIfNull(funtionToDelay);
        GameManager? host = GameManager.instance;
        if (host == null) return;
        host.StartCoroutine(CO_FunctionDelayer(funtionToDelay, delayDuration));
    }

    private static IEnumerator CO_FunctionDelayer(Action funtionToDelay, float delayDuration)
    {
        yield return new WaitForSeconds(delayDuration);
        funtionToDelay();
    }

    /// <summary>Wraps the text in a colour tag: "&lt;color=" + color + "&gt; " + text + "&lt;/color&gt;" (a blank after the opening tag).</summary>
    public static string Color(string myString, string color) => "<color=" + color + "> " + myString + "</color>";

    /// <summary>Wraps the text in a bold tag.</summary>
    public static string Bold(string myString) => "<b>" + myString + "</b>";

    /// <summary>Wraps the text in an italic tag.</summary>
    public static string Italic(string myString) => "<i>" + myString + "</i>";

    /// <summary>A plain line about <paramref name="myObj"/>; written only in a development build.</summary>
    public static void Log(Object? myObj, object? msg) => DoLog(s_normalLog, "", myObj, msg);

    /// <summary>A line marked with two green hearts; written only in a development build.</summary>
    public static void LogSuccess(Object? myObj, object? msg) => DoLog(s_normalLog, Color("\u2665 \u2665 ", "green"), myObj, msg);

    /// <summary>An error line marked with a red exclamation-question mark; written only in a development build.</summary>
    public static void LogError(Object? myObj, object? msg) => DoLog(s_errorLog, Color("\u2049 ", "red"), myObj, msg);

    // The one place the three entry points write through, so switching them off costs one test.
    private static void DoLog(Action<object?, Object?> logMethod, string prefix, Object? obj, object? msg)
    {
        if (!developmentBuild) return;
        logMethod(prefix + (msg?.ToString() ?? "Null"), obj);
    }
}
