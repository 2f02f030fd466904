using System.Collections.Concurrent;
using System.Reflection;
using Tavrelo.Platform;

namespace Tavrelo.Config;

/// <summary>The base of every table row: an integer id read from the column "id".</summary>
public class ConfigRow
{
    public int id;

    public virtual void Parse(CSV csv, int line)
    {
        csv.GetRowValue(line, "id", out id, 0);
    }

    /// <summary>Resolves references to other tables once every table is loaded.</summary>
    public virtual void LinkInfo()
    {
    }

    public virtual int GetKeyID() => id;
}

/// <summary>
/// A row whose public fields are filled from the columns named like them (a leading '_' is dropped from the
/// column name): the class's own fields first, then the inherited ones, "id" last.
/// </summary>
public class ConfigRowAutoParse : ConfigRow
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public override void Parse(CSV csv, int line)
    {
        foreach (var field in FieldsOf(GetType()))
        {
            var column = field.Name.StartsWith('_') ? field.Name[1..] : field.Name;
            ParseField(csv, line, field, column);
        }
    }

    /// <summary>Public instance fields, most derived class first, each class's in declared order.</summary>
    internal static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        for (var c = t; c != null && c != typeof(object); c = c.BaseType)
        {
            result.AddRange(c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken));
        }

        return [.. result];
    });

    private void ParseField(CSV csv, int line, FieldInfo field, string column)
    {
        var type = field.FieldType;
        switch (type.Name)
        {
            case "Int32":
                csv.GetRowValue(line, column, out int n, 0);
                field.SetValue(this, n);
                return;
            case "String":
                csv.GetRowValue(line, column, out string s);
                field.SetValue(this, s);
                return;
            case "Single":
                csv.GetRowValue(line, column, out float f);
                field.SetValue(this, f);
                return;
            case "Boolean":
                csv.GetRowValue(line, column, out bool b);
                field.SetValue(this, b);
                return;
        }

        if (type == typeof(StringList))
        {
            csv.GetRowValue(line, column, out StringList list);
            field.SetValue(this, list);
        }
        else if (type == typeof(KeyValueList))
        {
            csv.GetRowValue(line, column, out KeyValueList kv);
            field.SetValue(this, kv);
        }
        else if (type.IsAssignableFrom(typeof(List<int>)))
        {
            csv.GetRowValue(line, column, out List<int> ints);
            field.SetValue(this, ints);
        }
        else if (type == typeof(EStoryResType))
        {
            SetEnum<EStoryResType>(csv, line, field, column);
        }
        else if (type == typeof(EResSubDir))
        {
            SetEnum<EResSubDir>(csv, line, field, column);
        }
        else
        {
            Log.Error("无法解析的类型:" + field.Name);
        }
    }

    private void SetEnum<TEnum>(CSV csv, int line, FieldInfo field, string column) where TEnum : struct, Enum
    {
        csv.GetRowValue(line, column, out string s);
        if (Enum.TryParse<TEnum>(s, ignoreCase: false, out var value))
        {
            field.SetValue(this, value);
        }
    }
}
