/*
 * Reads JSON text into a tree of nodes, each with optional rect settings, component entries and
 * child nodes. Template.Parse checks the outer object, its version and its root, then hands the
 * root to TemplateNode.Parse, which calls the rect and component parsers and recurses into the
 * children. These throw TemplateFormatException with the location of the bad spot, and
 * Template.Parse turns that into a null result with a reason. Component member values stay raw
 * JSON, because the member types that decide their conversion are known only once TemplateLoader
 * has found the component class.
 */
using System.Text.Json;

namespace Tavrelo.Platform;

/// <summary>
/// A parsed object-tree template: the root node with its components and children. Parsed once, instantiated
/// many times by <see cref="TemplateLoader"/>.
/// </summary>
public sealed class Template
{
    /// <summary>The format version this build reads.</summary>
    public const int FormatVersion = 1;

    internal Template(string path, TemplateNode root)
    {
        Path = path;
        Root = root;
    }

    /// <summary>Where the template came from (a package path without extension, or a caller's label).</summary>
    public string Path { get; }

    /// <summary>The root object's tag; pools recognise templates marked "Cache" by it.</summary>
    public string Tag => Root.Tag;

    public string Name => Root.Name;

    internal TemplateNode Root { get; }

    /// <summary>Reads a template from JSON text; null, with the reason in <paramref name="error"/>, when it is not one.</summary>
    public static Template? Parse(string json, string path, out string error)
    {
        error = "";
        try
        {
            // Comments and trailing commas are accepted although strict JSON forbids both. The
            // document is disposed when this method returns, so whatever outlives it must be a
            // plain value or a cloned element.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var top = doc.RootElement;
            // TryGetProperty throws InvalidOperationException on anything but an object, and
            // neither catch below takes that, so the kind is checked first.
            if (top.ValueKind != JsonValueKind.Object)
            {
                error = "the template is not a JSON object";
                return null;
            }

            if (!top.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number)
            {
                error = "the template has no \"version\" number";
                return null;
            }

            // Only a higher version is refused: with FormatVersion 1, a template marked 1 is read
            // and one marked 2 is not.
            if (version.GetInt32() > FormatVersion)
            {
                error = $"the template is version {version.GetInt32()}; this build reads version {FormatVersion}";
                return null;
            }

            if (!top.TryGetProperty("root", out var root) || root.ValueKind != JsonValueKind.Object)
            {
                error = "the template has no \"root\" object";
                return null;
            }

            // The text "root" starts the location that the node parsers extend on the way down and
            // put into their error messages.
            return new Template(path, TemplateNode.Parse(root, "root"));
        }
        catch (JsonException e)
        {
            error = $"not valid JSON: {e.Message}";
        }
        catch (TemplateFormatException e)
        {
            error = e.Message;
        }

        // Reached only from the two catch blocks, which have set the error by then.
        return null;
    }

    public override string ToString() => Path;
}

/// <summary>A template that is not of the documented shape.</summary>
internal sealed class TemplateFormatException(string message) : Exception(message);

/// <summary>One object of a template: its own settings, components and children.</summary>
internal sealed class TemplateNode
{
    public string Name { get; private init; } = "GameObject";
    public string Tag { get; private init; } = GameObject.Untagged;
    /// <summary>
    /// Null leaves the layer of the new object as it is.
    /// </summary>
    public string? Layer { get; private init; }
    public bool Active { get; private init; } = true;
    public TemplateRect? Rect { get; private init; }
    public List<TemplateComponent> Components { get; } = [];
    public List<TemplateNode> Children { get; } = [];

    /// <summary>
    /// Parses one node and, by recursion, everything below it. The location grows with each level:
    /// for a root named "Menu" whose second child is "Ok", the child is entered as
    /// "root(Menu).children[1]", and a bad list in it is reported as
    /// "root(Menu).children[1](Ok).components is not an array".
    /// </summary>
    public static TemplateNode Parse(JsonElement e, string where)
    {
        // The root was already checked by the caller; this catches entries of a "children" array
        // that are not objects, before TryGetProperty would throw on them.
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateFormatException($"{where} is not an object");
        }

        // A missing property takes its default, but a JSON null counts as present, so it is
        // refused for the three strings and the rect. Only a literal false makes the node
        // inactive; any other value leaves it active.
        var node = new TemplateNode
        {
            Name = Str(e, "name", where) ?? "GameObject",
            Tag = Str(e, "tag", where) ?? GameObject.Untagged,
            Layer = Str(e, "layer", where),
            Active = !e.TryGetProperty("active", out var active) || active.ValueKind != JsonValueKind.False,
            Rect = e.TryGetProperty("rect", out var rect) ? TemplateRect.Parse(rect, where + ".rect") : null,
        };
        where = where + "(" + node.Name + ")";
        if (e.TryGetProperty("components", out var components))
        {
            var i = 0;
            foreach (var c in Items(components, where + ".components"))
            {
                node.Components.Add(TemplateComponent.Parse(c, $"{where}.components[{i++}]"));
            }
        }

        if (e.TryGetProperty("children", out var children))
        {
            var i = 0;
            foreach (var c in Items(children, where + ".children"))
            {
                node.Children.Add(Parse(c, $"{where}.children[{i++}]"));
            }
        }

        return node;
    }

    /// <summary>
    /// Callers skip an absent list, so an error here means the property exists with the wrong kind.
    /// </summary>
    private static JsonElement.ArrayEnumerator Items(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new TemplateFormatException($"{where} is not an array");

    /// <summary>
    /// Null means the property is absent, which lets the caller choose a default; a value of
    /// another kind throws instead.
    /// </summary>
    private static string? Str(JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            return null;
        }

        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new TemplateFormatException($"{where}.{name} is not a string");
    }
}

/// <summary>A component of a template node: its class name and the raw values of its members.</summary>
internal sealed class TemplateComponent
{
    public string Type { get; private init; } = "";
    /// <summary>
    /// Kept in document order, which is also the order in which the loader sets them. A member
    /// written twice appears twice, so the later value is set last.
    /// </summary>
    public List<(string Member, JsonElement Value)> Values { get; } = [];

    public static TemplateComponent Parse(JsonElement e, string where)
    {
        // The order of the tests matters: the property may only be looked up on an object, and its
        // kind only read once it was found.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
        {
            throw new TemplateFormatException($"{where} needs a \"type\" string");
        }

        var component = new TemplateComponent { Type = type.GetString()! };
        foreach (var p in e.EnumerateObject())
        {
            // The comparison is exact, so only the lower-case "type" is left out of the member
            // values.
            if (p.Name != "type")
            {
                // Cloned: the document is disposed once parsing ends.
                component.Values.Add((p.Name, p.Value.Clone()));
            }
        }

        return component;
    }
}

/// <summary>The rect-transform settings of a node; missing ones keep the defaults.</summary>
internal sealed class TemplateRect
{
    public System.Numerics.Vector2? AnchorMin { get; private init; }
    public System.Numerics.Vector2? AnchorMax { get; private init; }
    public System.Numerics.Vector2? Pivot { get; private init; }
    public System.Numerics.Vector2? Position { get; private init; }
    public System.Numerics.Vector2? Size { get; private init; }
    public System.Numerics.Vector3? Scale { get; private init; }
    public float? Rotation { get; private init; }

    public static TemplateRect Parse(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateFormatException($"{where} is not an object");
        }

        // A vector or scale of the wrong shape throws, while a rotation that is not a number
        // counts as not given.
        return new TemplateRect
        {
            AnchorMin = V2(e, "anchorMin", where),
            AnchorMax = V2(e, "anchorMax", where),
            Pivot = V2(e, "pivot", where),
            Position = V2(e, "position", where),
            Size = V2(e, "size", where),
            Scale = e.TryGetProperty("scale", out var s) ? V3(s, where + ".scale") : null,
            Rotation = e.TryGetProperty("rotation", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetSingle() : null,
        };
    }

    private static System.Numerics.Vector2? V2(JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            return null;
        }

        // Floats answers null for a non-array, a wrong length and a non-number alike, so one
        // message covers all three.
        var f = TemplateValues.Floats(v, 2, 2) ?? throw new TemplateFormatException($"{where}.{name} must be an array of 2 numbers");
        return new System.Numerics.Vector2(f[0], f[1]);
    }

    /// <summary>
    /// Used for the scale only. The number 2 gives (2, 2, 2), and [2, 3] gives (2, 3, 1), because a
    /// z of 1 leaves the depth unscaled.
    /// </summary>
    private static System.Numerics.Vector3 V3(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            var k = v.GetSingle();
            return new System.Numerics.Vector3(k, k, k);
        }

        var f = TemplateValues.Floats(v, 2, 3) ?? throw new TemplateFormatException($"{where} must be a number or an array of 2 or 3 numbers");
        return new System.Numerics.Vector3(f[0], f[1], f.Length > 2 ? f[2] : 1f);
    }
}
