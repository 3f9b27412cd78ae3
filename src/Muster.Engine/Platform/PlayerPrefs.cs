using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Muster.Engine;

/// <summary>
/// Small values kept between runs by key: whole numbers, numbers and text, one type per key
/// (writing another type replaces the value; reading a key as the wrong type gives the default).
/// They live in prefs.json in the <see cref="DataFolder"/>, read on first use and written on every
/// change, safely: a crash mid-write leaves the old file or the new one. A file that cannot be
/// read as preferences is moved aside to prefs.json.bad-TIMESTAMP with a warning naming it, and
/// the defaults are used. A write that fails is logged as an error; the values stay in memory
/// and the write is tried again on the next change or <see cref="Save"/>.
/// <para>The file: <c>{ "CurrentLevel": { "int": 4 }, "volume": { "float": 0.5 }, "name": { "string": "Ann" } }</c>.</para>
/// </summary>
public static class PlayerPrefs
{
    /// <summary>The preferences file's name in the data folder.</summary>
    public const string FILE_NAME = "prefs.json";

    private static readonly object s_lock = new();
    private static Dictionary<string, Entry>? s_values;
    private static string? s_file;
    private static bool s_unsaved;

    // A file that exists but could not be read is never written over: this run keeps its values in memory.
    private static bool s_readOnly;

    /// <summary>Reads the file's text; tests replace it to act out a file that cannot be read.</summary>
    internal static Func<string, string> readAllText = f => File.ReadAllText(f, Encoding.UTF8);

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly struct Entry
    {
        public readonly Kind kind;
        public readonly int intValue;
        public readonly float floatValue;
        public readonly string? stringValue;

        public Entry(int v)
        {
            kind = Kind.Int;
            intValue = v;
        }

        public Entry(float v)
        {
            kind = Kind.Float;
            floatValue = v;
        }

        public Entry(string v)
        {
            kind = Kind.String;
            stringValue = v;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock) return Values().TryGetValue(Key(key), out Entry e) && e.kind == Kind.Int ? e.intValue : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock) return Values().TryGetValue(Key(key), out Entry e) && e.kind == Kind.Float ? e.floatValue : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock) return Values().TryGetValue(Key(key), out Entry e) && e.kind == Kind.String ? e.stringValue! : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(value));

    public static void SetFloat(string key, float value) => Set(key, new Entry(value));

    public static void SetString(string key, string value) => Set(key, new Entry(value ?? throw new ArgumentNullException(nameof(value))));

    /// <summary>True when a value of any type is stored under the key.</summary>
    public static bool HasKey(string key)
    {
        lock (s_lock) return Values().ContainsKey(Key(key));
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            if (Values().Remove(Key(key))) Write();
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            Dictionary<string, Entry> values = Values();
            if (values.Count == 0 && !s_unsaved) return;
            values.Clear();
            Write();
        }
    }

    /// <summary>Writes values whose earlier write failed; every change is written at once, so otherwise there is nothing to do.</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            Values();
            if (s_unsaved) Write();
        }
    }

    /// <summary>Forgets the values held in memory, as a new run of the program would; the next use reads the file again.</summary>
    internal static void Unload()
    {
        lock (s_lock)
        {
            s_values = null;
            s_file = null;
            s_unsaved = false;
            s_readOnly = false;
        }
    }

    private static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private static void Set(string key, Entry entry)
    {
        Key(key);
        lock (s_lock)
        {
            Values()[key] = entry;
            Write();
        }
    }

    /// <summary>The values of the current data folder's file, read on first use (and again if the data folder changed).</summary>
    private static Dictionary<string, Entry> Values()
    {
        string file;
        try
        {
            file = DataFolder.GetPath(FILE_NAME);
        }
        catch (IOException e)
        {
            // No data folder: keep the values in memory for this run.
            if (s_values is null || s_file is not null) Debug.LogError($"Preferences are kept in memory only: {e.Message}");
            s_file = null;
            return s_values ??= new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
        if (s_values is not null && s_file == file) return s_values;
        s_file = file;
        s_unsaved = false;
        s_readOnly = false;
        s_values = Read(file);
        return s_values;
    }

    private static Dictionary<string, Entry> Read(string file)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        // A folder in the file's place is a file that cannot be read, not a missing one.
        if (!File.Exists(file) && !Directory.Exists(file)) return values;
        string text;
        try
        {
            text = readAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            s_readOnly = true;
            Debug.LogWarning($"The preferences file \"{file}\" cannot be read ({e.Message}); it is left as it is, the defaults are used and progress will not be kept this run.");
            return values;
        }
        string? problem = Parse(text, values);
        if (problem is null) return values;
        values.Clear();
        try
        {
            string aside = SafeFile.MoveAside(file);
            Debug.LogWarning($"The preferences file \"{file}\" is damaged ({problem}); it was moved to \"{aside}\" and the defaults are used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The preferences file \"{file}\" is damaged ({problem}) and cannot be moved aside ({e.Message}); the defaults are used.");
        }
        return values;
    }

    /// <summary>Fills <paramref name="values"/> from the file's text; returns what is wrong, or null.</summary>
    private static string? Parse(string text, Dictionary<string, Entry> values)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            return ContentJson.Problem(e);
        }
        using (doc)
        {
            try
            {
                return ParseKeys(doc, values);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                // A value of a type the reader did not expect; the file is not preferences.
                return "a value of the wrong type: " + ContentException.Quote(e.Message);
            }
        }
    }

    private static string? ParseKeys(JsonDocument doc, Dictionary<string, Entry> values)
    {
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "expected an object of keys";
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                JsonElement v = p.Value;
                if (v.ValueKind != JsonValueKind.Object) return $"key {ContentException.Quote(p.Name)}: expected {{\"int\": ...}}, {{\"float\": ...}} or {{\"string\": ...}}";
                int fields = 0;
                foreach (JsonProperty typed in v.EnumerateObject())
                {
                    fields++;
                    Entry? entry = typed.Name switch
                    {
                        "int" => typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out int i) ? new Entry(i) : null,
                        "float" => ReadFloat(typed.Value) is float f ? new Entry(f) : null,
                        "string" => typed.Value.ValueKind == JsonValueKind.String ? new Entry(typed.Value.GetString()!) : null,
                        _ => null,
                    };
                    if (entry is null) return $"key {ContentException.Quote(p.Name)}: {ContentException.Quote(typed.Name)} does not hold a value of that type";
                    values[p.Name] = entry.Value;
                }
                if (fields != 1) return $"key {ContentException.Quote(p.Name)}: expected exactly one of int, float or string";
            }
        }
        return null;
    }

    private static float? ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out float f) && float.IsFinite(f) ? f : null;
        if (e.ValueKind != JsonValueKind.String) return null;
        return e.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => null,
        };
    }

    private static void Write()
    {
        if (s_readOnly) return;
        if (s_file is null)
        {
            s_unsaved = true;
            return;
        }
        var keys = new List<string>(s_values!.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (string key in keys)
            {
                Entry e = s_values[key];
                w.WriteStartObject(key);
                switch (e.kind)
                {
                    case Kind.Int:
                        w.WriteNumber("int", e.intValue);
                        break;
                    case Kind.Float:
                        // JSON has no NaN or infinities, so those are written as text.
                        if (float.IsFinite(e.floatValue)) w.WriteNumber("float", e.floatValue);
                        else w.WriteString("float", float.IsNaN(e.floatValue) ? "NaN" : e.floatValue > 0f ? "Infinity" : "-Infinity");
                        break;
                    default:
                        w.WriteString("string", e.stringValue);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        string text = Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
        try
        {
            SafeFile.WriteAllText(s_file, text);
            s_unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_unsaved = true;
            Debug.LogError($"The preferences file \"{s_file}\" could not be written ({e.Message}); the values are kept in memory and written on the next change.");
        }
    }
}
