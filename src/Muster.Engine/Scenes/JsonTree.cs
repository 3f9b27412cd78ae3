using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Muster.Engine;

/// <summary>
/// A small JSON tree that the writers fill and print in one fixed form: keys in the order they
/// were added, two-space indents, "\n" newlines, numbers in the shortest form that reads back to
/// the same value. An object or list whose one-line form fits in <see cref="INLINE_WIDTH"/>
/// characters is printed on one line, which keeps files short (half a pretty-printed scene is
/// indentation) and still readable. The same tree always prints the same text.
/// </summary>
internal abstract class JsonNode
{
    /// <summary>The longest one-line form an object or list may have to be printed on one line.</summary>
    public const int INLINE_WIDTH = 100;

    /// <summary>The length of the one-line form, or a number above <paramref name="limit"/> once it is known to be longer.</summary>
    public abstract int InlineLength(int limit);

    /// <summary>Prints the one-line form.</summary>
    public abstract void PrintInline(StringBuilder sb);

    protected bool FitsInline => InlineLength(INLINE_WIDTH) <= INLINE_WIDTH;

    public static JsonNode Of(string? text) => text is null ? JsonScalar.@null : new JsonScalar(Quote(text));

    public static JsonNode Of(bool value) => value ? JsonScalar.@true : JsonScalar.@false;

    public static JsonNode Of(long value) => new JsonScalar(value.ToString(CultureInfo.InvariantCulture));

    public static JsonNode Of(ulong value) => new JsonScalar(value.ToString(CultureInfo.InvariantCulture));

    public static JsonNode Of(decimal value) => new JsonScalar(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A float in its shortest round-trip form; values JSON has no number for are written as the strings "NaN", "Infinity", "-Infinity".</summary>
    public static JsonNode Of(float value)
    {
        if (float.IsNaN(value)) return Of("NaN");
        if (float.IsPositiveInfinity(value)) return Of("Infinity");
        if (float.IsNegativeInfinity(value)) return Of("-Infinity");
        return new JsonScalar(value.ToString("R", CultureInfo.InvariantCulture));
    }

    public static JsonNode Of(double value)
    {
        if (double.IsNaN(value)) return Of("NaN");
        if (double.IsPositiveInfinity(value)) return Of("Infinity");
        if (double.IsNegativeInfinity(value)) return Of("-Infinity");
        return new JsonScalar(value.ToString("R", CultureInfo.InvariantCulture));
    }

    public static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2);
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
        return sb.ToString();
    }

    /// <summary>The whole tree as text, ending with a newline.</summary>
    public string Print()
    {
        var sb = new StringBuilder(4096);
        Print(sb, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    public abstract void Print(StringBuilder sb, int indent);

    protected static void Indent(StringBuilder sb, int indent) => sb.Append(' ', indent * 2);
}

internal sealed class JsonScalar : JsonNode
{
    public static readonly JsonScalar @null = new("null");
    public static readonly JsonScalar @true = new("true");
    public static readonly JsonScalar @false = new("false");

    public readonly string text;

    public JsonScalar(string text) => this.text = text;

    public override int InlineLength(int limit) => text.Length;

    public override void PrintInline(StringBuilder sb) => sb.Append(text);

    public override void Print(StringBuilder sb, int indent) => sb.Append(text);
}

internal sealed class JsonArray : JsonNode
{
    public readonly List<JsonNode> items = new();

    public JsonArray Add(JsonNode node)
    {
        items.Add(node);
        return this;
    }

    public override int InlineLength(int limit)
    {
        int n = 2;
        for (int i = 0; i < items.Count && n <= limit; i++) n += items[i].InlineLength(limit - n) + (i > 0 ? 2 : 0);
        return n;
    }

    public override void PrintInline(StringBuilder sb)
    {
        sb.Append('[');
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            items[i].PrintInline(sb);
        }
        sb.Append(']');
    }

    public override void Print(StringBuilder sb, int indent)
    {
        if (FitsInline)
        {
            PrintInline(sb);
            return;
        }
        sb.Append("[\n");
        for (int i = 0; i < items.Count; i++)
        {
            Indent(sb, indent + 1);
            items[i].Print(sb, indent + 1);
            sb.Append(i < items.Count - 1 ? ",\n" : "\n");
        }
        Indent(sb, indent);
        sb.Append(']');
    }
}

internal sealed class JsonObject : JsonNode
{
    public readonly List<KeyValuePair<string, JsonNode>> members = new();

    public int Count => members.Count;

    public JsonObject Add(string key, JsonNode value)
    {
        members.Add(new KeyValuePair<string, JsonNode>(key, value));
        return this;
    }

    public override int InlineLength(int limit)
    {
        int n = 2;
        for (int i = 0; i < members.Count && n <= limit; i++)
            n += Quote(members[i].Key).Length + 2 + members[i].Value.InlineLength(limit - n) + (i > 0 ? 2 : 0);
        return n;
    }

    public override void PrintInline(StringBuilder sb)
    {
        sb.Append('{');
        for (int i = 0; i < members.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(Quote(members[i].Key)).Append(": ");
            members[i].Value.PrintInline(sb);
        }
        sb.Append('}');
    }

    public override void Print(StringBuilder sb, int indent)
    {
        if (FitsInline)
        {
            PrintInline(sb);
            return;
        }
        sb.Append("{\n");
        for (int i = 0; i < members.Count; i++)
        {
            Indent(sb, indent + 1);
            sb.Append(Quote(members[i].Key)).Append(": ");
            members[i].Value.Print(sb, indent + 1);
            sb.Append(i < members.Count - 1 ? ",\n" : "\n");
        }
        Indent(sb, indent);
        sb.Append('}');
    }
}
