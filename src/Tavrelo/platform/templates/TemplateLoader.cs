using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Tavrelo.Platform;

/// <summary>
/// Reads templates from the package (cached by path) and builds objects from them. A tree is built inactive,
/// its members are set, and only then is it activated, so every <c>Awake</c> sees the template's values.
/// </summary>
public static class TemplateLoader
{
    // Parsed templates of each package: a run reads the templates of its own package only.
    private static readonly ConditionalWeakTable<PackageStore, ConcurrentDictionary<string, Template?>> s_caches = new();
    /// <summary>
    /// Remembers failed lookups as null too. Since the index behind it is made once, a class from
    /// an assembly loaded afterwards is not found.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Type?> s_types = new(StringComparer.Ordinal);
    /// <summary>
    /// Lazy, so the assembly scan waits for the first component name and runs once even when
    /// several threads ask together.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Type>> s_componentTypes = new(IndexComponentTypes);

    /// <summary>Where sprites, textures and fonts named in templates come from, in this run.</summary>
    public static ITemplateAssets Assets
    {
        get => RunContext.Current.Part<AssetsOfRun>().Assets;
        set => RunContext.Current.Part<AssetsOfRun>().Assets = value;
    }

    /// <summary>The package template at <paramref name="path"/> (no extension needed), or null with an error logged.</summary>
    public static Template? Load(string path)
    {
        var store = PackageStore.Current;
        // The weak table ties each cache to the lifetime of its store. Paths differing only in
        // letter case share an entry. Null results are cached as well, so a missing or malformed
        // template is not read again for the same store. Threads asking at once may both run the
        // factory, but all of them get the one stored result.
        return s_caches.GetValue(store, static _ => new(StringComparer.OrdinalIgnoreCase)).GetOrAdd(path, static (p, store) =>
        {
            var text = store.ReadText(p);
            if (text == null)
            {
                return null;
            }

            var template = Template.Parse(text, p, out var error);
            if (template == null)
            {
                Log.Error($"Template {p}: {error}");
            }

            return template;
        }, store);
    }

    /// <summary>Whether the package has a file at the path (a template or not).</summary>
    public static bool Exists(string path) => PackageStore.Current.Exists(path);

    /// <summary>Builds the template's tree under <paramref name="parent"/> (null: a root of the active scene).</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null)
    {
        // Filled by Build with each component, its JSON entry and its owner, parents before
        // children, so the second pass need not walk the tree again.
        var built = new List<(Component Component, TemplateComponent Source, GameObject Owner)>();
        var root = Build(template.Root, parent, isRoot: true, built);
        // Starts only after the whole tree exists, so the first component can already refer to the
        // last child.
        foreach (var (component, source, owner) in built)
        {
            Apply(template, root, component, source, owner);
        }

        // A root marked inactive in the template stays inactive, and activating it is left to the
        // caller.
        if (template.Root.Active)
        {
            root.SetActive(true);
        }

        return root;
    }

    /// <summary>The component class of a template's type name: a short name, a full name, or a dotted tail such as "Tool.Touch".</summary>
    public static Type? ComponentType(string name) => s_types.GetOrAdd(name, static n =>
        s_componentTypes.Value.TryGetValue(n, out var t) ? t : null);

    /// <summary>
    /// Creates one object with its components and then its children, depth first. Component members
    /// are not set here, only queued in the list for Apply.
    /// </summary>
    private static GameObject Build(TemplateNode node, Transform? parent, bool isRoot, List<(Component, TemplateComponent, GameObject)> built)
    {
        var go = new GameObject(node.Name, ui: true);
        // The root is switched off whatever its own setting says, and before it gets a parent or
        // components, so that nothing below it can wake before Apply has run. Instantiate applies
        // the root's real setting at the end.
        if (isRoot)
        {
            go.SetActive(false);
        }
        else if (!node.Active)
        {
            go.SetActive(false);
        }

        if (parent != null)
        {
            go.Transform.SetParent(parent);
        }

        go.Tag = node.Tag;
        if (node.Layer != null)
        {
            go.Layer = node.Layer;
        }

        // The null-forgiving mark relies on the object having been created with ui: true.
        ApplyRect(go.RectTransform!, node.Rect);
        foreach (var c in node.Components)
        {
            var type = ComponentType(c.Type);
            if (type == null)
            {
                Log.Error($"Template {node.Name}: no component class \"{c.Type}\"");
                continue;
            }

            // The object already has its transform, and its settings come from the node's "rect",
            // so such an entry is passed over without an error.
            if (type == typeof(RectTransform) || type == typeof(Transform))
            {
                continue;
            }

            // Tested beforehand because CreateInstance throws for a class without a public
            // parameterless constructor.
            if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            {
                Log.Error($"Template {node.Name}: the component class \"{c.Type}\" cannot be created");
                continue;
            }

            var component = (Component)Activator.CreateInstance(type)!;
            go.AddComponent(component);
            // Only components that were really created get here, so the values of a skipped entry
            // are never applied.
            built.Add((component, c, go));
        }

        foreach (var child in node.Children)
        {
            Build(child, go.Transform, isRoot: false, built);
        }

        return go;
    }

    /// <summary>
    /// Copies only the settings the template gives; each null leaves the property at the value the
    /// new object came with.
    /// </summary>
    private static void ApplyRect(RectTransform rect, TemplateRect? r)
    {
        if (r == null)
        {
            return;
        }

        if (r.AnchorMin is { } amin)
        {
            rect.AnchorMin = amin;
        }

        if (r.AnchorMax is { } amax)
        {
            rect.AnchorMax = amax;
        }

        if (r.Pivot is { } pivot)
        {
            rect.Pivot = pivot;
        }

        if (r.Position is { } position)
        {
            rect.AnchoredPosition = position;
        }

        if (r.Size is { } size)
        {
            rect.SizeDelta = size;
        }

        if (r.Scale is { } scale)
        {
            rect.LocalScale = scale;
        }

        if (r.Rotation is { } rotation)
        {
            rect.LocalRotation = rotation;
        }
    }

    /// <summary>
    /// Sets the members of one component in template order. Each member stands alone: a failed one
    /// is logged, keeps its earlier value, and the loop goes on.
    /// </summary>
    private static void Apply(Template template, GameObject root, Component component, TemplateComponent source, GameObject owner)
    {
        var type = component.GetType();
        foreach (var (name, value) in source.Values)
        {
            var member = TemplateValues.Find(type, name);
            if (member == null)
            {
                Log.Error($"Template {template.Path}: {owner.Name}.{type.Name} has no settable member \"{name}\"");
                continue;
            }

            object? converted;
            string error;
            // Strings for object and component members are looked up in the new tree. Other JSON
            // kinds go to TryConvert, which accepts null for such a member and refuses the rest.
            if (TemplateValues.IsReference(member.Type) && value.ValueKind == JsonValueKind.String)
            {
                if (!TryReference(root, value.GetString()!, member.Type, out converted, out error))
                {
                    Log.Error($"Template {template.Path}: {owner.Name}.{type.Name}.{member.Name}: {error}");
                    continue;
                }
            }
            else if (!TemplateValues.TryConvert(value, member.Type, Assets, out converted, out error))
            {
                Log.Error($"Template {template.Path}: {owner.Name}.{type.Name}.{member.Name}: {error}");
                continue;
            }

            try
            {
                // Reflection wraps an exception thrown by a property setter in
                // TargetInvocationException, so the useful message is that of the inner one.
                member.Set(component, converted);
            }
            catch (TargetInvocationException e)
            {
                Log.Error($"Template {template.Path}: {owner.Name}.{type.Name}.{member.Name}: {e.InnerException?.Message}");
            }
        }
    }

    /// <summary>"@" is the template's root, "@A/B" the object at that path below it.</summary>
    private static bool TryReference(GameObject root, string text, Type type, out object? value, out string error)
    {
        value = null;
        error = "";
        if (!text.StartsWith('@'))
        {
            error = $"\"{text}\" is not a reference; references are written \"@path\"";
            return false;
        }

        var path = text[1..];
        var target = path.Length == 0 ? root.Transform : root.Transform.Find(path);
        if (target == null)
        {
            error = $"no object at \"{path}\" in the template";
            return false;
        }

        if (type == typeof(GameObject))
        {
            value = target.GameObject;
        }
        else if (typeof(Transform).IsAssignableFrom(type))
        {
            // The member may want a subclass such as RectTransform; a transform of another class
            // becomes null and is reported below.
            value = type.IsInstanceOfType(target) ? target : null;
        }
        else
        {
            // Takes the first component of the class or of a subclass, so a second one on the same
            // object cannot be reached by a path.
            value = target.GameObject.Components.FirstOrDefault(type.IsInstanceOfType);
        }

        if (value == null)
        {
            error = $"the object at \"{path}\" has no {type.Name}";
            return false;
        }

        return true;
    }

    private static Dictionary<string, Type> IndexComponentTypes()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        // Only the assembly of Component and those that reference it directly are scanned.
        var assemblies = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && (a == typeof(Component).Assembly || a.GetReferencedAssemblies().Any(r => r.Name == typeof(Component).Assembly.GetName().Name)));
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // When some types of an assembly fail to load, the exception still carries the
                // others, with null in place of each failure.
                types = e.Types.Where(t => t != null).ToArray()!;
            }

            foreach (var t in types)
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition)
                {
                    continue;
                }

                // Reflection joins nested class names with '+', so "UI.Tool+Touch" becomes
                // "UI.Tool.Touch" and can be cut at dots like a namespace.
                var full = (t.FullName ?? t.Name).Replace('+', '.');
                map.TryAdd(full, t);
                // Every dotted tail: "Touch", "Tool.Touch", "UI.Tool.Touch".
                for (var dot = full.IndexOf('.', StringComparison.Ordinal); dot >= 0; dot = full.IndexOf('.', dot + 1))
                {
                    // The first class to claim a name keeps it. When two classes share a short
                    // name, the template needs a longer tail to reach the second.
                    map.TryAdd(full[(dot + 1)..], t);
                }
            }
        }

        return map;
    }

    private sealed class AssetsOfRun
    {
        /// <summary>
        /// Starts with the package's own pictures and fonts, so templates can be built before
        /// anyone sets Assets.
        /// </summary>
        public ITemplateAssets Assets = new PackageTemplateAssets();
    }
}
