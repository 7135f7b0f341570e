/*
 * Turns JSON into a tree of nodes and builds live objects or a prototype from it. Parsing checks
 * the structure and throws on a fault, while types and field values are resolved only when
 * building, where a bad one is logged and skipped. Building takes two passes: Create makes the
 * objects and components and queues their JSON fields, then Bind converts and assigns the queued
 * values. The order matters because a field may refer to any object of the document, including one
 * that comes later. The parsed tree is not changed by building, so one document can be built
 * repeatedly.
 */
using System.Collections.Concurrent;
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// A JSON description of object hierarchies: a scene ({"objects": [...]}) or a template ({"root": {...}}).
/// An object has "name", "active", "tag", "layer" (name or number), "persistent", "position", "rotation" (Euler
/// degrees), "scale", "transform" ({"type", "fields"}), "components" ([{"type": "Full.Name, Module", "enabled",
/// "fields": {...}}]) and "children". A field value {"$ref": "path"} names an object of the document (in a scene
/// the path starts at a root; in a template it is relative to the root, "" being the root itself) and gives that
/// object, its transform or its component of the field's type; {"$asset": "path"} is looked up by
/// <see cref="AssetResolver"/>.
/// </summary>
public sealed class ObjectDocument
{
    /// <summary>
    /// Used only for values that Convert's own branches do not take. It accepts enum names, numbers
    /// written as strings and member names in any case.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>
    /// Keeps IsPlainEnum's answer for each type, so that its attribute lookups do not run again for
    /// every enum value read.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> s_plainEnums = new();

    /// <summary>
    /// A scene may have any number of roots, even none; a template has exactly one, which
    /// BuildPrototype relies on.
    /// </summary>
    private readonly List<Node> _roots;
    /// <summary>
    /// Decides how FindPath reads a "$ref": relative to the single root, or starting with a root's
    /// name.
    /// </summary>
    private readonly bool _isTemplate;

    private ObjectDocument(string name, List<Node> roots, bool isTemplate)
    {
        Name = name;
        _roots = roots;
        _isTemplate = isTemplate;
    }

    public string Name { get; }

    /// <summary>Resolves {"$asset": path} references; by default from the built-in resources.</summary>
    public static Func<string, Type, EngineObject?> AssetResolver { get; set; } = DefaultResolver;

    /// <summary>
    /// The resolver is static and so shared by all documents; a replacement stays in force until
    /// this puts the default back.
    /// </summary>
    internal static void ResetResolver() => AssetResolver = DefaultResolver;

    private static EngineObject? DefaultResolver(string path, Type type) => Resources.Load(path, type);

    /// <summary>Parses a scene document; a bad one throws <see cref="DocumentFormatException"/> and nothing else.</summary>
    public static ObjectDocument ParseScene(string json, string name)
    {
        // The JSON document is disposed on return, so the nodes may keep only plain values and
        // cloned elements.
        using var doc = ParseJson(json, name);
        if (!doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new DocumentFormatException(name, "objects", "a scene document needs an \"objects\" array.");
        var roots = new List<Node>();
        var i = 0;
        // The index becomes part of the position in error messages, such as "objects[2]" for the
        // third root.
        foreach (var o in objects.EnumerateArray())
            roots.Add(Node.Parse(o, name, $"objects[{i++}]"));
        return new ObjectDocument(name, roots, isTemplate: false);
    }

    /// <summary>Parses a template document; a bad one throws <see cref="DocumentFormatException"/> and nothing else.</summary>
    public static ObjectDocument ParseTemplate(string json, string name)
    {
        using var doc = ParseJson(json, name);
        // The "root" wrapper is optional: in {"name": "Crate"} the top-level object is itself
        // taken as the template's root.
        var root = doc.RootElement.TryGetProperty("root", out var r) ? r : doc.RootElement;
        return new ObjectDocument(name, [Node.Parse(root, name, "root")], isTemplate: true);
    }

    private static JsonDocument ParseJson(string json, string name)
    {
        try
        {
            var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The caller never receives this document, so its pooled memory has to be given
                // back here.
                doc.Dispose();
                throw new DocumentFormatException(name, "root", "the document must be a JSON object.");
            }
            return doc;
        }
        catch (JsonException e)
        {
            // The position "root" is used only when the exception carries no line number of its
            // own.
            throw DocumentFormatException.From(e, name, "root");
        }
    }

    /// <summary>Creates the scene's objects in the scene being built.</summary>
    public void Build(Scene scene)
    {
        // Pairs each root with its node, because the persistent flag is applied only after
        // binding.
        var built = new List<(Node, SceneObject)>();
        var created = new List<(Component, JsonElement, string)>();
        foreach (var node in _roots)
            built.Add((node, Create(node, null, prototype: false, created)));
        // Runs once all roots exist, so a field in the first root can refer to an object under the
        // last.
        Bind(built.Select(b => b.Item2).ToList(), created);
        foreach (var (node, obj) in built)
        {
            // Only roots are looked at here; the flag on a child object does not act.
            if (node.Persistent)
                obj.MarkPersistent();
        }
    }

    /// <summary>Creates the template's hierarchy as a never-live prototype.</summary>
    public SceneObject BuildPrototype()
    {
        // Each call builds a fresh hierarchy; nothing is cached here.
        var created = new List<(Component, JsonElement, string)>();
        var root = Create(_roots[0], null, prototype: true, created);
        Bind([root], created);
        return root;
    }

    /// <summary>
    /// Works depth first, parent before children. It queues an object's transform fields, then
    /// those of its components, then its children's, and Bind assigns them in that same order.
    /// </summary>
    private SceneObject Create(Node node, SceneObject? parent, bool prototype, List<(Component, JsonElement, string)> created)
    {
        Type? transformType = null;
        if (node.TransformType is not null)
        {
            // An unknown transform type is logged and leaves null, so the object is still created
            // and keeps its components and children.
            transformType = TypeLookup.Find(node.TransformType);
            if (transformType is null)
                EngineLog.LogError($"{Name}: the transform type '{node.TransformType}' of '{node.Name}' was not found; a plain transform is used.");
        }
        // Only an object without a parent is registered as a root; a child is attached to its
        // parent just below.
        var obj = new SceneObject(node.Name, transformType, prototype, registerRoot: parent is null)
        {
            Tag = node.Tag ?? "Untagged",
            Layer = node.Layer,
        };
        // Set before any component is added, so code that runs during AddComponent already finds
        // the object's own active flag.
        obj.SetActiveSelfSilently(node.Active);
        if (parent is not null)
            obj.Transform.SetParentForClone(parent.Transform);
        // Position, rotation and scale are local to the parent attached above. One that the
        // document leaves out keeps the new transform's own value.
        if (node.Position is { } p)
            obj.Transform.LocalPosition = p;
        if (node.Rotation is { } r)
            obj.Transform.LocalEulerAngles = r;
        if (node.Scale is { } s)
            obj.Transform.LocalScale = s;
        if (node.TransformFields is { } tf)
            created.Add((obj.Transform, tf, node.Name));
        foreach (var c in node.Components)
        {
            // A skipped component does not stop the build, but a "$ref" that needs it will fail
            // later and be logged for the field that holds it.
            var type = TypeLookup.Find(c.Type);
            if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            {
                EngineLog.LogError($"{Name}: the component type '{c.Type}' of '{node.Name}' was not found or is not a component; it is skipped.");
                continue;
            }
            Component component;
            try
            {
                component = obj.AddComponent(type);
            }
            catch (Exception e) when (DocumentFormatException.IsContentError(e))
            {
                // Reflection wraps an exception thrown by the invoked code; unwrapping it puts the
                // real cause in the log. Exceptions that IsContentError does not list are not
                // caught and end the build.
                var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                EngineLog.LogError($"{Name}: the component type '{c.Type}' of '{node.Name}' cannot be added ({cause.Message}); it is skipped.");
                continue;
            }
            // "enabled" has an effect only on a Behaviour; for other components it is ignored.
            if (component is Behaviour b && !c.Enabled)
                b.SetEnabledSilently(false);
            // Only queued here, since objects it refers to may not exist yet.
            if (c.Fields is { } fields)
                created.Add((component, fields, node.Name));
        }
        foreach (var child in node.Children)
            Create(child, obj, prototype, created);
        return obj;
    }

    private void Bind(List<SceneObject> roots, List<(Component, JsonElement, string)> created)
    {
        var ctx = new BindContext(this, roots);
        foreach (var (component, fields, objName) in created)
        {
            // Members are set in document order, so when a name occurs twice the later value wins.
            foreach (var prop in fields.EnumerateObject())
            {
                try
                {
                    ctx.SetMember(component, prop.Name, prop.Value);
                }
                catch (Exception e) when (DocumentFormatException.IsContentError(e))
                {
                    // A bad value (or a setter that rejects it) costs that field only; the rest of the document builds.
                    var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                    EngineLog.LogError($"{Name}: field '{prop.Name}' of {component.GetType().Name} on '{objName}': {cause.Message}");
                }
            }
        }
    }

    /// <summary>
    /// Converts JSON values to member types for one build. It holds that build's roots because a
    /// "$ref" is searched among them alone, not in the whole scene.
    /// </summary>
    private sealed class BindContext(ObjectDocument doc, List<SceneObject> roots)
    {
        /// <summary>
        /// Serves both components and the nested records made by Convert. The value is converted
        /// before anything is assigned, so a failed conversion leaves the member as it was.
        /// </summary>
        public void SetMember(object target, string name, JsonElement value)
        {
            var type = target.GetType();
            // A serialized field takes precedence over a property of the same name.
            var field = SerializedFields.Find(type, name);
            if (field is not null)
            {
                field.SetValue(target, Convert(value, field.FieldType));
                return;
            }
            var prop = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
            // A property with a private setter is refused and ends in the exception below, as an
            // unknown name does; Bind logs it and goes on with the next field.
            if (prop is not null && prop.CanWrite && prop.SetMethod!.IsPublic)
            {
                prop.SetValue(target, Convert(value, prop.PropertyType));
                return;
            }
            throw new InvalidOperationException($"{type.Name} has no authored field or public property of that name");
        }

        /// <summary>
        /// Picks the first branch that fits, so their order matters. Arrays, lists and records call
        /// back into it for their parts, and an exception from any part gives up the whole outer
        /// field: one bad element in a list of ten leaves the list unassigned.
        /// </summary>
        public object? Convert(JsonElement value, Type type)
        {
            // An explicit null differs from leaving the field out: it overwrites the member's
            // initial value, with 0 for an int and null for a class.
            if (value.ValueKind == JsonValueKind.Null)
                return type.IsValueType ? Activator.CreateInstance(type) : null;
            // Must precede the record branch, which could otherwise create a new object where the
            // JSON names an existing one.
            if (typeof(EngineObject).IsAssignableFrom(type))
                return Reference(value, type);
            if (type.IsArray)
            {
                var elem = type.GetElementType()!;
                var items = Items(value);
                var arr = Array.CreateInstance(elem, items.Count);
                // Converting each element in turn lets references work in arrays: a Transform[]
                // given two "$ref" objects receives those two transforms.
                for (var i = 0; i < items.Count; i++)
                    arr.SetValue(Convert(items[i], elem), i);
                return arr;
            }
            // Matches List<T> itself only; a class derived from it goes on to the later branches.
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var elem = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in Items(value))
                    list.Add(Convert(item, elem));
                return list;
            }
            // Tried before records, because a struct such as Vector3 would pass IsPlainRecord too.
            if (VectorJson.TryRead(value, type, out var vector))
                return vector;
            if (value.ValueKind == JsonValueKind.Object && IsPlainRecord(type))
            {
                // A struct is held boxed here. Reflection writes into that box, so the members set
                // below are present in the returned value. Members the JSON does not name keep
                // what construction gave them.
                var instance = Activator.CreateInstance(type)!;
                foreach (var prop in value.EnumerateObject())
                    SetMember(instance, prop.Name, prop.Value);
                return instance;
            }
            if (TryReadPlain(value, type, out var plain))
                return plain;
            // Last resort, for dictionaries among others; its JsonException counts as a content
            // error and is logged by Bind.
            return value.Deserialize(type, s_json);
        }

        // The usual values are read straight off the element, as the serializer reads them: its first read of a
        // type builds the type's metadata and, for an enum, compiles a converter of its own, which the first
        // documents paid for every type they name. Anything else (numbers in strings, other cases, flag lists,
        // errors) goes to the serializer.
        private static bool TryReadPlain(JsonElement value, Type type, out object? result)
        {
            result = null;
            switch (value.ValueKind)
            {
                case JsonValueKind.String when type == typeof(string):
                    result = value.GetString();
                    return true;
                case JsonValueKind.True or JsonValueKind.False when type == typeof(bool):
                    result = value.GetBoolean();
                    return true;
                // When a guard fails, the switch falls to the default and returns false. For
                // example, 3000000000 does not fit an int, so the serializer gets the value and
                // reports the fault.
                case JsonValueKind.Number when type == typeof(int) && value.TryGetInt32(out var i):
                    result = i;
                    return true;
                // A number too large for a float, such as 1e50, can be read as infinity; the
                // finite test passes it on to the serializer.
                case JsonValueKind.Number when type == typeof(float) && value.TryGetSingle(out var f) && float.IsFinite(f):
                    result = f;
                    return true;
                case JsonValueKind.Number when type == typeof(double) && value.TryGetDouble(out var d) && double.IsFinite(d):
                    result = d;
                    return true;
                case JsonValueKind.String when type.IsEnum && IsPlainEnum(type):
                    var name = value.GetString()!;
                    // Only an exact name of a single member counts here: for a member Red, "Red"
                    // is read directly while "red" is left to the serializer.
                    if (!Enum.IsDefined(type, name))
                        return false;
                    result = Enum.Parse(type, name);
                    return true;
                default:
                    return false;
            }
        }

        // An enum that names its own converter or its members' JSON names is read by the serializer.
        private static bool IsPlainEnum(Type type) => s_plainEnums.GetOrAdd(type, static t =>
            !t.IsDefined(typeof(JsonConverterAttribute), false)
            && !t.GetFields(BindingFlags.Public | BindingFlags.Static).Any(f => f.IsDefined(typeof(JsonStringEnumMemberNameAttribute), false)));

        /// <summary>
        /// Tells which types are filled member by member through SetMember. Collections are
        /// excluded and go to the serializer; a class needs a public parameterless constructor,
        /// while a struct needs none.
        /// </summary>
        private static bool IsPlainRecord(Type type) =>
            !type.IsPrimitive && !type.IsEnum && type != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(type)
            && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

        private static List<JsonElement> Items(JsonElement value)
        {
            if (value.ValueKind != JsonValueKind.Array)
                throw new FormatException("expected an array");
            return value.EnumerateArray().ToList();
        }

        /// <summary>
        /// Resolves to something that already exists or can be loaded. "$asset" wins if both keys
        /// are present.
        /// </summary>
        private EngineObject? Reference(JsonElement value, Type type)
        {
            if (value.ValueKind != JsonValueKind.Object)
                throw new FormatException("expected {\"$ref\": path} or {\"$asset\": path}");
            if (value.TryGetProperty("$asset", out var asset))
            {
                var path = asset.GetString() ?? string.Empty;
                var found = AssetResolver(path, type);
                // A missing asset only gives a warning and the member is set to null, whereas a
                // failed "$ref" throws and leaves the member unchanged.
                if (found is null)
                    EngineLog.LogWarning($"{doc.Name}: asset '{path}' ({type.Name}) was not found.");
                return found;
            }
            if (!value.TryGetProperty("$ref", out var r))
                throw new FormatException("expected {\"$ref\": path} or {\"$asset\": path}");
            var refPath = r.GetString() ?? string.Empty;
            var obj = FindPath(refPath) ?? throw new FormatException($"no object at '{refPath}'");
            // Also true for a member declared as EngineObject, which therefore receives the scene
            // object rather than a component.
            if (type.IsAssignableFrom(typeof(SceneObject)))
                return obj;
            // If the object's transform is not of the wanted subclass, the search goes on to
            // GetComponent, which ends in an error when it finds nothing.
            if (typeof(Transform).IsAssignableFrom(type) && type.IsInstanceOfType(obj.Transform))
                return obj.Transform;
            return obj.GetComponent(type) ?? throw new FormatException($"'{refPath}' has no {type.Name}");
        }

        /// <summary>
        /// Returns null when nothing matches; Reference turns that into an error naming the path.
        /// </summary>
        private SceneObject? FindPath(string path)
        {
            if (doc._isTemplate)
            {
                var root = roots[0];
                // Slashes at the ends are dropped, so "/Arm/Hand/" and "Arm/Hand" are the same
                // path below the root.
                var rest = path.Trim('/');
                return rest.Length == 0 || rest == "." ? root : root.Transform.Find(rest)?.SceneObject;
            }
            var trimmed = path.Trim('/');
            var slash = trimmed.IndexOf('/');
            // In a scene, "Ship/Engine/Flame" splits into the root name "Ship" and the rest
            // "Engine/Flame", which is looked up below that root.
            var first = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in roots)
            {
                // Root names may repeat. A bare name gives the first match in document order; a
                // longer path goes on to the next root of that name when the rest is not found
                // below this one.
                if (root.Name != first)
                    continue;
                if (slash < 0)
                    return root;
                var t = root.Transform.Find(trimmed[(slash + 1)..]);
                if (t is not null)
                    return t.SceneObject;
            }
            return null;
        }
    }

    /// <summary>
    /// One parsed object, independent of the JSON document it was read from. The initial values
    /// here are what an object gets when the document omits the member.
    /// </summary>
    private sealed class Node
    {
        public string Name = string.Empty;
        public bool Active = true;
        public string? Tag;
        public int Layer;
        public bool Persistent;
        /// <summary>
        /// Null means the document gave no value, which Create tells apart from an explicit [0, 0,
        /// 0].
        /// </summary>
        public Vector3? Position;
        public Vector3? Rotation;
        public Vector3? Scale;
        public string? TransformType;
        public JsonElement? TransformFields;
        public readonly List<ComponentNode> Components = new();
        public readonly List<Node> Children = new();

        /// <summary>
        /// Checks that the element is an object with a name, then adds that name to the position,
        /// so nested faults read like "objects[0] ('Car').children[1] ('Wheel')".
        /// </summary>
        public static Node Parse(JsonElement e, string doc, string where)
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw new DocumentFormatException(doc, where, "an object must be a JSON object.");
            if (!e.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
                throw new DocumentFormatException(doc, where, "an object needs a \"name\".");
            where = $"{where} ('{name.GetString()}')";
            try
            {
                return ParseMembers(e, doc, where);
            }
            catch (Exception err) when (err is not DocumentFormatException && DocumentFormatException.IsContentError(err))
            {
                // Wrong value kinds (a number where a flag belongs, a list that is not an array) are faults of the
                // document, reported at the object they are found in.
                throw DocumentFormatException.From(err, doc, where);
            }
        }

        /// <summary>
        /// Relies on Parse having checked "name". Unknown keys are ignored and key names are
        /// case-sensitive, so "Active" has no effect. A value of the wrong kind throws here and is
        /// given its position by Parse.
        /// </summary>
        private static Node ParseMembers(JsonElement e, string doc, string where)
        {
            var n = new Node { Name = e.GetProperty("name").GetString()! };
            if (e.TryGetProperty("active", out var active))
                n.Active = active.GetBoolean();
            if (e.TryGetProperty("tag", out var tag))
                n.Tag = tag.GetString();
            if (e.TryGetProperty("persistent", out var persistent))
                n.Persistent = persistent.GetBoolean();
            if (e.TryGetProperty("layer", out var layer))
            {
                // The range check that follows covers both forms: the number as written and
                // whatever NameToLayer returns for a name.
                n.Layer = layer.ValueKind == JsonValueKind.Number ? layer.GetInt32() : Layers.NameToLayer(layer.GetString() ?? string.Empty);
                if (n.Layer is < 0 or >= Layers.Count)
                    throw new DocumentFormatException(doc, where + ".layer", $"unknown layer {layer}.");
            }
            n.Position = ReadVector(e, "position", doc, where);
            n.Rotation = ReadVector(e, "rotation", doc, where);
            n.Scale = ReadVector(e, "scale", doc, where);
            if (e.TryGetProperty("transform", out var tr))
            {
                if (tr.TryGetProperty("type", out var tt))
                    n.TransformType = tt.GetString();
                // Clone detaches the element from the JSON document, which is disposed when
                // parsing ends; without it, Bind would read from a disposed document.
                if (tr.TryGetProperty("fields", out var tf) && tf.ValueKind == JsonValueKind.Object)
                    n.TransformFields = tf.Clone();
            }
            if (e.TryGetProperty("components", out var comps))
            {
                // Counts along only to name the faulty component in messages.
                var i = 0;
                foreach (var c in comps.EnumerateArray())
                {
                    if (!c.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                        throw new DocumentFormatException(doc, $"{where}.components[{i}]", "a component needs a \"type\".");
                    // The type name is kept as text and looked up when building, so an unknown
                    // type does not make parsing fail.
                    var cn = new ComponentNode { Type = type.GetString()! };
                    if (c.TryGetProperty("enabled", out var en))
                        cn.Enabled = en.GetBoolean();
                    if (c.TryGetProperty("fields", out var f))
                    {
                        if (f.ValueKind != JsonValueKind.Object)
                            throw new DocumentFormatException(doc, $"{where}.components[{i}].fields", "the fields must be an object.");
                        // Cloned for the same reason as the transform's fields.
                        cn.Fields = f.Clone();
                    }
                    n.Components.Add(cn);
                    i++;
                }
            }
            if (e.TryGetProperty("children", out var children))
            {
                var i = 0;
                // A fault inside a child already carries its full position and passes unchanged
                // through the handlers of the enclosing objects.
                foreach (var c in children.EnumerateArray())
                    n.Children.Add(Parse(c, doc, $"{where}.children[{i++}]"));
            }
            return n;
        }

        /// <summary>
        /// Gives null when the member is absent. One that is present but unreadable throws with the
        /// member's name added to the position, such as "objects[0] ('Cube').scale".
        /// </summary>
        private static Vector3? ReadVector(JsonElement e, string name, string doc, string where)
        {
            if (!e.TryGetProperty(name, out var v))
                return null;
            try
            {
                if (VectorJson.TryRead(v, typeof(Vector3), out var result))
                    return (Vector3)result!;
            }
            catch (Exception err) when (err is FormatException or InvalidOperationException)
            {
                throw new DocumentFormatException(doc, where + "." + name, $"must be [x, y, z] ({err.Message}).", err);
            }
            // Reached when TryRead declines the value without throwing.
            throw new DocumentFormatException(doc, where + "." + name, "must be [x, y, z].");
        }
    }

    private sealed class ComponentNode
    {
        public string Type = string.Empty;
        public bool Enabled = true;
        /// <summary>
        /// Null when the component has no "fields"; Create then queues nothing for it.
        /// </summary>
        public JsonElement? Fields;
    }
}
