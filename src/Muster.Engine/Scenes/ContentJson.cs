using System;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Muster.Engine;

/// <summary>
/// Reads the JSON of content files (scenes, prefabs, materials, assets, meshes, the build list,
/// settings, input scripts): comments and trailing commas are allowed, and text that is not JSON
/// is a <see cref="ContentException"/> naming the file, the line and the position.
/// </summary>
internal static class ContentJson
{
    private static readonly JsonDocumentOptions s_options = Options(0);

    private static JsonDocumentOptions Options(int maxDepth)
        => new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = maxDepth };

    /// <summary>Reads the file at <paramref name="fullPath"/> (a UTF-8 byte order mark is skipped); <paramref name="file"/> names it in messages.</summary>
    public static JsonDocument ReadFile(string fullPath, string file) => Parse(File.ReadAllBytes(fullPath).AsMemory().TrimUtf8Bom(), file);

    /// <summary>Parses UTF-8 text; <paramref name="maxDepth"/> 0 is the reader's usual limit of 64.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, string file, int maxDepth = 0)
    {
        try
        {
            return JsonDocument.Parse(utf8, maxDepth == 0 ? s_options : Options(maxDepth));
        }
        catch (JsonException e)
        {
            throw new ContentException(file, "", "", Problem(e));
        }
    }

    public static JsonDocument Parse(string text, string file)
    {
        try
        {
            return JsonDocument.Parse(text, s_options);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, "", "", Problem(e));
        }
    }

    /// <summary>"not valid JSON (line 3, position 7): ...", counting lines and positions from 1.</summary>
    public static string Problem(JsonException e)
    {
        // The reader's own text ends with its place counted from 0, which would contradict ours.
        string reason = e.Message;
        int place = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (place > 0) reason = reason[..place];
        if (e.LineNumber is not { } line) return "not valid JSON: " + reason;
        string at = "line " + (line + 1).ToString(CultureInfo.InvariantCulture);
        if (e.BytePositionInLine is { } position) at += ", position " + (position + 1).ToString(CultureInfo.InvariantCulture);
        return $"not valid JSON ({at}): {reason}";
    }
}
