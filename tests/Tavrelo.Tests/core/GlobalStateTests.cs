/*
 * Reflection finds the static state of the game assembly that can change, and the test compares it
 * with a hand-kept list. MutableStatics walks the types and turns each finding into a text name,
 * with a suffix for its kind; those texts are the keys of the list, so the two must agree to the
 * letter. The comparison goes both ways: a new static fails the test, and so does an entry whose
 * static is gone.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Tavrelo.Platform;

namespace Tavrelo.Tests.Core;

/// <summary>
/// Every static a run can change, found by reflection over the game assembly. State of a run belongs in its
/// run context; what stays static is listed here with the reason, so a new global fails this test.
/// </summary>
public sealed class GlobalStateTests
{
    /// <summary>
    /// Each key is the text MutableStatics builds: declaring types, member name, then a suffix such
    /// as " (shared collection)" or " (auto property)", and no suffix for a plain field. Comparison
    /// is ordinal. Making a listed field read-only or turning it into a property changes its text,
    /// so the key must change with it. The values are reasons for the reader; the test does not
    /// check them.
    /// </summary>
    private static readonly Dictionary<string, string> s_allowed = new(StringComparer.Ordinal)
    {
        ["RunContext.s_process"] = "the run of a host that runs one at a time; a thread with a run of its own enters it",
        ["RunContext.s_anyEntered"] = "whether any thread entered a run yet; until then the thread's lookup is skipped",
        ["RunContext.s_ambient"] = "how a host that runs many things at once (the test runner) names the run of the moment, set once",
        ["RunContext.s_partKinds"] = "the count of part kinds numbered so far; numbers are the same in every run",
        ["Log.s_file"] = "the process's log file: one for every run of the process",
        ["Log.s_path"] = "where the process's log file is, to open it again after a refused write and to rotate it",
        ["Log.s_dropped"] = "lines the process's log file refused, told once it takes lines again",
        ["Log.s_retryAt"] = "when the process's log file is tried again after a refused write",
        ["ITool.s_written (shared collection)"] = "cache of the record texts written with a key, weak, keyed by the text itself",
        ["ITool.t_cipher"] = "the thread's record cipher, made again when the key or IV it was made with is not the settings' of the moment",
        ["StateJson.t_writer"] = "the thread's JSON writer, pointed at each save's own buffer before it writes",
        ["ChapterRecordWriter.s_marks (shared collection)"] = "what the last whole save of a story state wrote, weak, keyed by the state itself",
        ["Log.s_maxBytes"] = "the size past which the process's log file is rotated",
        ["Log.MinimumLevel (auto property)"] = "the process's log level",
        ["Log.WriteToStandardError (auto property)"] = "the process's standard error",
        ["ActorAvatarKinds.s_slots (shared collection)"] = "constant table",
        ["BookScriptCmd_Narrator.LineKinds (shared collection)"] = "constant table",
        ["GrammerNode.s_kinds (shared collection)"] = "constant table",
        ["ScriptEnum.Names<T>.Set (shared collection)"] = "constant table",
        ["Settings.s_knownKeys (shared collection)"] = "constant table",
        ["ComponentTraits.s_cache (shared collection)"] = "cache of what a component class overrides, under a lock",
        ["ConfigRowAutoParse.s_fields (shared collection)"] = "cache of a row class's fields, concurrent",
        ["TemplateValues.s_members (shared collection)"] = "cache of a component class's members, concurrent",
        ["TemplateLoader.s_types (shared collection)"] = "cache of component classes by name, concurrent",
        ["TemplateLoader.s_caches (shared collection)"] = "parsed templates per package, concurrent",
        ["Font.s_loaded (shared collection)"] = "cache of loaded fonts by package folder and name, concurrent",
        ["Font.s_fallbacks (shared collection)"] = "cache of the system's fallback faces, concurrent",
        ["Font.s_probes (shared collection)"] = "one glyph-probing font per face, weakly keyed by the face",
        ["TextShaper.s_shapers (shared collection)"] = "one HarfBuzz shaper per face, weakly keyed by the face, locked while shaping",
        ["Graphics.s_effects (shared collection)"] = "cache of compiled shaders, concurrent",
        ["Shader.s_byName (shared collection)"] = "the shaders the program registers at start, the same for every run",
        ["RenderTexture.s_free (shared collection)"] = "pool of released pictures, under a lock",
        ["TweenRunner.s_runners (shared collection)"] = "the tween runner of each engine, keyed by the engine",
    };

    [Fact]
    public void Only_the_listed_statics_can_change()
    {
        var found = MutableStatics(typeof(Engine).Assembly);
        var unlisted = found.Where(name => !s_allowed.ContainsKey(name)).ToList();
        // Stale entries fail as well, otherwise a later static of the same name would be let
        // through by an old reason.
        var gone = s_allowed.Keys.Where(name => !found.Contains(name)).ToList();
        Assert.True(unlisted.Count == 0, $"{unlisted.Count} of {found.Count} statics are not listed (state of a run belongs in RunContext):\n" + string.Join("\n", unlisted));
        Assert.True(gone.Count == 0, "listed statics that no longer exist:\n" + string.Join("\n", gone));
    }

    /// <summary>Static fields that are not read-only or constant, read-only ones holding a collection, field-like static events, and settable static auto-properties.</summary>
    internal static SortedSet<string> MutableStatics(Assembly assembly)
    {
        // DeclaredOnly keeps a member under the type that declares it. Private members are
        // included, as most shared state is not public.
        const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            // Skips the types C# generates for lambdas, iterators and the like, whose cached
            // delegates are static fields too. Their names hold a '<', which no written type name
            // can; a generic type's reflected name uses a backtick instead.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.Contains('<'))
            {
                continue;
            }

            var name = TypeName(type);
            var fields = type.GetFields(all);
            // The names of all the static fields, used below to tell events and properties that
            // store something from those that merely forward.
            var backing = fields.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var field in fields)
            {
                // Read-only fixes the reference, not the contents, so these count as state. The
                // field's declared type decides. Since this check comes before the one for '<', a
                // get-only auto-property holding a collection is reported too, under its backing
                // field's name.
                if (field.IsInitOnly && IsCollection(field.FieldType))
                {
                    found.Add($"{name}.{field.Name} (shared collection)");
                    continue;
                }

                // Backing fields are counted as their property or event.
                if (field.IsInitOnly || field.IsLiteral || field.Name.Contains('<') || type.GetEvent(field.Name, all) != null)
                {
                    continue;
                }

                found.Add($"{name}.{field.Name}");
            }

            // A field-like event keeps its handlers in a field of its name; one with accessors is a front.
            foreach (var e in type.GetEvents(all).Where(e => backing.Contains(e.Name)))
            {
                found.Add($"{name}.{e.Name} (event)");
            }

            // An auto-property keeps its value in a backing field; a settable property without one is a front.
            foreach (var property in type.GetProperties(all).Where(p => p.SetMethod != null && backing.Contains($"<{p.Name}>k__BackingField")))
            {
                found.Add($"{name}.{property.Name} (auto property)");
            }
        }

        return found;
    }

    // A read-only field holding a collection is still state that every run shares; arrays here are constant tables.
    private static bool IsCollection(Type type) =>
        !type.IsArray && (typeof(System.Collections.ICollection).IsAssignableFrom(type)
                          || type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>))
                          || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>)));

    /// <summary>
    /// Builds the name from the outermost type inwards, without the namespace. A generic type's
    /// reflected name ends in a backtick and its number of parameters; the tail is replaced by
    /// "&lt;T&gt;" whatever that number is. So Names`1 nested in ScriptEnum becomes
    /// "ScriptEnum.Names&lt;T&gt;".
    /// </summary>
    private static string TypeName(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0)
        {
            name = name[..tick] + "<T>";
        }

        return type.DeclaringType == null ? name : TypeName(type.DeclaringType) + "." + name;
    }
}
