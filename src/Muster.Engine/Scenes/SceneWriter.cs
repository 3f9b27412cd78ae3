/*
 * Turns live game objects into the JSON text of scene and prefab files. The public overloads end
 * in one private Write, which makes a Run for the given roots, lets it build a tree of JSON nodes
 * and prints that tree; the WriteFile methods then hand the finished text to Save. A Run first
 * gives each object a path and then walks the roots depth first, comparing settings and field
 * values with a baseline (fixed values, a fresh instance or a prefab template) so that only
 * differences are added. Same makes the field comparison and has to agree with what WriteValue
 * would print.
 */
using System;
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Muster.Engine;

/// <summary>
/// Writes scene and prefab files in the form the loader reads. The text is the same for the same
/// objects on every machine: keys in a fixed order, invariant numbers in their shortest
/// round-trip form, "\n" newlines. Values equal to those of a freshly created object or
/// component are left out; an object built from a prefab is written as an instance with only
/// what differs from the prefab. Reading a written file and writing it again gives the same text.
/// </summary>
public static class SceneWriter
{
    /// <summary>
    /// Shared by all writes and keyed by runtime type. The cached instances serve only as baselines
    /// to compare with, so nothing may change them: a changed one would alter which fields later
    /// writes leave out.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, object> s_defaults = new();

    /// <summary>The scene's root objects and everything below them.</summary>
    public static string Write(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The second argument only labels the output in errors, so a scene without a path falls
        // back on its name.
        return Write(scene.GetRootGameObjects(), scene.path.Length > 0 ? scene.path : scene.name);
    }

    /// <summary>The given roots and everything below them, in order. A prefab file is one root.</summary>
    public static string Write(IReadOnlyList<GameObject> roots) => Write(roots, "(written objects)");

    /// <summary>As <see cref="Write(IReadOnlyList{GameObject})"/>, with the scene's declared <paramref name="capacity"/> as its "capacity" block (none when null).</summary>
    public static string Write(IReadOnlyList<GameObject> roots, WorldCapacity? capacity) => Write(roots, "(written objects)", capacity);

    /// <summary>
    /// The whole text is built before Save is called, so an object that cannot be written throws
    /// while the target file is still untouched. Errors carry the target path here, not the scene's
    /// own.
    /// </summary>
    public static void WriteFile(string path, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Save(path, Write(scene.GetRootGameObjects(), path));
    }

    public static void WriteFile(string path, IReadOnlyList<GameObject> roots) => Save(path, Write(roots, path));

    private static string Write(IReadOnlyList<GameObject> roots, string file, WorldCapacity? capacity = null)
    {
        // Checked before the Run is made, because its constructor enumerates the roots straight
        // away.
        ArgumentNullException.ThrowIfNull(roots);
        var run = new Run(roots, file);
        JsonObject doc = run.WriteAll();
        if (capacity is not null)
        {
            // Names are taken in the order of WorldCapacity.names, which keeps the text stable,
            // and each is written whatever its value.
            var block = new JsonObject();
            foreach (string name in WorldCapacity.names) block.Add(name, JsonNode.Of((long)capacity[name]));
            // WriteAll has already added "objects", so the block is inserted at index 0 to come
            // out ahead of it.
            doc.members.Insert(0, new KeyValuePair<string, JsonNode>(SceneDocument.CAPACITY, block));
        }
        return doc.Print();
    }

    /// <summary>Writes through a file beside the target, so a crash or a failed write never leaves half a file.</summary>
    private static void Save(string path, string text)
    {
        // A bare file name has an empty directory part, which CreateDirectory rejects. Making the
        // path full first gives it the current directory.
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        SafeFile.WriteAllText(full, text);
    }

    /// <summary>A fresh instance of a component or record type, for the values that need no writing.</summary>
    internal static object DefaultOf(Type t) => s_defaults.GetOrAdd(t, static type => Activator.CreateInstance(type, true)!);

    /// <summary>
    /// The state of a single write: construct it, then call WriteAll. The fields _remap and
    /// _objectPath change as the walk goes on, so a Run cannot be shared between writes that
    /// overlap.
    /// </summary>
    private sealed class Run
    {
        private readonly IReadOnlyList<GameObject> _roots;
        private readonly string _file;
        private readonly ContentState _content = ContentState.current;
        private readonly Dictionary<GameObject, string> _paths = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Roots of one name in the order given. The position in the list is the index used in the
        /// path segment, so FindByPath can look a root up directly.
        /// </summary>
        private readonly Dictionary<string, List<GameObject>> _rootsByName = new(StringComparer.Ordinal);
        private readonly ValueReader _picker;
        /// <summary>
        /// Leads from parts of a prefab template to their copies in the instance being written. It
        /// is set only while a component's own fields are compared with its template's; null means
        /// references are compared as they are.
        /// </summary>
        private Dictionary<Object, Object>? _remap;
        /// <summary>
        /// Path of the object being written, used in errors and when a reference is checked.
        /// Writing a child leaves the child's path here, so an object's own settings and components
        /// go before its children, or the path is restored.
        /// </summary>
        private string _objectPath = "";

        /// <summary>
        /// Paths for the entire tree are worked out before anything is written, since a field may
        /// refer to an object that comes later in the walk.
        /// </summary>
        public Run(IReadOnlyList<GameObject> roots, string file)
        {
            _roots = roots;
            _file = file;
            _picker = new ValueReader(file, _content);
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (GameObject r in roots)
            {
                if (!Object.IsAlive(r)) throw new ArgumentException("A root to write was destroyed.", nameof(roots));
                // Roots of the same name are numbered from 0 in order. For "Crate", "Lamp",
                // "Crate" the values of seen are 0, 0 and 1, so the two crates get different
                // segments.
                counts.TryGetValue(r.name, out int seen);
                counts[r.name] = seen + 1;
                AddPaths(r.transform, ObjectPaths.Segment(r.name, seen));
                if (!_rootsByName.TryGetValue(r.name, out List<GameObject>? same)) _rootsByName[r.name] = same = new List<GameObject>(1);
                same.Add(r);
            }
        }

        private void AddPaths(Transform t, string path)
        {
            _paths[t.gameObject] = path;
            // A new count for each parent: numbering starts again at 0 under every object, because
            // a segment only has to tell siblings apart.
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (Transform c in t.childList)
            {
                counts.TryGetValue(c.name, out int seen);
                counts[c.name] = seen + 1;
                AddPaths(c, path + "/" + ObjectPaths.Segment(c.name, seen));
            }
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and the
        /// compiler knows that the branch ends there.
        /// </summary>
        private ContentException Fail(string field, string problem) => new(_file, _objectPath, field, problem);

        public JsonObject WriteAll()
        {
            var list = new JsonArray();
            foreach (GameObject r in _roots) list.Add(WriteObject(r));
            return new JsonObject().Add("objects", list);
        }

        private JsonObject WriteObject(GameObject go)
        {
            _objectPath = _paths[go];
            // An instance changed in ways overrides cannot describe, or whose template was
            // destroyed, is written in full as a plain object. Its contents are kept but the text
            // no longer names the prefab.
            if (PrefabLinks.Get(go) is { } link && Expressible(go, link)) return WriteInstance(go, link);
            var o = new JsonObject();
            o.Add("name", JsonNode.Of(go.name));
            // A setting equal to one of these values is left out, so they must stay the values an
            // object has when its entry does not mention them.
            WriteSettings(o, go, Tags.UNTAGGED, 0, true, Vector3.Zero, Quaternion.Identity, Vector3.One);
            var comps = new JsonArray();
            foreach (Component c in go.components)
            {
                // The transform's data is already written as position, rotation and scale.
                // Destroyed components can still be in the list and must not come back on loading.
                if (c is Transform || c.isDestroyed) continue;
                comps.Add(WriteComponent(c, DefaultOf(c.GetType()), null));
            }
            if (comps.items.Count > 0) o.Add("components", comps);
            var children = new JsonArray();
            foreach (Transform child in go.transform.childList) children.Add(WriteObject(child.gameObject));
            if (children.items.Count > 0) o.Add("children", children);
            return o;
        }

        /// <summary>
        /// Serves plain objects, instance roots and prefab parts alike; the caller passes the
        /// baseline values. The name is left to the callers, since a part of an instance has the
        /// template's name by the time it gets here.
        /// </summary>
        private void WriteSettings(JsonObject o, GameObject go, string tag, int layer, bool active, Vector3 position, Quaternion rotation, Vector3 scale)
        {
            if (go.tag != tag) o.Add("tag", JsonNode.Of(go.tag));
            if (go.layer != layer)
            {
                string name = Settings.current.LayerName(go.layer);
                // A layer without a name is written as its number.
                o.Add("layer", name.Length > 0 ? JsonNode.Of(name) : JsonNode.Of((long)go.layer));
            }
            if (go.activeSelf != active) o.Add("active", JsonNode.Of(go.activeSelf));
            Transform t = go.transform;
            if (t.localPosition != position) o.Add("position", Vector(t.localPosition));
            // Rotations are compared as the angles that would be written, not as quaternions, so
            // two that print alike add no entry.
            Vector3 euler = ValueKinds.WrittenEuler(t.localRotation);
            if (euler != ValueKinds.WrittenEuler(rotation)) o.Add("rotation", Vector(euler));
            if (t.localScale != scale) o.Add("scale", Vector(t.localScale));
        }

        /// <summary>
        /// "type" is added even when no field differs, so an unchanged component gives an entry
        /// with a count of exactly 1. ComponentOverrides uses that to tell whether an entry holds
        /// changes.
        /// </summary>
        private JsonObject WriteComponent(Component c, object baseline, Dictionary<Object, Object>? remap)
        {
            var o = new JsonObject();
            o.Add("type", JsonNode.Of(ContentTypes.NameOf(c.GetType())));
            _remap = remap;
            JsonObject fields = WriteFields(c, baseline, c.GetType().Name);
            _remap = null;
            if (fields.Count > 0) o.Add("fields", fields);
            return o;
        }

        /// <summary>The saved fields of <paramref name="value"/> that differ from <paramref name="baseline"/>.</summary>
        private JsonObject WriteFields(object value, object baseline, string label)
        {
            var o = new JsonObject();
            foreach (FieldInfo f in SerializedType.Get(value.GetType()).fields)
            {
                object? v = f.GetValue(value);
                // A value that differs is written whole. Suppose a record of two numbers that
                // start at 0 is (5, 0) in the prefab and (5, 7) in the instance: both 5 and 7 are
                // written, since WriteValue compares with a fresh record. With (0, 0) in the
                // instance the record is written empty, which still overrides the prefab's 5.
                if (Same(v, f.GetValue(baseline), f.FieldType, _remap)) continue;
                Dictionary<Object, Object>? outer = _remap;
                _remap = null; // nested records are written against fresh records, not the prefab's
                o.Add(f.Name, WriteValue(v, f.FieldType, label + "." + f.Name));
                _remap = outer;
            }
            return o;
        }

        // ------------------------------------------------------------ prefab instances

        /// <summary>
        /// Whether overrides can say how the instance differs from its prefab: every part of the
        /// prefab is still there, under the same parent, name and place among its siblings, with
        /// its components first and in order; new objects only directly under the instance root.
        /// </summary>
        private static bool Expressible(GameObject go, PrefabLink link)
        {
            if (link.template.isDestroyed) return false;
            return Matches(link.template.transform, go.transform, link.map, true);
        }

        /// <summary>
        /// Walks template and instance side by side. The map must lead from each template part to
        /// the very object found at the same place, so a look-alike put in place of a deleted part
        /// does not pass.
        /// </summary>
        private static bool Matches(Transform tt, Transform it, Dictionary<Object, Object> map, bool isRoot)
        {
            if (!map.TryGetValue(tt.gameObject, out Object? mapped) || !ReferenceEquals(mapped, it.gameObject) || it.gameObject.isDestroyed) return false;
            // The root may be renamed because WriteInstance writes its name; other parts are found
            // by path, so their names must be unchanged.
            if (!isRoot && it.name != tt.name) return false;
            // With 2 children in the template and 3 under the instance root, the third is written
            // as a new object. A deeper part with an extra child fails the match, and the instance
            // is then written in full.
            if (isRoot ? it.childCount < tt.childCount : it.childCount != tt.childCount) return false;
            List<Component> tc = tt.gameObject.components;
            List<Component> ic = it.gameObject.components;
            // j steps through the instance's components. Template components A, B match A, B, C,
            // leaving C as an addition, but not C, A, B, because ComponentOverrides pairs them by
            // position.
            int j = 0;
            for (int i = 0; i < tc.Count; i++)
            {
                if (tc[i] is Transform || tc[i].isDestroyed) continue;
                while (j < ic.Count && ic[j] is Transform) j++;
                if (j >= ic.Count || ic[j].isDestroyed || !map.TryGetValue(tc[i], out Object? m) || !ReferenceEquals(m, ic[j])) return false;
                j++;
            }
            for (int i = 0; i < tt.childCount; i++)
            {
                if (!Matches(tt.GetChild(i), it.GetChild(i), map, false)) return false;
            }
            return true;
        }

        /// <summary>
        /// Call only after Expressible has returned true: template and instance children are paired
        /// by index without further checks.
        /// </summary>
        private JsonObject WriteInstance(GameObject go, PrefabLink link)
        {
            Transform tt = link.template.transform;
            var o = new JsonObject();
            o.Add("prefab", JsonNode.Of(link.prefab));
            o.Add("name", JsonNode.Of(go.name));
            WriteSettings(o, go, link.template.tag, link.template.layer, link.template.activeSelf, tt.localPosition, tt.localRotation, tt.localScale);
            JsonArray comps = ComponentOverrides(go, link.template, link.map);
            if (comps.items.Count > 0) o.Add("components", comps);
            var children = new JsonArray();
            string rootPath = _objectPath;
            for (int i = 0; i < tt.childCount; i++) WriteOverrides(tt.GetChild(i), go.transform.GetChild(i), go.transform, link, rootPath, children);
            _objectPath = rootPath;
            // Children beyond the template's count were added to the instance. They go through
            // WriteObject, so each is written in full or as an instance of its own prefab.
            for (int i = tt.childCount; i < go.transform.childCount; i++) children.Add(WriteObject(go.transform.GetChild(i).gameObject));
            _objectPath = rootPath;
            if (children.items.Count > 0) o.Add("children", children);
            return o;
        }

        /// <summary>
        /// Entries for parts at any depth go into the one flat list, each naming its part by a path
        /// from the instance root.
        /// </summary>
        private void WriteOverrides(Transform tt, Transform it, Transform instanceRoot, PrefabLink link, string rootPath, JsonArray into)
        {
            string path = ObjectPaths.PathBelow(instanceRoot, it);
            _objectPath = rootPath + "/" + path;
            var o = new JsonObject();
            o.Add("path", JsonNode.Of(path));
            GameObject tg = tt.gameObject;
            WriteSettings(o, it.gameObject, tg.tag, tg.layer, tg.activeSelf, tt.localPosition, tt.localRotation, tt.localScale);
            JsonArray comps = ComponentOverrides(it.gameObject, tg, link.map);
            if (comps.items.Count > 0) o.Add("components", comps);
            // A count of 1 means only "path" is there, so the part is unchanged and gets no entry.
            // Its children are still visited, as they may differ.
            if (o.Count > 1) into.Add(o);
            for (int i = 0; i < tt.childCount; i++) WriteOverrides(tt.GetChild(i), it.GetChild(i), instanceRoot, link, rootPath, into);
        }

        /// <summary>
        /// Entries for the instance's components: the k-th entry of a type stands for the k-th
        /// component of that type, so entries without changes are still written before a later
        /// one of the same type that has some.
        /// </summary>
        private JsonArray ComponentOverrides(GameObject instance, GameObject template, Dictionary<Object, Object> map)
        {
            var templateComps = new List<Component>();
            foreach (Component c in template.components)
            {
                if (c is not Transform && !c.isDestroyed) templateComps.Add(c);
            }
            var entries = new List<(Component component, JsonObject entry, bool needed)>();
            int j = 0;
            foreach (Component c in instance.components)
            {
                if (c is Transform || c.isDestroyed) continue;
                // Past the end of the template's list the component was added to the instance, so
                // it is compared with a fresh one and always needed.
                Component? from = j < templateComps.Count ? templateComps[j] : null;
                j++;
                JsonObject entry = from is null ? WriteComponent(c, DefaultOf(c.GetType()), null) : WriteComponent(c, from, map);
                entries.Add((c, entry, from is null || entry.Count > 1));
            }
            // Finds, for each type, the ordinal of the last entry that must be written. With two
            // components of type A of which only the second changed, lastNeeded is 1 and both
            // entries are kept, the first holding just its type. If only the first changed, it is
            // 0 and the second is dropped.
            var lastNeeded = new Dictionary<Type, int>();
            var seen = new Dictionary<Type, int>();
            var ordinal = new int[entries.Count];
            for (int i = 0; i < entries.Count; i++)
            {
                Type t = entries[i].component.GetType();
                seen.TryGetValue(t, out int k);
                seen[t] = k + 1;
                ordinal[i] = k;
                if (entries[i].needed) lastNeeded[t] = k;
            }
            var list = new JsonArray();
            for (int i = 0; i < entries.Count; i++)
            {
                if (lastNeeded.TryGetValue(entries[i].component.GetType(), out int last) && ordinal[i] <= last) list.Add(entries[i].entry);
            }
            return list;
        }

        // ------------------------------------------------------------ values

        private JsonNode WriteValue(object? v, Type t, string field)
        {
            switch (ValueKinds.Of(t))
            {
                case ValueKind.Bool: return JsonNode.Of((bool)v!);
                // ulong has its own case because Convert.ToInt64 throws for values above
                // long.MaxValue.
                case ValueKind.Integer: return v is ulong u ? JsonNode.Of(u) : JsonNode.Of(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
                case ValueKind.Char: return JsonNode.Of(((char)v!).ToString());
                case ValueKind.Single: return JsonNode.Of((float)v!);
                case ValueKind.Double: return JsonNode.Of((double)v!);
                case ValueKind.Decimal: return JsonNode.Of((decimal)v!);
                case ValueKind.String: return JsonNode.Of((string?)v);
                case ValueKind.Enum:
                    {
                        string name = v!.ToString()!;
                        // ToString gives digits, perhaps after a minus sign, when the value has no
                        // member name. Member names cannot start that way, so the first character
                        // is enough to choose between number and name.
                        bool numeric = name.Length > 0 && (char.IsAsciiDigit(name[0]) || name[0] == '-');
                        return numeric ? JsonNode.Of(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)) : JsonNode.Of(name);
                    }
                case ValueKind.Vector2:
                    {
                        var x = (Vector2)v!;
                        return new JsonArray().Add(JsonNode.Of(x.X)).Add(JsonNode.Of(x.Y));
                    }
                case ValueKind.Vector3: return Vector((Vector3)v!);
                case ValueKind.Vector4:
                    {
                        var x = (Vector4)v!;
                        return new JsonArray().Add(JsonNode.Of(x.X)).Add(JsonNode.Of(x.Y)).Add(JsonNode.Of(x.Z)).Add(JsonNode.Of(x.W));
                    }
                case ValueKind.Quaternion: return Vector(ValueKinds.WrittenEuler((Quaternion)v!));
                case ValueKind.Color: return JsonNode.Of(((Color)v!).ToHex());
                case ValueKind.LayerMask:
                    {
                        var list = new JsonArray();
                        foreach (string layer in ((LayerMask)v!).LayerNames()) list.Add(JsonNode.Of(layer));
                        return list;
                    }
                case ValueKind.Reference: return WriteReference(v as Object, t, field);
                case ValueKind.List:
                case ValueKind.Array:
                    {
                        // A null list is written differently from an empty one, and Same also
                        // tells the two apart.
                        if (v is null) return JsonNode.Of((string?)null);
                        Type et = SerializedType.ElementType(t)!;
                        var list = new JsonArray();
                        int i = 0;
                        // The index becomes part of the field label, so an error deep in a list
                        // reads like "Mover.points[2]".
                        foreach (object? item in (IList)v) list.Add(WriteValue(item, et, field + "[" + (i++).ToString(System.Globalization.CultureInfo.InvariantCulture) + "]"));
                        return list;
                    }
                case ValueKind.Record:
                    if (v is null) return JsonNode.Of((string?)null);
                    // The runtime type chooses both the fields and the baseline, so the two
                    // objects compared have the same fields.
                    return WriteFields(v, DefaultOf(v.GetType()), field);
                default:
                    throw Fail(field, $"values of type {t.Name} cannot be saved");
            }
        }

        private static JsonArray Vector(Vector3 v) => new JsonArray().Add(JsonNode.Of(v.X)).Add(JsonNode.Of(v.Y)).Add(JsonNode.Of(v.Z));

        /// <summary>
        /// A destroyed target is written as null, one among the written objects as "@" and its
        /// path, and one known to the content state by its content name. Anything else throws, so a
        /// reference is not lost silently.
        /// </summary>
        private JsonNode WriteReference(Object? target, Type fieldType, string field)
        {
            if (!Object.IsAlive(target)) return JsonNode.Of((string?)null);
            GameObject? go = target switch
            {
                GameObject g => g,
                Component c => c.attachedObject,
                _ => null,
            };
            if (go is not null && _paths.TryGetValue(go, out string? path))
            {
                string reference = "@" + path;
                // Read back the way the loader will, so a path never finds the wrong object.
                GameObject? found = FindByPath(path);
                // A path names an object, and the field's type then picks a component on it. If
                // the field holds the second of two components of that type, the first is picked,
                // the comparison fails and the write stops.
                Object? picked = found is null ? null : _picker.PickFromObject(found, fieldType, _objectPath, field, reference);
                if (!ReferenceEquals(picked, target))
                {
                    throw Fail(field, target is Component && found is not null
                        ? $"the field refers to a {target.GetType().Name} of \"{path}\" that is not its first {fieldType.Name}, which a path cannot name"
                        : $"the path \"{path}\" of the object the field refers to does not lead back to it (a name with \"/\"?)");
                }
                return JsonNode.Of(reference);
            }
            if (_content.TryGetReference(target!, out string named, out IContentReferenceResolver? owner))
            {
                // Only the text up to the first colon is cut off, so a name may contain colons
                // itself: "prefab:a:b" gives "a:b".
                string name = named[(named.IndexOf(':') + 1)..];
                // The name is resolved again and must give the same object, or loading would fill
                // the field with a different one.
                if (!ReferenceEquals(owner!.Resolve(name, fieldType), target))
                    throw Fail(field, $"\"{named}\" would read back as another object than the one the field holds");
                return JsonNode.Of(named);
            }
            throw Fail(field, $"the field refers to {target} which is neither among the written objects nor loaded from a content file");
        }

        /// <summary>
        /// Undoes what AddPaths built: "Crate/Lid" is split at the first slash, "Crate" is looked
        /// up among the roots and "Lid" below it. A root whose own name contains a slash is split
        /// in the wrong place; the caller notices because the result is not its target.
        /// </summary>
        private GameObject? FindByPath(string path)
        {
            int slash = path.IndexOf('/');
            (string name, int index) = ObjectPaths.ParseSegment(slash < 0 ? path : path[..slash]);
            if (!_rootsByName.TryGetValue(name, out List<GameObject>? candidates) || index >= candidates.Count) return null;
            GameObject root = candidates[index];
            return slash < 0 ? root : ObjectPaths.FindBelow(root.transform, path[(slash + 1)..])?.gameObject;
        }
    }

    /// <summary>Whether two saved values would be written alike (references compared after mapping prefab parts to their copies).</summary>
    internal static bool Same(object? a, object? b, Type t, Dictionary<Object, Object>? remap)
    {
        // Each case has to follow the form WriteValue prints. If a type's written form changes
        // there, its comparison must change here, or differences get lost or needless entries
        // appear.
        switch (ValueKinds.Of(t))
        {
            case ValueKind.Reference:
                {
                    var oa = a as Object;
                    var ob = b as Object;
                    // A destroyed object counts as null, as it does when written.
                    if (!Object.IsAlive(oa)) oa = null;
                    if (!Object.IsAlive(ob)) ob = null;
                    // Only b is mapped, so the baseline must be passed second. If a template's
                    // field refers to the template's own door and the copy's field to the copied
                    // door, the mapping makes them equal and no override is written.
                    if (ob is not null && remap is not null && remap.TryGetValue(ob, out Object? mapped)) ob = mapped;
                    return ReferenceEquals(oa, ob);
                }
            case ValueKind.Quaternion:
                // Compared in the written form, as in WriteSettings, so differences that the text
                // cannot show are ignored.
                return ValueKinds.WrittenEuler((Quaternion)a!) == ValueKinds.WrittenEuler((Quaternion)b!);
            case ValueKind.Color:
                return ((Color)a!).ToHex() == ((Color)b!).ToHex();
            case ValueKind.List:
            case ValueKind.Array:
                {
                    if (a is null || b is null) return a is null && b is null;
                    var la = (IList)a;
                    var lb = (IList)b;
                    if (la.Count != lb.Count) return false;
                    Type et = SerializedType.ElementType(t)!;
                    // Elements are compared by position, so the same items in another order count
                    // as a change.
                    for (int i = 0; i < la.Count; i++)
                    {
                        if (!Same(la[i], lb[i], et, remap)) return false;
                    }
                    return true;
                }
            case ValueKind.Record:
                {
                    if (a is null || b is null) return a is null && b is null;
                    // Checked first because the fields of one type cannot be read from an object
                    // of an unrelated type.
                    if (a.GetType() != b.GetType()) return false;
                    foreach (FieldInfo f in SerializedType.Get(a.GetType()).fields)
                    {
                        if (!Same(f.GetValue(a), f.GetValue(b), f.FieldType, remap)) return false;
                    }
                    return true;
                }
            default:
                // The values are boxed here, so Equals compares their contents where == would
                // compare the boxes. No tolerance is applied to numbers.
                return Equals(a, b);
        }
    }
}
