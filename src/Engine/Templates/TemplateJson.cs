/*
 * Turns template trees into JSON text and back. Reading takes two passes: ReadNode builds the
 * nodes and components and queues every field value, then Read converts the queue with ReadValue,
 * so a reference may point to an object that stands later in the text. The members a component
 * accepts, and their types, come from TemplateMember. Assets and objects stay symbolic references
 * here; ObjectTemplate resolves them when it instantiates. Writing first gives every node a path
 * with IndexPaths, then WriteNode and WriteValue put those paths into references in the form that
 * Find follows back.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Templates as JSON text. An object is
/// <c>{"name", "tag", "layer", "active", "transform": {"localPosition", "localRotation", "localScale"},
/// "rect": {"anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta"}, "components": [...], "children": [...]}</c>,
/// with "rect" present for rectangle transforms. A component is <c>{"type", "enabled", "fields": {member: value}}</c>.
/// Values: numbers, strings, booleans, enum names, arrays of numbers for vectors, quaternions, colours (r, g, b[, a]) and
/// rectangles (x, y, width, height), arrays for lists, <c>{"ref": "Child/Grandchild", "component": "Type", "index": 0}</c>
/// for objects and components of the same template ("" is the root, "#2" the third child), <c>{"asset": "name"}</c> for assets.
/// </summary>
internal static class TemplateJson
{
    private static readonly JsonSerializerOptions s_write = new() { WriteIndented = true };

    /// <summary>The template tree of <paramref name="json"/>.</summary>
    /// <exception cref="FormatException">The text is not a template; the message names it and says where and why.</exception>
    public static TemplateNode Read(string templateName, string json)
    {
        JsonTree document;
        try { document = JsonTree.Parse(Encoding.UTF8.GetBytes(json)); }
        catch (JsonException e) { throw new FormatException($"The template '{templateName}' is not valid JSON: {e.Message}", e); }
        // Field values wait here until the whole tree exists, because a "ref" is resolved by
        // walking down from the root. A component on the root can thus name a child that is read
        // after it.
        var pending = new List<(TemplateComponent Component, TemplateMember Member, JsonTree? Value, string Where)>();
        TemplateNode root;
        // The readers below throw these for a key given twice, a value of the wrong kind or a number out of range.
        try { root = ReadNode(Object(document, templateName, "the root"), templateName, "", pending); }
        catch (Exception e) when (IsValueFault(e))
        {
            throw new FormatException($"The template '{templateName}' has a bad object: {e.Message}", e);
        }
        // The queue keeps the order of reading, a node's own components before those of its
        // children, and each component collects its values in that order, which is also the order
        // Instantiate sets them in.
        foreach (var (component, member, value, where) in pending)
        {
            try { component.Values.Add((member, ReadValue(member.ValueType, value, root))); }
            catch (Exception e) when (e is FormatException || IsValueFault(e))
            {
                // ReadValue's messages tell only what is wrong with the value; the queued text
                // adds the class, the member and the object's path, such as "at 'Panel/Icon'".
                throw new FormatException($"The template '{templateName}' has a bad value for {where}: {e.Message}", e);
            }
        }
        return root;
    }

    /// <summary>
    /// FormatException is left out on purpose: those that leave ReadNode already name the template
    /// and the place, so Read lets them through unwrapped. OverflowException comes from number
    /// conversion, for example 300 for a byte member.
    /// </summary>
    private static bool IsValueFault(Exception e) => e is InvalidOperationException or ArgumentException or OverflowException;

    /// <summary>
    /// Reads one object and, by recursion, everything below it. The path is built from plain names
    /// and serves only the error messages; it is not the "#n" form used in references, so siblings
    /// of the same name share one.
    /// </summary>
    private static TemplateNode ReadNode(JsonTree o, string templateName, string path, List<(TemplateComponent, TemplateMember, JsonTree?, string)> pending)
    {
        var where = path.Length == 0 ? "the root" : $"'{path}'";
        // Only a missing key gets the default. A value of the wrong kind, such as "layer": "3",
        // throws, and Read adds the template's name.
        var node = new TemplateNode
        {
            Name = Text(o["name"]) ?? string.Empty,
            Tag = Text(o["tag"]) ?? "Untagged",
            Layer = Int(o["layer"]) ?? 0,
            Active = Bool(o["active"]) ?? true,
        };
        try
        {
            if (o["transform"] is { Kind: JsonValueKind.Object } t)
            {
                // The placement is converted at once instead of being queued: vectors and
                // quaternions hold no references, so the node passed as the root is not searched.
                // A missing key keeps the value the new node started with.
                node.LocalPosition = t["localPosition"] is { } p ? (Vector3)ReadValue(typeof(Vector3), p, node)! : node.LocalPosition;
                node.LocalRotation = t["localRotation"] is { } r ? (Quaternion)ReadValue(typeof(Quaternion), r, node)! : node.LocalRotation;
                node.LocalScale = t["localScale"] is { } s ? (Vector3)ReadValue(typeof(Vector3), s, node)! : node.LocalScale;
            }
            if (o["rect"] is { Kind: JsonValueKind.Object } rect)
            {
                // The presence of a "rect" object alone makes this a rectangle, even when it is
                // empty; instantiating then creates the object with a RectTransform.
                node.IsRect = true;
                node.AnchorMin = Vector2Of(rect["anchorMin"], node.AnchorMin, node);
                node.AnchorMax = Vector2Of(rect["anchorMax"], node.AnchorMax, node);
                node.Pivot = Vector2Of(rect["pivot"], node.Pivot, node);
                node.AnchoredPosition = Vector2Of(rect["anchoredPosition"], node.AnchoredPosition, node);
                node.SizeDelta = Vector2Of(rect["sizeDelta"], node.SizeDelta, node);
            }
        }
        catch (FormatException e) { throw new FormatException($"The template '{templateName}' has a bad transform at {where}: {e.Message}", e); }

        if (o["components"] is { Kind: JsonValueKind.Array } components)
            foreach (var item in components.Items)
            {
                var c = Object(item, templateName, $"a component of {where}");
                var typeName = Text(c["type"]) ?? throw new FormatException($"The template '{templateName}' has a component without a type at {where}.");
                // The name is tried as written, then inside the Engine namespace, so short names
                // work for engine classes. Written templates hold the full name, which the first
                // lookup serves.
                var type = ClassRegistry.FindType(typeName) ?? ClassRegistry.FindType("Engine." + typeName);
                // Transforms are refused because each object is created with its own, chosen by
                // "rect" and placed from "transform"; an abstract class could not be instantiated.
                if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
                    throw new FormatException($"The template '{templateName}' names '{typeName}' at {where}, which is not a component class that can be added.");
                var component = new TemplateComponent(type) { Enabled = Bool(c["enabled"]) ?? true };
                if (c["fields"] is { Kind: JsonValueKind.Object } fields)
                {
                    var members = TemplateMember.Of(type);
                    // The loop below does not notice a name given twice, so this check has to come
                    // first.
                    fields.ThrowIfRepeated();
                    foreach (var (name, value) in fields.Members)
                    {
                        // An unknown name is an error, not skipped, so a renamed member breaks the
                        // templates that still set it. The lookup is case-sensitive.
                        if (!members.TryGetValue(name, out var member))
                            throw new FormatException($"The template '{templateName}' sets '{name}' on {type.Name} at {where}, which has no such public field or settable property.");
                        pending.Add((component, member, value, $"{type.Name}.{name} at {where}"));
                    }
                }
                // The component joins the node while its values are still in the queue; Read fills
                // them into this same object later.
                node.Components.Add(component);
            }
        if (o["children"] is { Kind: JsonValueKind.Array } children)
            foreach (var child in children.Items)
            {
                var co = Object(child, templateName, $"a child of {where}");
                var name = Text(co["name"]) ?? string.Empty;
                // The root's path is empty, so its child "Panel" gets "Panel" and that one's child
                // "Icon" gets "Panel/Icon".
                node.Children.Add(ReadNode(co, templateName, path.Length == 0 ? name : $"{path}/{name}", pending));
            }
        return node;
    }

    private static JsonTree Object(JsonTree? n, string templateName, string what) =>
        n is { Kind: JsonValueKind.Object } ? n : throw new FormatException($"The template '{templateName}' needs a JSON object for {what}.");

    // The readers of a member that may be missing (or null).
    private static string? Text(JsonTree? n) =>
        n is null ? null : n.Kind == JsonValueKind.String ? n.Text : throw new InvalidOperationException($"a string is needed, not {n}.");

    private static bool? Bool(JsonTree? n) => n is null ? null : Scalar<bool>(n, "true or false", InvalidOperation);

    private static int? Int(JsonTree? n) => n is null ? null : Scalar<int>(n, "a whole number", InvalidOperation);

    /// <summary>
    /// Text, Bool and Int fail with this kind because their messages lack the template's name: Read
    /// wraps it and adds the name, whereas a FormatException from there would pass through as it
    /// is.
    /// </summary>
    private static Exception InvalidOperation(string message) => new InvalidOperationException(message);

    private static Exception Format(string message) => new FormatException(message);

    private static Vector2 Vector2Of(JsonTree? n, Vector2 fallback, TemplateNode root) => n is null ? fallback : (Vector2)ReadValue(typeof(Vector2), n, root)!;

    /// <summary>
    /// Converts one JSON value by the type of the member it is meant for, not by how the JSON
    /// looks. The result is the final value, or a TemplateAssetRef, TemplateObjectRef or
    /// TemplateList that ObjectTemplate.Live turns into the real thing for each copy.
    /// </summary>
    private static object? ReadValue(Type type, JsonTree? n, TemplateNode root)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (n is null || n.Kind == JsonValueKind.Null)
        {
            // The two types are equal when there was no Nullable around the value type: null is
            // refused for int but accepted for int? and for reference types.
            if (t.IsValueType && t == type) throw new FormatException($"null is not a {type.Name}.");
            return null;
        }
        if (t == typeof(string)) return n.Kind == JsonValueKind.String ? n.Text : throw new InvalidOperationException($"a string is needed, not {n}.");
        if (t == typeof(bool)) return Scalar<bool>(n, "true or false", Format);
        // TryParse also accepts digits inside a string, such as "7", so IsDefined is needed to
        // refuse values that no member has. A JSON number is converted without that check.
        if (t.IsEnum)
            return n.Kind == JsonValueKind.String
                ? Enum.TryParse(t, n.Text, ignoreCase: false, out var e) && Enum.IsDefined(t, e!) ? e : throw new FormatException($"'{n.Text}' is not one of {string.Join(", ", Enum.GetNames(t))}.")
                : Enum.ToObject(t, Scalar<long>(n, $"a {t.Name} name", Format));
        // Every primitive number passes through double. Converting to a whole-number type rounds
        // to the nearest, halves to even, so 2.5 gives 2 for an int; a value out of range throws
        // OverflowException, which Read reports.
        if (t.IsPrimitive) return Convert.ChangeType(Scalar<double>(n, "a number", Format), t, CultureInfo.InvariantCulture);
        if (t == typeof(Vector2)) { var a = Numbers(n, 2, 2); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3)) { var a = Numbers(n, 3, 3); return new Vector3(a[0], a[1], a[2]); }
        if (t == typeof(Vector4)) { var a = Numbers(n, 4, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Quaternion)) { var a = Numbers(n, 4, 4); return new Quaternion(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Rect)) { var a = Numbers(n, 4, 4); return new Rect(a[0], a[1], a[2], a[3]); }
        // The fourth number is optional: [1, 0, 0] gets alpha 1.
        if (t == typeof(Color)) { var a = Numbers(n, 3, 4); return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f); }
        // All four numbers are required here, and the cast drops a fraction: 127.9 gives 127.
        if (t == typeof(Color32)) { var a = Numbers(n, 4, 4); return new Color32((byte)a[0], (byte)a[1], (byte)a[2], (byte)a[3]); }
        // Only the name is kept. Whether such an asset exists and has the right type is found out
        // when the template is instantiated.
        if (typeof(Asset).IsAssignableFrom(t))
            return new TemplateAssetRef((n.Kind == JsonValueKind.Object ? Text(n["asset"]) : null) ?? throw new FormatException("an asset is given as {\"asset\": \"name\"}."));
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
        {
            if (n.Kind != JsonValueKind.Object) throw new FormatException("an object is given as {\"ref\": \"path\"}.");
            var path = Text(n["ref"]) ?? throw new FormatException("an object is given as {\"ref\": \"path\"}.");
            var node = Find(root, path) ?? throw new FormatException($"the template has no object at '{path}'.");
            // A null component means the object itself; "component" and "index" are not looked at
            // for such a member.
            if (t == typeof(SceneObject)) return new TemplateObjectRef(node, null, 0);
            var named = Text(n["component"]);
            // Without "component", the member's own type is the one searched for. A named class
            // must be that type or derive from it, or the member could not hold it.
            var component = named is null ? t : ClassRegistry.FindType(named) ?? ClassRegistry.FindType("Engine." + named)
                ?? throw new FormatException($"there is no class named '{named}'.");
            if (!t.IsAssignableFrom(component)) throw new FormatException($"a {component.Name} is not a {t.Name}.");
            // The index counts from 0 among the object's components of that type. It is not
            // checked against the node here; instantiating throws when the object has too few.
            return new TemplateObjectRef(node, component, Int(n["index"]) ?? 0);
        }
        if (TemplateMember.ElementType(t) is { } element)
        {
            if (n.Kind != JsonValueKind.Array) throw new FormatException("a list is given as a JSON array.");
            // ToArray converts the items now, so a bad one throws inside Read's try block and gets
            // its place added. A lazy sequence would fail later, outside it.
            return new TemplateList(n.Items.Select(item => ReadValue(element, item, root)).ToArray());
        }
        // A new value type needs a case in this method, in WriteValue and in
        // TemplateMember.IsSupported; if only the last accepts it, its values end here.
        throw new FormatException($"values of type {t.Name} cannot come from a template.");
    }

    /// <summary>A boolean or a number that fits <typeparamref name="T"/>; anything else fails with the exception made from the message.</summary>
    private static T Scalar<T>(JsonTree n, string what, Func<string, Exception> fail) where T : struct
    {
        // Stays null when the JSON does not fit, which makes the final type test fail. T can be
        // bool, int, long or double; another number type would be handed a boxed double and be
        // refused.
        object? value = null;
        if (typeof(T) == typeof(bool)) value = n.Kind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null };
        else if (n.Kind == JsonValueKind.Number)
        {
            // Only digits and a leading sign count as whole, so 3.0 and 1e2 are refused for int
            // and long although both are valid JSON numbers.
            const NumberStyles whole = NumberStyles.AllowLeadingSign;
            var inv = CultureInfo.InvariantCulture;
            if (typeof(T) == typeof(int)) value = int.TryParse(n.Text, whole, inv, out var i) ? i : null;
            else if (typeof(T) == typeof(long)) value = long.TryParse(n.Text, whole, inv, out var l) ? l : null;
            else if (double.TryParse(n.Text, NumberStyles.Float, inv, out var d) && double.IsFinite(d)) value = d;
        }
        return value is T result ? result : throw fail($"{what} is needed, not {n}.");
    }

    /// <summary>
    /// Both bounds are inclusive, so callers may index up to min - 1 without a check. The numbers
    /// are parsed as double and then narrowed to float.
    /// </summary>
    private static float[] Numbers(JsonTree n, int min, int max)
    {
        if (n.Kind != JsonValueKind.Array || n.Items.Count < min || n.Items.Count > max)
            throw new FormatException($"an array of {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers is needed, not {n}.");
        var numbers = new float[n.Items.Count];
        for (var i = 0; i < numbers.Length; i++) numbers[i] = (float)Scalar<double>(n.Items[i], "a number", Format);
        return numbers;
    }

    /// <summary>The node at a path of child names ("#n" for the n-th child); "" is the root.</summary>
    internal static TemplateNode? Find(TemplateNode root, string path)
    {
        var node = root;
        if (path.Length == 0) return node;
        foreach (var part in path.Split('/'))
        {
            TemplateNode? next;
            // An index counts from 0 and is tried before the names; one past the end gives null.
            // No sign is allowed, so the index cannot be negative, and a part like "#-1" or "#top"
            // is searched as a name. Among children of the same name the first one wins.
            if (part.StartsWith('#') && int.TryParse(part.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                next = index < node.Children.Count ? node.Children[index] : null;
            else
                next = node.Children.Find(c => c.Name == part);
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    // Writing ------------------------------------------------------------------

    public static string Write(TemplateNode root)
    {
        // All paths must be known before any node is written, since a component may refer to an
        // object further on in the tree.
        var paths = new Dictionary<TemplateNode, string>();
        IndexPaths(root, "", paths);
        return WriteNode(root, paths).ToJsonString(s_write);
    }

    private static void IndexPaths(TemplateNode node, string path, Dictionary<TemplateNode, string> paths)
    {
        paths[node] = path;
        for (var i = 0; i < node.Children.Count; i++)
        {
            var child = node.Children[i];
            // A name serves as a path part only if Find would lead back to this very child: not
            // empty, not read as an index, not split at a slash, and not shared with a sibling.
            // Children A, B, B become "A", "#1" and "#2".
            var unique = child.Name.Length > 0 && !child.Name.StartsWith('#') && !child.Name.Contains('/') && node.Children.Count(c => c.Name == child.Name) == 1;
            var part = unique ? child.Name : $"#{i}";
            IndexPaths(child, path.Length == 0 ? part : $"{path}/{part}", paths);
        }
    }

    /// <summary>
    /// Writes every key, even where the value equals the reader's default, except "rect", whose
    /// absence tells ReadNode that the object has a plain transform.
    /// </summary>
    private static JsonObject WriteNode(TemplateNode n, Dictionary<TemplateNode, string> paths)
    {
        var o = new JsonObject
        {
            ["name"] = n.Name,
            ["tag"] = n.Tag,
            ["layer"] = n.Layer,
            ["active"] = n.Active,
            ["transform"] = new JsonObject
            {
                ["localPosition"] = WriteValue(n.LocalPosition, paths),
                ["localRotation"] = WriteValue(n.LocalRotation, paths),
                ["localScale"] = WriteValue(n.LocalScale, paths),
            },
        };
        if (n.IsRect)
            o["rect"] = new JsonObject
            {
                ["anchorMin"] = WriteValue(n.AnchorMin, paths),
                ["anchorMax"] = WriteValue(n.AnchorMax, paths),
                ["pivot"] = WriteValue(n.Pivot, paths),
                ["anchoredPosition"] = WriteValue(n.AnchoredPosition, paths),
                ["sizeDelta"] = WriteValue(n.SizeDelta, paths),
            };
        var components = new JsonArray();
        foreach (var c in n.Components)
        {
            var fields = new JsonObject();
            foreach (var (member, value) in c.Values) fields[member.Name] = WriteValue(value, paths);
            components.Add(new JsonObject { ["type"] = c.Type.FullName, ["enabled"] = c.Enabled, ["fields"] = fields });
        }
        o["components"] = components;
        o["children"] = new JsonArray(n.Children.Select(child => (JsonNode)WriteNode(child, paths)).ToArray());
        return o;
    }

    /// <summary>
    /// The counterpart of ReadValue, choosing by the value's run-time type, so the order of the
    /// cases counts. An asset is written by its name before the EngineObject case is reached; what
    /// gets there is an object outside the tree, which has no path, and throws. Primitives without
    /// a case of their own, such as byte or short, are written through double, while long has its
    /// own case and keeps all its digits.
    /// </summary>
    private static JsonNode? WriteValue(object? value, Dictionary<TemplateNode, string> paths) => value switch
    {
        null => null,
        string s => s,
        bool b => b,
        Enum e => e.ToString(),
        float f => f,
        double d => d,
        int i => i,
        long l => l,
        Vector2 v => Floats(v.X, v.Y),
        Vector3 v => Floats(v.X, v.Y, v.Z),
        Vector4 v => Floats(v.X, v.Y, v.Z, v.W),
        Quaternion q => Floats(q.X, q.Y, q.Z, q.W),
        Rect r => Floats(r.X, r.Y, r.Width, r.Height),
        Color c => Floats(c.R, c.G, c.B, c.A),
        Color32 c => new JsonArray(c.R, c.G, c.B, c.A),
        TemplateAssetRef a => new JsonObject { ["asset"] = a.Name },
        Asset a => new JsonObject { ["asset"] = a.RawName },
        TemplateObjectRef r => r.Component is null
            ? new JsonObject { ["ref"] = paths[r.Node] }
            : new JsonObject { ["ref"] = paths[r.Node], ["component"] = r.Component.FullName, ["index"] = r.Index },
        TemplateList list => new JsonArray(list.Items.Select(item => WriteValue(item, paths)).ToArray()),
        EngineObject o => throw new InvalidOperationException($"'{o.RawName}' is outside the template and cannot be written as JSON."),
        IConvertible c when value.GetType().IsPrimitive => JsonValue.Create(Convert.ToDouble(c, CultureInfo.InvariantCulture)),
        _ => throw new InvalidOperationException($"A value of type {value.GetType().Name} cannot be written to a template."),
    };

    /// <summary>
    /// The numbers stay floats so that 0.1f is written as 0.1; widened to double first, it would
    /// come out as 0.10000000149011612.
    /// </summary>
    private static JsonArray Floats(params float[] values) => new(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray());
}
