/*
 * Reports which namespaces use which others, from compiled code through reflection and IL, and
 * from source text through its using directives. InCode collects raw types with TypesUsedBy, which
 * calls TypesInBody for each method, unwraps them with WithArguments and charges them to the
 * namespace of the outermost type. InSource needs only the two regular expressions. Both are lazy
 * iterators that can yield the same use many times, so a caller that enumerates twice repeats the
 * whole scan.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Tavrelo.Tests.Architecture;

/// <summary>
/// Which namespaces of an assembly the code of each namespace uses: in the compiled code (base types, interfaces,
/// fields, signatures, attributes, and every type, method and field a method body names) and in the source's
/// using directives, so an import that the code does not need yet counts as well.
/// </summary>
internal static partial class NamespaceUses
{
    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so a use is not
    /// charged again to each derived type.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit opcode value, the same form that TypesInBody builds. Two-byte
    /// opcodes come out negative: FE 01 is 0xFE01, or -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>Each use as (from namespace, to namespace, where): only namespaces under <paramref name="root"/>.</summary>
    public static IEnumerable<(string From, string To, string Where)> InCode(Assembly assembly, string root)
    {
        foreach (var type in assembly.GetTypes())
        {
            var from = Outermost(type).Namespace ?? "";
            foreach (var used in TypesUsedBy(type))
            {
                foreach (var named in WithArguments(used))
                {
                    var to = Outermost(named).Namespace ?? "";
                    // Keeps uses inside the scanned assembly that cross from one namespace to
                    // another under the root; library types and uses within a namespace drop out
                    // here.
                    if (named.Assembly == assembly && to != from && to.StartsWith(root, StringComparison.Ordinal))
                    {
                        yield return (from, to, $"{Outermost(type).FullName} uses {named.FullName}");
                    }
                }
            }
        }
    }

    /// <summary>Each using directive of a source file as (file's namespace, imported namespace, file).</summary>
    public static IEnumerable<(string From, string To, string Where)> InSource(string folder, string root)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(folder, file);
            // Build output under obj and bin can hold generated sources, whose imports nobody
            // wrote.
            if (relative.StartsWith("obj", StringComparison.Ordinal) || relative.StartsWith("bin", StringComparison.Ordinal))
            {
                continue;
            }

            var text = File.ReadAllText(file);
            // A file without a file-scoped namespace line is passed over, since there is no
            // namespace to charge its imports to.
            var ns = NamespaceLine().Match(text);
            if (!ns.Success)
            {
                continue;
            }

            foreach (Match use in UsingLine().Matches(text))
            {
                var to = use.Groups[2].Value;
                if (use.Groups[1].Success)
                {
                    // "using static" names a type: its namespace is what is imported.
                    to = to[..to.LastIndexOf('.')];
                }

                if (to.StartsWith(root, StringComparison.Ordinal) && to != ns.Groups[1].Value)
                {
                    yield return (ns.Groups[1].Value, to, $"{relative.Replace('\\', '/')} imports {to}");
                }
            }
        }
    }

    /// <summary>
    /// Climbs from a nested type to the top-level type around it, so nested types are reported
    /// under that type's name.
    /// </summary>
    private static Type Outermost(Type type) => type.DeclaringType == null ? type : Outermost(type.DeclaringType);

    /// <summary>
    /// Breaks a type into the named types it is built from. Arrays, pointers and by-reference types
    /// give way to their element type, and generic parameters yield nothing. For example,
    /// Dictionary&lt;string, List&lt;Engine&gt;&gt;[] gives the dictionary, string, the list and
    /// Engine.
    /// </summary>
    private static IEnumerable<Type> WithArguments(Type type)
    {
        if (type.HasElementType)
        {
            foreach (var t in WithArguments(type.GetElementType()!))
            {
                yield return t;
            }

            yield break;
        }

        if (type.IsGenericParameter)
        {
            yield break;
        }

        yield return type;
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            foreach (var t in type.GetGenericArguments().SelectMany(WithArguments))
            {
                yield return t;
            }
        }
    }

    private static IEnumerable<Type> TypesUsedBy(Type type)
    {
        if (type.BaseType != null)
        {
            yield return type.BaseType;
        }

        // GetInterfaces includes inherited interfaces, so a class also counts as using those its
        // base class implements.
        foreach (var i in type.GetInterfaces())
        {
            yield return i;
        }

        // Reads the attribute records without constructing the attributes.
        foreach (var a in type.GetCustomAttributesData())
        {
            yield return a.AttributeType;
        }

        foreach (var field in type.GetFields(Declared))
        {
            yield return field.FieldType;
        }

        foreach (var property in type.GetProperties(Declared))
        {
            yield return property.PropertyType;
        }

        foreach (var e in type.GetEvents(Declared))
        {
            yield return e.EventHandlerType!;
        }

        // Property and event accessors are among the methods, and the Static flag brings in the
        // static constructor as well, so their bodies are scanned too.
        var methods = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared));
        foreach (var method in methods)
        {
            if (method is MethodInfo info)
            {
                yield return info.ReturnType;
            }

            foreach (var p in method.GetParameters())
            {
                yield return p.ParameterType;
            }

            foreach (var used in TypesInBody(method))
            {
                yield return used;
            }
        }
    }

    // Walks the method's IL and resolves every token that names a type, a method or a field.
    private static IEnumerable<Type> TypesInBody(MethodBase method)
    {
        // Abstract, interface and extern methods without IL have no body to walk.
        var body = method.GetMethodBody();
        if (body == null)
        {
            yield break;
        }

        foreach (var local in body.LocalVariables)
        {
            yield return local.LocalType;
        }

        var il = body.GetILAsByteArray() ?? [];
        // Tokens inside generic code can refer to type parameters by position, and ResolveMember
        // needs these arguments to resolve them. Null stands for code that is not generic.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        // The index must stand on an opcode at the start of each round. Every case below therefore
        // has to advance by exactly the operand's size; one wrong step would read operand bytes as
        // opcodes.
        for (var at = 0; at < il.Length;)
        {
            short value = il[at++];
            // 0xFE is the prefix of the two-byte opcodes, so the next byte completes the key.
            if (value == 0xFE)
            {
                value = (short)(0xFE00 | il[at++]);
            }

            var op = s_opCodes[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    // The operand is a 4-byte metadata token. A method or field counts as a use of
                    // its declaring type, and a generic call also counts its type arguments, so a
                    // call to Make<Engine>() reports Engine as well.
                    var member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                    if (member is Type t)
                    {
                        yield return t;
                    }
                    else if (member?.DeclaringType != null)
                    {
                        yield return member.DeclaringType;
                        if (member is MethodInfo { IsGenericMethod: true } generic)
                        {
                            foreach (var g in generic.GetGenericArguments())
                            {
                                yield return g;
                            }
                        }
                    }

                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a 4-byte count and then one 4-byte offset per target: three
                    // targets take 4 + 12 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineNone:
                    break;
                // The remaining operand kinds, such as long branches, 32-bit integers, strings,
                // signatures and short floats, take 4 bytes.
                default:
                    at += 4;
                    break;
            }
        }
    }

    /// <summary>
    /// Multiline lets ^ match at the start of any line; the closing semicolon restricts the match
    /// to file-scoped namespaces.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// Group 1 is set only for "using static", and group 2 holds the imported name. Aliases, global
    /// usings and using declarations such as "using var x = ..." do not match.
    /// </summary>
    [GeneratedRegex(@"^using\s+(static\s+)?([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();
}
