/*
 * Turns parsed JSON into typed field values by reflection. FillFields walks the properties of a
 * JSON object, finds the saved field for each, has Read convert the value to the field's type,
 * checks its range and stores it. Read picks a conversion by the value kind of the type; lists and
 * arrays call Read again for their elements and records go back through FillFields, so nested data
 * is read by recursion. Problems found in the data are thrown as exceptions built by Fail, and
 * fields set before the throw keep their new values. Set findObject before reading anything that
 * holds "@" references.
 */
using System;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Muster.Engine;

/// <summary>
/// Turns field values of content files into the values of saved fields: numbers, booleans,
/// strings, enums by name, vectors as arrays, rotations as Euler degrees, colours as "#RRGGBBAA",
/// layer masks as lists of layer names, lists and arrays, [Serializable] records as objects, and
/// references ("@path", "prefix:NAME"). Every problem is a <see cref="ContentException"/> naming
/// the file, the object path and the field.
/// </summary>
internal sealed class ValueReader
{
    /// <summary>
    /// Used only to name the file in errors; nothing here opens it.
    /// </summary>
    private readonly string _file;
    /// <summary>
    /// Supplies the resolver for the prefix of a "prefix:NAME" reference, and the known prefixes
    /// for the message when there is none.
    /// </summary>
    private readonly ContentState _content;

    /// <summary>Finds an object of the file being read by its path; null where "@" references make no sense (assets, materials).</summary>
    public Func<string, GameObject?>? findObject;

    public ValueReader(string file, ContentState content)
    {
        _file = file;
        _content = content;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// ?? and switch expressions. The place is turned into text only here, that is, only when
    /// something has failed.
    /// </summary>
    public ContentException Fail(ObjectPlace objectPath, string field, string problem) => new(_file, objectPath.ToString(), field, problem);

    /// <summary>Longest text a text field may hold.</summary>
    public const int MAX_TEXT = 65_536;

    /// <summary>Sets the fields listed in <paramref name="fields"/> (a JSON object) on <paramref name="target"/>.</summary>
    public void FillFields(object target, JsonElement fields, ObjectPlace objectPath, string fieldPrefix)
    {
        // JSON null is refused here too; callers that allow null must handle it first, as
        // ReadRecord does.
        if (fields.ValueKind != JsonValueKind.Object)
            throw Fail(objectPath, fieldPrefix, $"expected an object of field values, found {Describe(fields)}");
        SerializedType st = SerializedType.Get(target.GetType());
        // Only fields named in the JSON are touched; the others keep what the target already
        // holds. A name that occurs twice is read twice and the last value stays.
        foreach (JsonProperty p in fields.EnumerateObject())
        {
            string name = p.Name;
            FieldInfo f = st.FindField(name) ?? throw Fail(objectPath, Label(fieldPrefix, name), $"{target.GetType().Name} has no saved field \"{name}\"");
            object? value = Read(p.Value, f.FieldType, objectPath, new FieldLabel(fieldPrefix, name));
            // The range is checked before the field is set, so a value with a problem never
            // reaches the target. A null problem means the value is accepted.
            if (ContentRangeAttribute.Of(f)?.Problem(value) is { } problem) throw Fail(objectPath, Label(fieldPrefix, name), problem);
            f.SetValue(target, value);
        }
    }

    /// <summary>
    /// For callers with a single value and a finished label: the whole text becomes the prefix and
    /// there is no name to join.
    /// </summary>
    public object? Read(JsonElement e, Type t, ObjectPlace objectPath, string field) => Read(e, t, objectPath, new FieldLabel(field, null));

    /// <summary>
    /// An empty prefix marks the top level: "" and "speed" give "speed", while "stats" and "speed"
    /// give "stats.speed".
    /// </summary>
    private static string Label(string prefix, string name) => prefix.Length == 0 ? name : prefix + "." + name;

    /// <summary>The field's name for messages, joined only when a message needs it.</summary>
    private readonly struct FieldLabel
    {
        private readonly string _prefix;
        /// <summary>
        /// Null when the prefix is already the whole label.
        /// </summary>
        private readonly string? _name;
        /// <summary>
        /// Position in a list or array, counted from 0; -1 means the label has no index.
        /// </summary>
        private readonly int _index;

        public FieldLabel(string prefix, string? name, int index = -1)
        {
            _prefix = prefix;
            _name = name;
            _index = index;
        }

        /// <summary>
        /// A label holds just one index. Indexing one that already has an index first turns it into
        /// text, so element 3 of "grid[2]" gets the prefix "grid[2]" and reads "grid[2][3]".
        /// </summary>
        public FieldLabel Element(int index) => _index < 0 ? new FieldLabel(_prefix, _name, index) : new FieldLabel(ToString(), null, index);

        public override string ToString()
        {
            string s = _name is null ? _prefix : Label(_prefix, _name);
            return _index < 0 ? s : s + "[" + _index.ToString(CultureInfo.InvariantCulture) + "]";
        }

        /// <summary>
        /// Lets a label be passed where Fail and FillFields take a string. Each conversion builds
        /// the text anew, so on the path without errors labels are best handed on as they are.
        /// </summary>
        public static implicit operator string(FieldLabel l) => l.ToString();
    }

    /// <summary>
    /// Returns a boxed value that fits a field of type t, or throws. JSON null is accepted for
    /// strings, references, lists, arrays and class records; for the other kinds it fails like any
    /// value of the wrong form.
    /// </summary>
    private object? Read(JsonElement e, Type t, ObjectPlace objectPath, FieldLabel field)
    {
        switch (ValueKinds.Of(t))
        {
            case ValueKind.Bool:
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Fail(objectPath, field, $"expected true or false, found {Describe(e)}"),
                };
            case ValueKind.Integer:
                return ReadInteger(e, t, objectPath, field);
            case ValueKind.Char:
                // The length counts UTF-16 units, so a symbol that needs a surrogate pair, such as
                // most emoji, has length 2 and is refused.
                if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } one) return one[0];
                throw Fail(objectPath, field, $"expected a text of one character, found {Describe(e)}");
            case ValueKind.Single:
                return ReadSingle(e, objectPath, field);
            case ValueKind.Double:
                return ReadDouble(e, objectPath, field);
            case ValueKind.Decimal:
                // Unlike float and double, decimal has no NaN or infinity, so no text forms are
                // accepted here.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out decimal dec)) return dec;
                throw Fail(objectPath, field, $"expected a number, found {Describe(e)}");
            case ValueKind.String:
                // Null stays null and is not turned into an empty text.
                if (e.ValueKind == JsonValueKind.Null) return null;
                if (e.ValueKind == JsonValueKind.String)
                {
                    string text = e.GetString()!;
                    // A text of exactly MAX_TEXT characters still passes. The message quotes the
                    // text through ContentException.Quote.
                    if (text.Length > MAX_TEXT) throw Fail(objectPath, field, $"a text field holds at most {MAX_TEXT} characters; {ContentException.Quote(text)} is longer");
                    return text;
                }
                throw Fail(objectPath, field, $"expected a text, found {Describe(e)}");
            case ValueKind.Enum:
                return ReadEnum(e, t, objectPath, field);
            case ValueKind.Vector2:
                {
                    Span<float> v = stackalloc float[2];
                    ReadFloats(e, v, objectPath, field, "a vector of 2 numbers");
                    return new Vector2(v[0], v[1]);
                }
            case ValueKind.Vector3:
                return ReadVector3(e, objectPath, field, "a vector of 3 numbers");
            case ValueKind.Vector4:
                {
                    Span<float> v = stackalloc float[4];
                    ReadFloats(e, v, objectPath, field, "a vector of 4 numbers");
                    return new Vector4(v[0], v[1], v[2], v[3]);
                }
            case ValueKind.Quaternion:
                // The three angles are read like a vector, with a message of their own, and then
                // made into a quaternion.
                return Mathq.Euler(ReadVector3(e, objectPath, field, "a rotation as 3 Euler angles in degrees"));
            case ValueKind.Color:
                if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString()!, out Color c)) return c;
                throw Fail(objectPath, field, $"expected a colour \"#RRGGBBAA\", found {Describe(e)}");
            case ValueKind.LayerMask:
                return ReadLayerMask(e, objectPath, field);
            case ValueKind.Reference:
                return ReadReference(e, t, objectPath, field);
            case ValueKind.List:
                return ReadList(e, t, objectPath, field);
            case ValueKind.Array:
                return ReadArray(e, t, objectPath, field);
            case ValueKind.Record:
                return ReadRecord(e, t, objectPath, field);
            default:
                // Reached for types that ValueKinds classifies as Unsupported, for example an
                // array whose element type cannot be saved.
                throw Fail(objectPath, field, $"values of type {t.Name} cannot be saved");
        }
    }

    private Vector3 ReadVector3(JsonElement e, ObjectPlace objectPath, FieldLabel field, string expected)
    {
        Span<float> v = stackalloc float[3];
        ReadFloats(e, v, objectPath, field, expected);
        return new Vector3(v[0], v[1], v[2]);
    }

    private void ReadFloats(JsonElement e, Span<float> into, ObjectPlace objectPath, FieldLabel field, string expected)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        // Requiring the exact length means the loop below fills the whole span and cannot run past
        // it.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != into.Length)
            throw Fail(objectPath, field, $"expected {expected}, found {Describe(e)}");
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            // Positions count from 0: for [1, true] the message names position 1.
            if (!TryNumber(item, out float f)) throw Fail(objectPath, field, $"expected {expected}, found {Describe(item)} at position {i}");
            into[i++] = f;
        }
    }

    /// <summary>
    /// JSON has no number literals for NaN and the infinities, so they are written as these exact,
    /// case-sensitive texts. Other texts are refused, even "1.5".
    /// </summary>
    private static bool TryNumber(JsonElement e, out float value)
    {
        // A literal too large for a float, such as 1e39, can parse as infinity; the finite test
        // refuses it, so infinity comes only from its text form.
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out value) && float.IsFinite(value);
        value = 0f;
        if (e.ValueKind != JsonValueKind.String) return false;
        switch (e.GetString())
        {
            case "NaN": value = float.NaN; return true;
            case "Infinity": value = float.PositiveInfinity; return true;
            case "-Infinity": value = float.NegativeInfinity; return true;
            default: return false;
        }
    }

    private float ReadSingle(JsonElement e, ObjectPlace objectPath, FieldLabel field)
        => TryNumber(e, out float f) ? f : throw Fail(objectPath, field, $"expected a number, found {Describe(e)}");

    /// <summary>
    /// Follows the rules of TryNumber at double width: 1e39 is accepted here, while 1e400 is
    /// refused.
    /// </summary>
    private double ReadDouble(JsonElement e, ObjectPlace objectPath, FieldLabel field)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d)) return d;
        if (e.ValueKind == JsonValueKind.String)
        {
            // There is no default case: any other text falls out of the switch to the error below.
            switch (e.GetString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        throw Fail(objectPath, field, $"expected a number, found {Describe(e)}");
    }

    /// <summary>
    /// Reads the number as a long and narrows it to the field's type, so the boxed result has
    /// exactly the type t.
    /// </summary>
    private object ReadInteger(JsonElement e, Type t, ObjectPlace objectPath, FieldLabel field)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            try
            {
                // Values above long.MaxValue fit only in a ulong and need this path. For -1 it
                // fails, the long path takes over, and the conversion to ulong then overflows into
                // the error below.
                if (t == typeof(ulong) && e.TryGetUInt64(out ulong u)) return u;
                // ChangeType checks the range and throws OverflowException: 300 for a byte field
                // ends as "300 does not fit in a Byte".
                if (e.TryGetInt64(out long l)) return Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw Fail(objectPath, field, $"{e.GetRawText()} does not fit in a {t.Name}");
            }
        }
        // Reached by values that are not numbers, by fractions such as 1.5, and by numbers too
        // large to be read as a long.
        throw Fail(objectPath, field, $"expected a whole number, found {Describe(e)}");
    }

    private object ReadEnum(JsonElement e, Type t, ObjectPlace objectPath, FieldLabel field)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            // Enum.TryParse would also accept "3" as a value, so text that starts with a digit or
            // a minus sign is turned away first.
            bool numeric = s.Length > 0 && (char.IsAsciiDigit(s[0]) || s[0] == '-');
            // Names are case-sensitive. TryParse also takes several names separated by commas and
            // combines their bits.
            if (!numeric && Enum.TryParse(t, s, false, out object? v)) return v!;
            throw Fail(objectPath, field, $"\"{s}\" is not a value of {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
        }
        // A plain JSON number is accepted as the underlying value. ToObject does not check that a
        // member has that number, so code using the enum may meet values outside its list.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)) return Enum.ToObject(t, n);
        throw Fail(objectPath, field, $"expected a name of {t.Name}, found {Describe(e)}");
    }

    private LayerMask ReadLayerMask(JsonElement e, ObjectPlace objectPath, FieldLabel field)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fail(objectPath, field, $"expected a list of layer names, found {Describe(e)}");
        // Each name sets one bit: layers 0 and 3 give 1 | 8 = 9. An empty list gives 0, and
        // repeating a name changes nothing.
        int mask = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw Fail(objectPath, field, $"expected a layer name, found {Describe(item)}");
            int layer = LayerNumber(item.GetString()!);
            if (layer < 0) throw Fail(objectPath, field, $"layer \"{item.GetString()}\" is not defined in the settings ({Settings.current.source})");
            mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    /// <summary>A layer by its name, or by its number written as text for layers without a name; -1 when neither.</summary>
    public static int LayerNumber(string name)
    {
        // Names are looked up first, so a layer that is named "5" wins over layer number 5.
        int i = Settings.current.LayerIndex(name);
        if (i >= 0) return i;
        // NumberStyles.None takes digits only, without sign or spaces. The range is the 32 bits of
        // a mask, and a layer that has a name is not found by its number: "8" works only while
        // layer 8 is unnamed.
        if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 0 and < 32
            && Settings.current.LayerName(n).Length == 0) return n;
        return -1;
    }

    /// <summary>
    /// The first character decides the form: "@" looks in the file being read, anything else goes
    /// to the resolver of its prefix. Only JSON null gives a null reference; a target that is not
    /// found is an error.
    /// </summary>
    private Object? ReadReference(JsonElement e, Type t, ObjectPlace objectPath, FieldLabel field)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.String) throw Fail(objectPath, field, $"expected a reference (\"@path\" or \"prefix:NAME\"), found {Describe(e)}");
        string s = e.GetString()!;
        if (s.StartsWith('@'))
        {
            if (findObject is null) throw Fail(objectPath, field, $"\"{s}\": references to scene objects are only allowed in scene and prefab files");
            GameObject go = findObject(s[1..]) ?? throw Fail(objectPath, field, $"dangling reference \"{s}\": no object has that path");
            return PickFromObject(go, t, objectPath, field, s);
        }
        int colon = s.IndexOf(':');
        // Covers both a missing colon (-1) and an empty prefix (0). The split is at the first
        // colon, so "a:b:c" has the prefix "a" and the name "b:c".
        if (colon <= 0) throw Fail(objectPath, field, $"\"{s}\" is not a reference; write \"@path\" or \"prefix:NAME\"");
        string prefix = s[..colon];
        string name = s[(colon + 1)..];
        IContentReferenceResolver resolver = _content.Resolver(prefix)
            ?? throw Fail(objectPath, field, $"\"{s}\": no resolver serves the prefix \"{prefix}:\" (known: {string.Join(", ", _content.Prefixes())})");
        Object? target;
        try
        {
            target = resolver.Resolve(name, t);
        }
        catch (ContentException inner)
        {
            // Wraps the problem found while loading the target, so the error names the field that
            // refers to it and still carries the inner message. Other exception types pass through
            // unchanged.
            throw Fail(objectPath, field, $"\"{s}\" cannot be loaded: {inner.Message}");
        }
        if (target is null) throw Fail(objectPath, field, $"dangling reference \"{s}\": there is no {prefix} named \"{name}\"");
        // The resolver is told the wanted type, but its answer is checked as well; otherwise a
        // mismatch would surface later, when the field is set, as a reflection error without file
        // or path.
        if (!t.IsInstanceOfType(target)) throw Fail(objectPath, field, $"\"{s}\" is a {target.GetType().Name}, the field holds a {t.Name}");
        return target;
    }

    /// <summary>The field's type picks the object itself, its transform or its component of that type.</summary>
    public Object PickFromObject(GameObject go, Type t, ObjectPlace objectPath, string field, string reference)
        => PickFromObject(go, t, objectPath, new FieldLabel(field, null), reference);

    private Object PickFromObject(GameObject go, Type t, ObjectPlace objectPath, FieldLabel field, string reference)
    {
        // A field of the base type Object could hold the object or any of its components; it gets
        // the GameObject itself.
        if (t == typeof(GameObject) || t == typeof(Object)) return go;
        if (t == typeof(Transform)) return go.transform;
        if (typeof(Component).IsAssignableFrom(t))
            return go.GetComponent(t) ?? throw Fail(objectPath, field, $"\"{reference}\": object \"{go.name}\" has no {t.Name}");
        // Types that are neither objects nor components cannot be reached with "@".
        throw Fail(objectPath, field, $"\"{reference}\" names a scene object, the field holds a {t.Name}");
    }

    private IList? ReadList(JsonElement e, Type t, ObjectPlace objectPath, FieldLabel field)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw Fail(objectPath, field, $"expected a list, found {Describe(e)}");
        Type et = SerializedType.ElementType(t)!;
        // The length goes to a constructor that takes a capacity, so the list type needs one, as
        // List<T> has. The list still starts empty and is filled with Add. JSON [] gives an empty
        // list, null gives no list.
        var list = (IList)Activator.CreateInstance(t, e.GetArrayLength())!;
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray()) list.Add(Read(item, et, objectPath, field.Element(i++)));
        return list;
    }

    private Array? ReadArray(JsonElement e, Type t, ObjectPlace objectPath, FieldLabel field)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw Fail(objectPath, field, $"expected a list, found {Describe(e)}");
        Type et = t.GetElementType()!;
        // An array gets its final length at once, so elements are stored by index instead of
        // added.
        var arr = Array.CreateInstance(et, e.GetArrayLength());
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            arr.SetValue(Read(item, et, objectPath, field.Element(i)), i);
            i++;
        }
        return arr;
    }

    private object? ReadRecord(JsonElement e, Type t, ObjectPlace objectPath, FieldLabel field)
    {
        // Only class records can be null; for a struct record, null falls through to the error
        // below.
        if (e.ValueKind == JsonValueKind.Null && !t.IsValueType) return null;
        if (e.ValueKind != JsonValueKind.Object) throw Fail(objectPath, field, $"expected an object of {t.Name} fields, found {Describe(e)}");
        // Passing true allows a non-public parameterless constructor. Fields missing from the JSON
        // keep what that constructor gives them.
        object record = Activator.CreateInstance(t, true)!;
        // A struct record is boxed at this point, and FillFields changes that same box, so its
        // values are kept. The label becomes the prefix: "stats" leads to "stats.speed".
        FillFields(record, e, objectPath, field);
        return record;
    }

    /// <summary>A short description of a JSON value for messages.</summary>
    public static string Describe(JsonElement e)
    {
        string raw = e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "[" + e.GetArrayLength().ToString(CultureInfo.InvariantCulture) + " items]",
            _ => e.GetRawText(),
        };
        // Short arrays are shown as written, such as [1, 2]; those with more than 6 items or 60
        // characters stay as a count, such as "[12 items]".
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() <= 6 && e.GetRawText().Length <= 60) raw = e.GetRawText();
        // 57 characters and the three dots keep the result at 60 at most.
        return raw.Length > 60 ? raw[..57] + "..." : raw;
    }
}
