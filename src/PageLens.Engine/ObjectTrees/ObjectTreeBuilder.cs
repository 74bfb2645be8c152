/*
 * Turns parsed object trees into live objects, either as the roots of a scene or as an instance of
 * a template. A private Build does the work for one root, and its steps must run in order: Create
 * makes the objects and records their paths, AddComponents attaches components, and SetFields
 * converts JSON values and resolves references through those paths. The root is held inactive
 * during this and switched on at the end. If adding components or setting fields fails, the roots
 * made so far are destroyed and the exception goes on to the caller.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace PageLens.Engine;

/// <summary>Builds live objects from object trees: first every object, then components, then field values, then activation.</summary>
internal static class ObjectTreeBuilder
{
    public static void BuildScene(EngineHost engine, IReadOnlyList<ObjectTreeNode> roots, string source)
    {
        var builds = new List<Build>();
        foreach (var node in roots)
        {
            // Scene builds pass no asset resolver, so their asset references go straight to the
            // engine's library.
            var b = new Build(engine, source, null);
            b.Create(node, null, node.Name);
            builds.Add(b);
        }
        // Scene references may point across roots, so every root exists before any field is set.
        var all = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var b in builds)
        {
            foreach (var (k, v) in b.Objects)
            {
                // If two roots have the same path, the first one in the data keeps it and
                // references resolve to that one.
                all.TryAdd(k, v);
            }
        }

        try
        {
            foreach (var b in builds)
            {
                b.SceneObjects = all;
                b.AddComponents();
                b.SetFields();
            }
        }
        catch
        {
            foreach (var b in builds)
            {
                // One bad root takes down the whole set, so a failed load does not leave some of
                // the roots behind in the scene.
                engine.DestroyImmediate(b.RootObject!);
            }

            throw;
        }
        // Activation waits until the last root has its fields, so code run by activating one root
        // does not meet another that is half filled. Builds and roots are in the same order, which
        // lets one index serve both.
        for (var i = 0; i < builds.Count; i++)
        {
            builds[i].RootObject!.SetActive(roots[i].Active);
        }
    }

    public static SceneObject Instantiate(EngineHost engine, Template template, Transform? parent)
    {
        var b = new Build(engine, template.Source, template.Assets);
        b.Create(template.Root, parent, template.Name + "(Clone)");
        try
        {
            // References inside a template are looked up among the instance's own objects first,
            // so two instances do not point into each other.
            b.SceneObjects = b.Objects;
            b.AddComponents();
            b.SetFields();
        }
        catch
        {
            engine.DestroyImmediate(b.RootObject!);
            throw;
        }
        // Set before activation because AssetLookup walks up the parents to find this template; a
        // component that looks up an asset as it becomes active depends on it.
        b.RootObject!.SourceTemplate = template;
        b.RootObject.SetActive(template.Root.Active);
        return b.RootObject;
    }

    private sealed class Build(EngineHost engine, string source, IAssetResolver? assets)
    {
        /// <summary>
        /// Filled parent before child and in data order; AddComponents follows this order, and
        /// SetFields follows the order of the components.
        /// </summary>
        private readonly List<(ObjectTreeNode Node, SceneObject Obj, string Path)> _made = [];
        private readonly List<(ComponentNode Node, Component Comp, SceneObject Obj, string Path)> _components = [];

        /// <summary>
        /// Keyed by path using the names in the data, such as "Card/Title", even when the live root
        /// is named "Card(Clone)".
        /// </summary>
        public Dictionary<string, SceneObject> Objects { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, SceneObject> SceneObjects { get; set; } = [];

        public SceneObject? RootObject { get; private set; }

        /// <summary>
        /// The root's name in the data, kept so that FindRef can translate paths that begin with
        /// the live root's name.
        /// </summary>
        private string? _rootDataName;

        public void Create(ObjectTreeNode node, Transform? parent, string rootName)
        {
            _rootDataName = node.Name;
            RootObject = CreateNode(node, parent, node.Name, isRoot: true, rootName);
        }

        private SceneObject CreateNode(ObjectTreeNode node, Transform? parent, string path, bool isRoot, string rootName)
        {
            // The root starts inactive so nothing is created or enabled before its fields are set.
            var obj = engine.Create(isRoot ? rootName : node.Name, parent, node.Rect != null, active: !isRoot && node.Active);
            if (node.Tag != null)
            {
                obj.Tag = node.Tag;
            }

            obj.Layer = node.Layer;
            var t = obj.Transform;
            t.LocalPosition = node.Position;
            t.LocalEulerAngles = node.EulerAngles;
            t.LocalScale = node.Scale;
            if (node.Rect != null && t is RectTransform rt)
            {
                rt.AnchorMin = node.Rect.AnchorMin;
                rt.AnchorMax = node.Rect.AnchorMax;
                rt.Pivot = node.Rect.Pivot;
                rt.AnchoredPosition = node.Rect.AnchoredPosition;
                rt.SizeDelta = node.Rect.SizeDelta;
            }
            // Siblings with equal names share a path, and the first one keeps it. The others are
            // still in _made and get their components, but a reference by that path does not reach
            // them.
            Objects.TryAdd(path, obj);
            _made.Add((node, obj, path));
            foreach (var child in node.Children)
            {
                CreateNode(child, obj.Transform, path + "/" + child.Name, false, rootName);
            }

            return obj;
        }

        public void AddComponents()
        {
            foreach (var (node, obj, path) in _made)
            {
                foreach (var cn in node.Components)
                {
                    // An unknown type stops the build instead of being skipped, with the source
                    // and object path in the error.
                    var type = engine.Components.Resolve(cn.Type)
                        ?? throw new ObjectTreeException(source, path, $"unknown component type \"{cn.Type}\"");
                    if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                    {
                        throw new ObjectTreeException(source, path, $"\"{cn.Type}\" is not a component type");
                    }

                    var c = engine.Lifecycle.AddComponent(obj, type, comp =>
                    {
                        if (comp is Behaviour b)
                        {
                            b.SetEnabledSilently(cn.Enabled);
                        }
                    });
                    // Fields are not set here, since a reference may name a component on an object
                    // that comes later in this tree.
                    _components.Add((cn, c, obj, path));
                }
            }
        }

        public void SetFields()
        {
            foreach (var (cn, comp, obj, path) in _components)
            {
                var members = SerializableMembers.Of(comp.GetType());
                // Members the data does not mention keep the value the component was created with;
                // a name with no matching member is an error, which catches misspelt fields.
                foreach (var (name, value) in cn.Fields)
                {
                    if (!members.TryGetValue(name, out var member))
                    {
                        throw new ObjectTreeException(source, path, $"{cn.Type} has no field \"{name}\"");
                    }

                    object? converted;
                    try
                    {
                        converted = Convert(value, SerializableMembers.TypeOf(member), obj, $"{cn.Type}.{name}");
                    }
                    catch (ObjectTreeException)
                    {
                        // Such an error already names its source and path, so it passes unchanged.
                        // The next handler adds that context to plain conversion errors, for
                        // example a FormatException from GetInt32 on 1.5.
                        throw;
                    }
                    catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or OverflowException or ArgumentException)
                    {
                        throw new ObjectTreeException(source, path, $"{cn.Type}.{name}: {e.Message}", e);
                    }
                    SerializableMembers.Set(member, comp, converted);
                }
            }
        }

        /// <summary>
        /// Converts one JSON value to the declared type, calling itself for elements and nested
        /// members. The order of the tests matters, as special cases come before the general ones.
        /// The label in what grows on the way down, as in "Menu.Items[2].Title", so an error points
        /// at the exact value.
        /// </summary>
        private object? Convert(JsonElement e, Type type, SceneObject context, string what)
        {
            var path = context.Path;
            if (e.ValueKind == JsonValueKind.Null)
            {
                // Null is accepted for reference types and Nullable, and refused for other value
                // types, where it could not be stored.
                if (type.IsValueType && Nullable.GetUnderlyingType(type) == null)
                {
                    throw new ObjectTreeException(source, path, $"{what}: null is not a value for {type.Name}");
                }

                return null;
            }
            var under = Nullable.GetUnderlyingType(type);
            if (under != null)
            {
                // From here int? is treated as int; a boxed int can be assigned to either.
                type = under;
            }

            // Tested before the target type is looked at, so "ref" and "asset" are reserved: an
            // object with such a property is read as a reference even where a dictionary or class
            // is expected.
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r))
            {
                return ResolveRef(r.GetString() ?? "", type, context, what);
            }

            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var a))
            {
                return ResolveAsset(a.GetString() ?? "", type, path, what);
            }

            if (type == typeof(string))
            {
                // Other JSON kinds are kept as written, so the number 12 becomes the text "12".
                return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
            }

            if (type == typeof(bool))
            {
                return e.ValueKind == JsonValueKind.True || (e.ValueKind != JsonValueKind.False ? throw Err(path, what, "expected true or false") : false);
            }

            if (type == typeof(int))
            {
                // The number getters throw on a wrong kind, a fraction or an out-of-range value
                // rather than rounding, and SetFields reports that with the field's name.
                return e.GetInt32();
            }

            if (type == typeof(long))
            {
                return e.GetInt64();
            }

            if (type == typeof(float))
            {
                return e.GetSingle();
            }

            if (type == typeof(double))
            {
                return e.GetDouble();
            }

            if (type == typeof(short))
            {
                return e.GetInt16();
            }

            if (type == typeof(byte))
            {
                return e.GetByte();
            }

            if (type == typeof(uint))
            {
                return e.GetUInt32();
            }

            if (type == typeof(decimal))
            {
                return e.GetDecimal();
            }

            if (type.IsEnum)
            {
                if (e.ValueKind == JsonValueKind.Number)
                {
                    // The number is not checked against the defined members, which lets combined
                    // flag values through.
                    return Enum.ToObject(type, e.GetInt64());
                }

                var s = e.GetString() ?? "";
                // The exact spelling is tried first, so names that differ only in case remain
                // distinct; the second try ignores case.
                if (Enum.TryParse(type, s, false, out var v) || Enum.TryParse(type, s, true, out v))
                {
                    return v;
                }

                throw Err(path, what, $"\"{s}\" is not a value of {type.Name}");
            }
            if (type == typeof(Vector2)) { var f = ObjectTreeReader.Floats(e, source, path, what, 2, 2); return new Vector2(f[0], f[1]); }
            // Two numbers are enough: [1, 2] becomes (1, 2, 0).
            if (type == typeof(Vector3)) { var f = ObjectTreeReader.Floats(e, source, path, what, 2, 3); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
            if (type == typeof(Vector4)) { var f = ObjectTreeReader.Floats(e, source, path, what, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Quaternion))
            {
                var f = ObjectTreeReader.Floats(e, source, path, what, 3, 4);
                // Three numbers are Euler angles; four are x, y, z, w and are scaled to unit
                // length, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
                return f.Length == 3 ? EulerMath.FromEuler(new Vector3(f[0], f[1], f[2])) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
            }
            if (type == typeof(Color))
            {
                if (e.ValueKind == JsonValueKind.String)
                {
                    return Color.TryParseHex(e.GetString()!, out var c) ? c : throw Err(path, what, $"\"{e.GetString()}\" is not a colour");
                }

                var f = ObjectTreeReader.Floats(e, source, path, what, 3, 4);
                // Alpha defaults to 1 when three numbers are given.
                return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1);
            }
            if (type.IsArray)
            {
                var et = type.GetElementType()!;
                var items = Items(e, path, what).Select((x, i) => Convert(x, et, context, $"{what}[{i}]")).ToArray();
                var arr = Array.CreateInstance(et, items.Length);
                for (var i = 0; i < items.Length; i++)
                {
                    arr.SetValue(items[i], i);
                }

                return arr;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var et = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                var i = 0;
                foreach (var x in Items(e, path, what))
                {
                    list.Add(Convert(x, et, context, $"{what}[{i++}]"));
                }

                return list;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
            {
                if (e.ValueKind != JsonValueKind.Object)
                {
                    throw Err(path, what, "expected an object");
                }

                var vt = type.GetGenericArguments()[1];
                var dict = (IDictionary)Activator.CreateInstance(type)!;
                foreach (var p in e.EnumerateObject())
                {
                    // The indexer overwrites, so a repeated property name ends with its last value
                    // instead of throwing.
                    dict[p.Name] = Convert(p.Value, vt, context, $"{what}.{p.Name}");
                }

                return dict;
            }
            if (type == typeof(object))
            {
                // With no declared type to go by, every number becomes a double, and arrays and
                // objects stay as raw JSON text.
                return e.ValueKind switch
                {
                    JsonValueKind.String => e.GetString(),
                    JsonValueKind.Number => e.GetDouble(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => e.GetRawText(),
                };
            }
            // Proper references were handled above, so this is a value such as a bare path string.
            // Stopping here also keeps the general case below from constructing a component
            // outside the engine.
            if (typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(type))
            {
                throw Err(path, what, "an object reference is written {\"ref\": \"path\"}");
            }

            // Structs need the second half of the test because reflection finds no parameterless
            // constructor on a struct that does not declare one, although Activator can still
            // create it.
            if (e.ValueKind == JsonValueKind.Object && (type.IsClass || type.IsValueType) && type.GetConstructor(Type.EmptyTypes) != null || (type.IsValueType && e.ValueKind == JsonValueKind.Object))
            {
                // Held as object, so a struct stays in one box and the member writes below land in
                // the instance that is returned.
                var instance = Activator.CreateInstance(type)!;
                var members = SerializableMembers.Of(type);
                foreach (var p in e.EnumerateObject())
                {
                    if (!members.TryGetValue(p.Name, out var m))
                    {
                        throw Err(path, what, $"{type.Name} has no field \"{p.Name}\"");
                    }

                    SerializableMembers.Set(m, instance, Convert(p.Value, SerializableMembers.TypeOf(m), context, $"{what}.{p.Name}"));
                }
                return instance;
            }
            // Covers types with a static Parse that takes a format provider, such as DateTime. The
            // invariant culture makes the result independent of the machine's settings.
            if (e.ValueKind == JsonValueKind.String && type.GetMethod("Parse", BindingFlags.Public | BindingFlags.Static, [typeof(string), typeof(IFormatProvider)]) is { } parse)
            {
                return parse.Invoke(null, [e.GetString(), CultureInfo.InvariantCulture]);
            }

            throw Err(path, what, $"cannot read a {type.Name} from {e.ValueKind}");
        }

        private IEnumerable<JsonElement> Items(JsonElement e, string path, string what) =>
            e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw Err(path, what, "expected an array");

        private ObjectTreeException Err(string path, string what, string message) => new(source, path, $"{what}: {message}");

        /// <summary>
        /// Finds the named object, then picks what the field's type asks for: the object itself,
        /// its transform or one of its components. A target or component that is missing raises an
        /// error, so a broken reference shows up at load and not as a null later.
        /// </summary>
        private object? ResolveRef(string refPath, Type type, SceneObject context, string what)
        {
            var target = FindRef(refPath, context)
                ?? throw Err(context.Path, what, $"reference \"{refPath}\" does not name an object");
            if (type == typeof(SceneObject) || type == typeof(object))
            {
                return target;
            }

            if (type == typeof(Transform))
            {
                return target.Transform;
            }

            if (type == typeof(RectTransform))
            {
                return target.RectTransform ?? throw Err(context.Path, what, $"\"{refPath}\" is not a UI object");
            }

            if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            {
                return target.GetComponent(type) ?? throw Err(context.Path, what, $"\"{refPath}\" has no {type.Name}");
            }

            throw Err(context.Path, what, $"a reference cannot fill a {type.Name}");
        }

        /// <summary>
        /// Tries the forms from nearest to farthest: the object itself, a path relative to it, a
        /// path in this build's table, the same path with the instance's name replaced, and last
        /// the loaded scenes. Null means not found, and ResolveRef turns it into an error.
        /// </summary>
        private SceneObject? FindRef(string refPath, SceneObject context)
        {
            if (refPath == ".")
            {
                return context;
            }

            if (refPath.StartsWith("./", StringComparison.Ordinal) || refPath.StartsWith("../", StringComparison.Ordinal))
            {
                var t = context.Transform;
                foreach (var part in refPath.Split('/'))
                {
                    if (part is "." or "")
                    {
                        continue;
                    }

                    // From an object "Menu/Title", "../Icon" steps up to Menu and then down to
                    // Icon. Climbing above the topmost object gives null.
                    if (part == "..") { t = t.Parent; if (t == null) { return null; } continue; }
                    t = t.Find(part);
                    if (t == null)
                    {
                        return null;
                    }
                }
                return t.SceneObject;
            }
            // A leading slash is optional: "/Menu/Icon" and "Menu/Icon" name the same entry.
            var p = refPath.TrimStart('/');
            if (SceneObjects.TryGetValue(p, out var o))
            {
                return o;
            }
            // Paths inside a template may also start from the instance's own name.
            if (RootObject != null && _rootDataName != null && p.StartsWith(RootObject.Name, StringComparison.Ordinal))
            {
                // With data root "Card" and live root "Card(Clone)", the path "Card(Clone)/Title"
                // leaves "/Title" and is looked up as "Card/Title".
                var rest = p[RootObject.Name.Length..];
                if (SceneObjects.TryGetValue(_rootDataName + rest, out o))
                {
                    return o;
                }
            }
            return FindInScenes(engine, p);
        }

        private object? ResolveAsset(string assetPath, Type type, string path, string what)
        {
            object? value = null;
            try
            {
                // The template's own assets win over the engine's. A null from the first resolver
                // falls through to the second, while an exception from it ends the search.
                value = assets?.Resolve(assetPath, type) ?? engine.Assets.Resolve(assetPath, type);
            }
            catch (Exception e) when (e is not ObjectTreeException)
            {
                throw Err(path, what, $"asset \"{assetPath}\" could not be loaded: {e.Message}");
            }
            // Not found and failed to load give different messages, and this one also names the
            // expected type.
            return value ?? throw Err(path, what, $"asset \"{assetPath}\" ({type.Name}) was not found");
        }
    }

    /// <summary>Path lookup across loaded scenes that also sees inactive objects, as data references may point at them.</summary>
    internal static SceneObject? FindInScenes(EngineHost engine, string path)
    {
        var parts = path.Split('/');
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjectsInternal)
            {
                if (root.IsDestroyed || root.Name != parts[0])
                {
                    continue;
                }

                // For "Menu/List/Item" the root must be named "Menu", and "List/Item" is searched
                // below it. If that fails, the loop goes on, so a later root or scene with the
                // same root name can still match; the first hit wins.
                var t = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts.Skip(1)));
                if (t != null)
                {
                    return t.SceneObject;
                }
            }
        }
        return null;
    }
}
