using System;

namespace Muster.Engine;

/// <summary>A content file (scene, prefab, asset, build list, settings) that cannot be used, with where and why.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string objectPath, string field, string problem)
        : base(Format(file, objectPath, field, problem))
    {
        this.file = file;
        this.objectPath = objectPath;
        this.field = field;
        this.problem = problem;
    }

    public ContentException()
    {
        file = objectPath = field = problem = "";
    }

    public ContentException(string message) : base(message)
    {
        file = objectPath = field = "";
        problem = message;
    }

    public ContentException(string message, Exception inner) : base(message, inner)
    {
        file = objectPath = field = "";
        problem = message;
    }

    public string file { get; }
    public string objectPath { get; }
    public string field { get; }
    public string problem { get; }

    /// <summary>Longest part of a text from content or a script that a message quotes.</summary>
    public const int QUOTE_LIMIT = 60;

    /// <summary>
    /// The text in double quotes for a message, cut to its first <see cref="QUOTE_LIMIT"/>
    /// characters (with its length) when longer: a huge bad value must not make a huge log line.
    /// </summary>
    public static string Quote(string? text)
    {
        if (text is null) return "null";
        if (text.Length <= QUOTE_LIMIT) return "\"" + text + "\"";
        int cut = QUOTE_LIMIT;
        // Never split a surrogate pair.
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return "\"" + text[..cut] + "...\" (" + text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters)";
    }

    /// <summary>A text cut to the quoting limit, without quotes.</summary>
    public static string Shorten(string text) => text.Length <= QUOTE_LIMIT ? text : Quote(text);

    private static string Format(string file, string objectPath, string field, string problem)
    {
        string where = file;
        if (objectPath.Length > 0) where += ", object " + Quote(objectPath);
        if (field.Length > 0) where += ", field " + Quote(field);
        return $"{where}: {problem}";
    }
}
