/*
 * Turns input-script JSON into a ScriptedInputSource through the same builder calls that code
 * would make by hand. Load reads the file's text and passes it to Parse, which checks the shape of
 * each event, sorts the events by frame and has ReadEvent play them one by one into a new script.
 * The work of checking is split: JSON types and entry names are judged here, while rules that span
 * events, such as a release needing an earlier press, are judged by the script as each step is
 * added. Errors from either side that concern an event carry its position in the file's list. No
 * state is kept between calls.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Muster.Engine;

/// <summary>Reads input-script files into a <see cref="ScriptedInputSource"/>.</summary>
internal static class InputScriptReader
{
    /// <summary>
    /// Parse compares entry names with this list exactly, case included, so "Press" is refused. A
    /// new entry read in ReadEvent must be added here too, or Parse rejects the event before
    /// ReadEvent sees it. The order affects only the error text.
    /// </summary>
    private static readonly string[] s_properties =
    {
        "frame", "press", "move", "release", "button", "key", "keyDown", "keyUp", "axis",
        "touchBegin", "touchMove", "touchEnd", "touchCancel", "finger",
    };

    public static ScriptedInputSource Load(string path)
    {
        if (!File.Exists(path)) throw new ContentException(path, "", "", "the input script file is missing");
        return Parse(File.ReadAllText(path, Encoding.UTF8), path);
    }

    public static ScriptedInputSource Parse(string json, string sourceName)
    {
        // The collected JsonElements point into this document, so it has to stay open until the
        // last ReadEvent returns. The finished script holds only plain numbers and points and
        // outlives it.
        using (JsonDocument doc = ContentJson.Parse(json, sourceName))
        {
            JsonElement root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object. An
            // empty "events" list is accepted and gives a script that is finished from the start.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("events", out JsonElement events))
                throw new ContentException(sourceName, "", "events", "an input script is an object with an \"events\" list");
            if (events.ValueKind != JsonValueKind.Array) throw new ContentException(sourceName, "", "events", "expected a list of events");

            // Read every entry first, then play them into the script in frame order (stable).
            var entries = new List<(int frame, int index, JsonElement e)>();
            int i = 0;
            foreach (JsonElement e in events.EnumerateArray())
            {
                string where = $"events[{i}]";
                if (e.ValueKind != JsonValueKind.Object) throw new ContentException(sourceName, "", where, "an event is an object");
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    if (Array.IndexOf(s_properties, p.Name) < 0)
                        throw new ContentException(sourceName, "", $"{where}.{ContentException.Shorten(p.Name)}", $"unknown event entry; the entries are {string.Join(", ", s_properties)}");
                }
                if (!e.TryGetProperty("frame", out JsonElement f) || !WholeNumber(f, out int frame) || frame < 1)
                    throw new ContentException(sourceName, "", $"{where}.frame", "every event needs a whole frame number of 1 or more");
                entries.Add((frame, i, e));
                i++;
            }
            // List.Sort is not stable by itself, so the list index breaks ties. Frames 5, 2, 5 at
            // indices 0, 1, 2 play as 1, 0, 2. Sorting is required because the script refuses a
            // step whose frame is earlier than the last one added.
            entries.Sort(static (a, b) => a.frame != b.frame ? a.frame.CompareTo(b.frame) : a.index.CompareTo(b.index));

            var script = new ScriptedInputSource(sourceName);
            // The index is the event's place in the file, not in the sorted order, so a message
            // points to the entry the writer sees.
            foreach ((int frame, int index, JsonElement e) in entries) ReadEvent(script, sourceName, $"events[{index}]", frame, e);
            return script;
        }
    }

    /// <summary>
    /// Entries apply in the order of the checks below, whatever their order in the JSON: an event
    /// listing "release" before "press" still presses first and makes a click within one frame.
    /// </summary>
    private static void ReadEvent(ScriptedInputSource script, string file, string where, int frame, JsonElement e)
    {
        bool did = false;
        int button = 0;
        int finger = 0;
        // Read ahead of the steps because press and release share it; without the entry the button
        // stays 0. The finger below works the same way for the touch entries.
        bool hasButton = e.TryGetProperty("button", out JsonElement b);
        if (hasButton && (!WholeNumber(b, out button) || button < 0 || button >= InputFrame.MOUSE_BUTTONS))
            throw new ContentException(file, "", where + ".button", "a mouse button is 0, 1 or 2");
        bool hasFinger = e.TryGetProperty("finger", out JsonElement fi);
        if (hasFinger && (!WholeNumber(fi, out finger) || finger < 0))
            throw new ContentException(file, "", where + ".finger", "a finger id is a whole number of 0 or more");

        try
        {
            // Kept apart from the general flag so that a "button" beside only a "move" or a key is
            // refused instead of silently ignored.
            bool pressOrRelease = false;
            if (e.TryGetProperty("press", out JsonElement press))
            {
                script.Press(frame, Point(press, file, where + ".press"), button);
                pressOrRelease = true;
            }
            if (e.TryGetProperty("move", out JsonElement move))
            {
                script.Move(frame, Point(move, file, where + ".move"));
                did = true;
            }
            if (e.TryGetProperty("release", out JsonElement release))
            {
                if (release.ValueKind != JsonValueKind.True) throw new ContentException(file, "", where + ".release", "write \"release\": true");
                script.Release(frame, button);
                pressOrRelease = true;
            }
            did |= pressOrRelease;
            if (hasButton && !pressOrRelease) throw new ContentException(file, "", where + ".button", "\"button\" goes with \"press\" or \"release\"");

            bool keyed = false;
            // Coming before "keyUp" lets one event press and release the same key. "keyDown" and
            // "key" with the same key in one event fail, since the script finds the key already
            // down.
            if (e.TryGetProperty("keyDown", out JsonElement keyDown))
            {
                script.KeyDown(frame, Key(keyDown, file, where + ".keyDown"));
                keyed = true;
            }
            if (e.TryGetProperty("key", out JsonElement key))
            {
                script.Key(frame, Key(key, file, where + ".key"));
                keyed = true;
            }
            if (e.TryGetProperty("keyUp", out JsonElement keyUp))
            {
                script.KeyUp(frame, Key(keyUp, file, where + ".keyUp"));
                keyed = true;
            }
            did |= keyed;

            if (e.TryGetProperty("axis", out JsonElement axis))
            {
                if (axis.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", where + ".axis", "expected an object of axis names to values, such as {\"Horizontal\": 1}");
                foreach (JsonProperty a in axis.EnumerateObject())
                {
                    // Only the type and finiteness are checked here. The range -1..1 and the axis
                    // name are left to script.Axis, whose ArgumentException is rethrown below with
                    // the event's position.
                    if (a.Value.ValueKind != JsonValueKind.Number || !a.Value.TryGetSingle(out float value) || !float.IsFinite(value))
                        throw new ContentException(file, "", $"{where}.axis.{ContentException.Shorten(a.Name)}", "an axis value is a number from -1 to 1");
                    script.Axis(frame, a.Name, value);
                }
                did = true;
            }

            bool touched = false;
            // A "touchBegin" and "touchEnd" for one finger cannot share an event: the script
            // demands that a finger stay down for at least one frame, so the end belongs in a
            // later one.
            if (e.TryGetProperty("touchBegin", out JsonElement tb))
            {
                script.TouchBegin(frame, finger, Point(tb, file, where + ".touchBegin"));
                touched = true;
            }
            if (e.TryGetProperty("touchMove", out JsonElement tm))
            {
                script.TouchMove(frame, finger, Point(tm, file, where + ".touchMove"));
                touched = true;
            }
            if (e.TryGetProperty("touchEnd", out JsonElement te))
            {
                if (te.ValueKind != JsonValueKind.True) throw new ContentException(file, "", where + ".touchEnd", "write \"touchEnd\": true");
                script.TouchEnd(frame, finger);
                touched = true;
            }
            if (e.TryGetProperty("touchCancel", out JsonElement tc))
            {
                if (tc.ValueKind != JsonValueKind.True) throw new ContentException(file, "", where + ".touchCancel", "write \"touchCancel\": true");
                script.TouchCancel(frame, finger);
                touched = true;
            }
            if (hasFinger && !touched) throw new ContentException(file, "", where + ".finger", "\"finger\" goes with a touch entry");
            did |= touched;
        }
        catch (ArgumentException x)
        {
            // The script's own checks (release without press, unknown axis, ...) name the frame; add the entry.
            throw new ContentException(file, "", where, x.Message);
        }
        // Reached with the flag unset when an event holds nothing but its frame number.
        if (!did) throw new ContentException(file, "", where, "the event does nothing; give it a press, move, release, key, axis or touch entry");
    }

    /// <summary>Farthest a scripted point may lie from the screen's corner; beyond it the interface's sums lose all precision.</summary>
    public const float MAX_POINT = 1_000_000f;

    /// <summary>
    /// Gives false for a non-number, a fraction such as 3.5 or a value beyond the int range. The
    /// kind test must come first, as TryGetInt32 throws on other kinds.
    /// </summary>
    private static bool WholeNumber(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    /// <summary>
    /// The length is checked before the elements are indexed, so a list of one or three numbers
    /// gets the same message as a bad coordinate.
    /// </summary>
    private static Vector2 Point(JsonElement e, string file, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2
            || !Coordinate(e[0], out float x) || !Coordinate(e[1], out float y))
            throw new ContentException(file, "", where, $"expected a screen point [x, y] in pixels, each within {MAX_POINT:0} of 0");
        return new Vector2(x, y);
    }

    /// <summary>
    /// The limit is inclusive and applies to both signs, so points off the screen, such as -50, are
    /// allowed.
    /// </summary>
    private static bool Coordinate(JsonElement e, out float value)
    {
        value = 0f;
        return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out value) && float.IsFinite(value) && MathF.Abs(value) <= MAX_POINT;
    }

    /// <summary>
    /// Names match by exact case: "Q" is a key, "q" is not. Without the digit test "1" would parse
    /// as the enum value 1, which is A; the digit key is "Alpha1". The comma test stops "A,B" from
    /// being combined into one value. "None" is refused because the script does not take it as a
    /// key.
    /// </summary>
    private static KeyCode Key(JsonElement e, string file, string where)
    {
        string? text = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        // Enum.TryParse would also take numbers; only names are keys here.
        if (string.IsNullOrEmpty(text) || char.IsDigit(text[0]) || text[0] == '-' || text.Contains(',', StringComparison.Ordinal)
            || !Enum.TryParse(text, false, out KeyCode key) || key == KeyCode.None)
            throw new ContentException(file, "", where, $"{ContentException.Quote(e.ToString())} is not a key name (for example \"Q\", \"Space\", \"UpArrow\", \"Alpha1\")");
        return key;
    }
}
