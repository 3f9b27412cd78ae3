using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Muster.Engine;

/// <summary>
/// The game's settings, read from content/config.json: layer and tag names and plain values (for
/// example the save pass phrase). An environment variable overrides a value: the key in upper
/// case with words split by underscores and the prefix MUSTER_ ("savePassphrase" is
/// MUSTER_SAVE_PASSPHRASE). Values are never logged.
/// </summary>
public sealed class Settings
{
    private static Settings? s_current;

    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private readonly string[] _layerNames = new string[32];
    private readonly Dictionary<string, int> _layerByName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _tags = new(StringComparer.Ordinal);

    /// <summary>The settings in force; the built-in defaults until a file is loaded.</summary>
    public static Settings current
    {
        get => s_current ??= CreateDefault();
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where the settings came from, for messages.</summary>
    public string source { get; private set; } = "built-in defaults";

    /// <summary>Reads environment overrides; tests replace it.</summary>
    public Func<string, string?> environment = Environment.GetEnvironmentVariable;

    private Settings()
    {
        for (int i = 0; i < 32; i++) _layerNames[i] = "";
    }

    /// <summary>Defaults used when no file is loaded: the engine's built-in layers and tags.</summary>
    public static Settings CreateDefault()
    {
        var s = new Settings();
        s.AddBuiltIns();
        return s;
    }

    private void AddBuiltIns()
    {
        SetLayer(0, "Default");
        SetLayer(1, "TransparentFX");
        SetLayer(2, "Ignore Raycast");
        SetLayer(4, "Water");
        SetLayer(5, "UI");
        foreach (string t in new[] { "Untagged", "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController" }) _tags.Add(t);
    }

    private void SetLayer(int index, string name)
    {
        _layerNames[index] = name;
        _layerByName[name] = index;
    }

    /// <summary>Reads a settings file. A missing or malformed file is an error naming the file and the entry.</summary>
    public static Settings Load(string path)
    {
        if (!File.Exists(path)) throw new ContentException(path, "", "", "the settings file is missing");
        string text = File.ReadAllText(path, Encoding.UTF8);
        return Parse(text, path);
    }

    public static Settings Parse(string json, string sourceName)
    {
        var s = new Settings { source = sourceName };
        s.AddBuiltIns();
        using (JsonDocument doc = ContentJson.Parse(json, sourceName))
        {
            try
            {
                s.ReadAll(doc, sourceName);
            }
            catch (InvalidOperationException e)
            {
                // A value of a type the reader did not check for, or text that is not UTF-8.
                throw new ContentException(sourceName, "", "", $"a value cannot be read ({ContentException.Shorten(e.Message)})");
            }
        }
        return s;
    }

    private void ReadAll(JsonDocument doc, string sourceName)
    {
        Settings s = this;
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentException(sourceName, "", "", "the settings must be a JSON object");
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "layers":
                        s.ReadLayers(p.Value, sourceName);
                        break;
                    case IGNORE_LAYER_COLLISIONS:
                        break;
                    case "tags":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException(sourceName, "", "tags", "expected a list of tag names");
                        foreach (JsonElement t in p.Value.EnumerateArray())
                        {
                            if (t.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(t.GetString())) throw new ContentException(sourceName, "", "tags", "every tag is a non-empty string");
                            s._tags.Add(t.GetString()!);
                        }
                        break;
                    default:
                        s._values[p.Name] = p.Value.Clone();
                        break;
                }
            }
            // Read last: the pairs name layers, which may be listed after them.
            if (doc.RootElement.TryGetProperty(IGNORE_LAYER_COLLISIONS, out JsonElement pairs)) s.ReadIgnoredPairs(pairs, sourceName);
        }
    }

    /// <summary>The settings entry listing pairs of layer names whose colliders never report contacts with each other.</summary>
    public const string IGNORE_LAYER_COLLISIONS = "ignoreLayerCollisions";

    private readonly List<(int a, int b)> _ignoredPairs = new();

    /// <summary>Pairs of layer numbers whose colliders never report trigger contacts with each other (queries still find them).</summary>
    public IReadOnlyList<(int a, int b)> ignoredLayerPairs => _ignoredPairs;

    private void ReadIgnoredPairs(JsonElement e, string sourceName)
    {
        const string FIELD = IGNORE_LAYER_COLLISIONS;
        if (e.ValueKind != JsonValueKind.Array) throw new ContentException(sourceName, "", FIELD, "expected a list of pairs of layer names, such as [[\"Projectile\", \"Projectile\"]]");
        int i = 0;
        foreach (JsonElement pair in e.EnumerateArray())
        {
            string field = $"{FIELD}[{i++}]";
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2) throw new ContentException(sourceName, "", field, "expected two layer names");
            int a = PairLayer(pair[0], sourceName, field), b = PairLayer(pair[1], sourceName, field);
            _ignoredPairs.Add((a, b));
        }
    }

    private int PairLayer(JsonElement name, string sourceName, string field)
    {
        string? text = name.ValueKind == JsonValueKind.String ? name.GetString() : null;
        int layer = text is null ? -1 : LayerIndex(text);
        if (layer < 0) throw new ContentException(sourceName, "", field, $"\"{name}\" is not a layer these settings define");
        return layer;
    }

    private void ReadLayers(JsonElement e, string sourceName)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(sourceName, "", "layers", "expected an object of layer names to numbers");
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int index) || index < 0 || index > 31)
                throw new ContentException(sourceName, "", "layers." + p.Name, $"a layer number is a whole number from 0 to 31, found {ContentException.Shorten(p.Value.GetRawText())}");
            if (_layerNames[index].Length > 0 && _layerNames[index] != p.Name)
                throw new ContentException(sourceName, "", "layers." + p.Name, $"layer {index} is already \"{_layerNames[index]}\"");
            SetLayer(index, p.Name);
        }
    }

    /// <summary>The layer number of a name, or -1 when the settings do not define it.</summary>
    public int LayerIndex(string name) => _layerByName.TryGetValue(name, out int i) ? i : -1;

    /// <summary>The name of a layer number, or "" when unnamed.</summary>
    public string LayerName(int index) => index is >= 0 and < 32 ? _layerNames[index] : "";

    public bool IsTag(string tag) => _tags.Contains(tag);

    public IReadOnlyCollection<string> tags => _tags;

    /// <summary>The environment variable that overrides <paramref name="key"/>.</summary>
    public static string EnvironmentName(string key)
    {
        var sb = new StringBuilder("MUSTER_");
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (char.IsUpper(c) && i > 0 && !char.IsUpper(key[i - 1])) sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    public bool Has(string key) => environment(EnvironmentName(key)) is not null || _values.ContainsKey(key);

    /// <summary>A text value, or <paramref name="fallback"/> when neither the environment nor the file gives one.</summary>
    public string? GetString(string key, string? fallback = null)
    {
        string? env = environment(EnvironmentName(key));
        if (env is not null) return env;
        if (!_values.TryGetValue(key, out JsonElement v)) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw new ContentException(source, "", key, "expected a text value");
        return v.GetString();
    }

    public int GetInt(string key, int fallback)
    {
        string? env = environment(EnvironmentName(key));
        if (env is not null)
        {
            if (!int.TryParse(env, NumberStyles.Integer, CultureInfo.InvariantCulture, out int e))
                throw new ContentException(EnvironmentName(key), "", key, "expected a whole number");
            return e;
        }
        if (!_values.TryGetValue(key, out JsonElement v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw new ContentException(source, "", key, "expected a whole number");
        return i;
    }

    public float GetFloat(string key, float fallback)
    {
        string? env = environment(EnvironmentName(key));
        if (env is not null)
        {
            if (!float.TryParse(env, NumberStyles.Float, CultureInfo.InvariantCulture, out float e))
                throw new ContentException(EnvironmentName(key), "", key, "expected a number");
            return e;
        }
        if (!_values.TryGetValue(key, out JsonElement v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new ContentException(source, "", key, "expected a number");
        return v.GetSingle();
    }

    public bool GetBool(string key, bool fallback)
    {
        string? env = environment(EnvironmentName(key));
        if (env is not null)
        {
            if (env is "1" or "true" or "True") return true;
            if (env is "0" or "false" or "False") return false;
            throw new ContentException(EnvironmentName(key), "", key, "expected true or false");
        }
        if (!_values.TryGetValue(key, out JsonElement v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ContentException(source, "", key, "expected true or false"),
        };
    }
}
