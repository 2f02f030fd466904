/*
 * Finds the settable members of component classes by reflection and converts template JSON to
 * their types. The loader gets a Member from Find, passes its type to TryConvert, and hands the
 * result to the Member's setter. TryConvert chooses by the pair of JSON kind and target type and
 * sends strings on to FromString, which asks an ITemplateAssets for pictures and fonts. A pair
 * that no case takes gives false with a reason for the loader to log.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Tavrelo.Platform;

/// <summary>Where templates find the pictures and fonts their values name.</summary>
public interface ITemplateAssets
{
    /// <summary>A sprite by its atlas name.</summary>
    Sprite? Sprite(string name);

    /// <summary>A texture by its package path.</summary>
    Texture2D? Texture(string path);

    /// <summary>A font by its package path or name.</summary>
    Font? Font(string path);
}

/// <summary>The package alone: sprites are whole package pictures found by path.</summary>
public sealed class PackageTemplateAssets : ITemplateAssets
{
    /// <summary>
    /// Keyed by path without regard to case. A picture that was not found is remembered as null and
    /// not looked for again by this instance.
    /// </summary>
    private readonly ConcurrentDictionary<string, Texture2D?> m_textures = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The texture comes from the cache, while Create is called on each request. The type is
    /// written Platform.Sprite because the method of the same name hides it here.
    /// </summary>
    public Sprite? Sprite(string name) => Texture(name) is { } t ? Platform.Sprite.Create(t, name: name) : null;

    public Texture2D? Texture(string path) => m_textures.GetOrAdd(path, static p =>
        PackageStore.Current.ReadBytes(p, ".png", ".jpg") is { } bytes ? Texture2D.Decode(bytes, p) : null);

    /// <summary>
    /// Folder and extension are dropped, so "fonts/Title.ttf" asks for "Title".
    /// </summary>
    public Font? Font(string path) => Platform.Font.Load(System.IO.Path.GetFileNameWithoutExtension(path));
}

/// <summary>Turns template JSON values into member values, and finds the settable members of component classes.</summary>
internal static class TemplateValues
{
    /// <summary>
    /// The key holds the name as the template spells it, so "color" and "Color" are two entries for
    /// one member. Names without a settable member are cached as null.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Member?> s_members = new();

    /// <summary>A settable public field or property, found without regard to letter case.</summary>
    internal sealed record Member(string Name, Type Type, Action<object, object?> Set);

    public static Member? Find(Type type, string name) => s_members.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        // Properties are tried before fields. One without a public setter is passed over, and the
        // search goes on to a field of that name.
        if (t.GetProperty(n, flags) is { CanWrite: true } p && p.SetMethod is { IsPublic: true })
        {
            return new Member(p.Name, p.PropertyType, p.SetValue);
        }

        // Readonly and const fields are refused, as they must not change after construction.
        if (t.GetField(n, flags) is { IsInitOnly: false, IsLiteral: false } f)
        {
            return new Member(f.Name, f.FieldType, f.SetValue);
        }

        return null;
    });

    /// <summary>Whether the member takes a reference to an object of the same template ("@path").</summary>
    public static bool IsReference(Type type) =>
        type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type);

    /// <summary>The value for a member of <paramref name="type"/>; false with a reason when it does not fit.</summary>
    public static bool TryConvert(JsonElement v, Type type, ITemplateAssets assets, out object? value, out string error)
    {
        error = "";
        value = null;
        // A nullable member is converted as its underlying type; reflection accepts a boxed int
        // for an int? member.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null fits reference types and nullable value types: it is accepted for float? and
            // refused for float.
            if (target.IsValueType && Nullable.GetUnderlyingType(type) == null)
            {
                error = "null does not fit a " + type.Name;
                return false;
            }

            return true;
        }

        switch (v.ValueKind)
        {
            // IsPrimitive also covers bool and char, which are excluded so that a number never
            // turns into either. Enums are not primitive, so a JSON number does not fit them; they
            // are set by name.
            case JsonValueKind.Number when target.IsPrimitive && target != typeof(bool) && target != typeof(char):
                value = Convert.ChangeType(v.GetDouble(), target, CultureInfo.InvariantCulture);
                // ChangeType rounds, so 2.5 would silently become 2 for an int. Comparing with the
                // floor refuses it, while 3.0 passes as 3.
                if (IsIntegral(target) && v.GetDouble() != Math.Floor(v.GetDouble()))
                {
                    error = $"{v.GetDouble()} is not a whole number";
                    return false;
                }

                return true;
            // Decimal is not a primitive type in .NET, so the case above does not take it.
            case JsonValueKind.Number when target == typeof(decimal):
                value = v.GetDecimal();
                return true;
            case JsonValueKind.True or JsonValueKind.False when target == typeof(bool):
                value = v.GetBoolean();
                return true;
            case JsonValueKind.String:
                return FromString(v.GetString()!, target, assets, out value, out error);
            // Floats is part of the guard here and in the array cases below: a wrong length or a
            // non-number makes the case fail and ends in the general error. [1, 2, 3] for a
            // Vector2 is reported as "a JSON array does not fit a Vector2".
            case JsonValueKind.Array when target == typeof(Vector2) && Floats(v, 2, 2) is { } a2:
                value = new Vector2(a2[0], a2[1]);
                return true;
            case JsonValueKind.Array when target == typeof(Vector3) && Floats(v, 2, 3) is { } a3:
                // A missing z is 0 here, unlike the rect scale, where it is 1: [4, 5] gives (4, 5,
                // 0).
                value = new Vector3(a3[0], a3[1], a3.Length > 2 ? a3[2] : 0f);
                return true;
            case JsonValueKind.Array when target == typeof(Vector4) && Floats(v, 4, 4) is { } a4:
                value = new Vector4(a4[0], a4[1], a4[2], a4[3]);
                return true;
            case JsonValueKind.Array when target == typeof(Rect) && Floats(v, 4, 4) is { } r:
                value = new Rect(r[0], r[1], r[2], r[3]);
                return true;
            case JsonValueKind.Array when target == typeof(Color) && Floats(v, 3, 4) is { } c:
                // Three numbers give an opaque colour.
                value = new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f);
                return true;
        }

        error = $"a JSON {v.ValueKind.ToString().ToLowerInvariant()} does not fit a {target.Name}";
        return false;
    }

    /// <summary>
    /// Handles each string value except references, which the loader resolves before it would call
    /// TryConvert.
    /// </summary>
    private static bool FromString(string s, Type target, ITemplateAssets assets, out object? value, out string error)
    {
        error = "";
        value = null;
        if (target == typeof(string) || target == typeof(object))
        {
            value = s;
            return true;
        }

        if (target.IsEnum)
        {
            // TryParse also accepts numeric text, so IsDefined is needed to refuse values without
            // a named member. For Ease, "outquad" gives OutQuad, while "99" parses and is then
            // refused.
            if (Enum.TryParse(target, s, ignoreCase: true, out var e) && Enum.IsDefined(target, e!))
            {
                value = e;
                return true;
            }

            error = $"\"{s}\" is not one of {string.Join(", ", Enum.GetNames(target))}";
            return false;
        }

        if (target == typeof(Color))
        {
            if (TryColor(s, out var color))
            {
                value = color;
                return true;
            }

            error = $"\"{s}\" is not a colour of the form #RRGGBB or #RRGGBBAA";
            return false;
        }

        if (target == typeof(Sprite) || target == typeof(Texture2D) || target == typeof(Font))
        {
            value = target == typeof(Sprite) ? assets.Sprite(s) : target == typeof(Texture2D) ? assets.Texture(s) : assets.Font(s);
            if (value == null)
            {
                error = $"no {target.Name.ToLowerInvariant()} \"{s}\" was found";
                return false;
            }

            return true;
        }

        error = $"a string does not fit a {target.Name}";
        return false;
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryColor(string s, out Color color)
    {
        color = default;
        // The length is tested first, so an empty string never reaches s[0]. At most eight hex
        // digits remain, which fit a uint.
        if (s.Length is not (7 or 9) || s[0] != '#'
            || !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
        {
            return false;
        }

        if (s.Length == 7)
        {
            // Makes room for the missing alpha and sets it to full: "#FF8000" becomes FF8000FF, so
            // both forms share the byte order read below.
            bits = (bits << 8) | 0xFF;
        }

        color = Color.FromBytes((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
        return true;
    }

    /// <summary>The numbers of an array of <paramref name="min"/> to <paramref name="max"/> numbers, or null.</summary>
    public static float[]? Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            return null;
        }

        var n = v.GetArrayLength();
        if (n < min || n > max)
        {
            return null;
        }

        var result = new float[n];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // One entry that is not a number refuses the whole array.
            if (item.ValueKind != JsonValueKind.Number)
            {
                return null;
            }

            result[i++] = item.GetSingle();
        }

        return result;
    }

    /// <summary>
    /// Marks the types for which TryConvert demands a whole number; float and double are left out
    /// and keep their fraction.
    /// </summary>
    private static bool IsIntegral(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);
}
