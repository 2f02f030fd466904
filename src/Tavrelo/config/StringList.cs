using System.Globalization;
using System.Numerics;

namespace Tavrelo.Config;

/// <summary>One text value of a cell with its typed views.</summary>
public sealed class StringVariable
{
    public string content = "";

    public StringVariable()
    {
    }

    public StringVariable(string content)
    {
        this.content = content ?? "";
    }

    public string strValue => content;

    public int intValue => CSV.ParseInt(content);

    public float floatValue =>
        float.TryParse(content, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;

    /// <summary>"x,y,z" as a vector; anything but three pieces is the zero vector.</summary>
    public Vector3 vectorValue
    {
        get
        {
            var parts = content.Split(',');
            if (parts.Length != 3)
            {
                return Vector3.Zero;
            }

            return new Vector3(CSV.ParseFloat(parts[0]), CSV.ParseFloat(parts[1]), CSV.ParseFloat(parts[2]));
        }
    }

    public override string ToString() => content;
}

/// <summary>A list value of a cell: the non-empty pieces between '|', ';' and '='.</summary>
public sealed class StringList
{
    internal static readonly char[] Splitters = ['|', ';', '='];

    public List<StringVariable> variables = [];

    public StringList()
    {
    }

    public StringList(string text)
    {
        Parse(text);
    }

    public int Count => variables.Count;

    public StringVariable this[int index] => variables[index];

    public void Parse(string text)
    {
        variables.Clear();
        foreach (var piece in (text ?? "").Split(Splitters, StringSplitOptions.RemoveEmptyEntries))
        {
            variables.Add(new StringVariable(piece));
        }
    }
}

/// <summary>
/// A key-value map of a cell: items between ';' and '|', each "key-value", "key=value" or "key,value".
/// An item that does not split into exactly two pieces is skipped.
/// </summary>
public sealed class KeyValueList
{
    private static readonly char[] s_itemSplitters = [';', '|'];
    private static readonly char[] s_pairSplitters = ['-', '=', ','];

    public Dictionary<string, StringVariable> values = new(StringComparer.Ordinal);
    public List<KeyValuePair<string, StringVariable>> kvs = [];

    public KeyValueList()
    {
    }

    public KeyValueList(string text)
    {
        Parse(text);
    }

    public void Parse(string text)
    {
        values.Clear();
        kvs.Clear();
        foreach (var item in (text ?? "").Split(s_itemSplitters))
        {
            var pieces = item.Split(s_pairSplitters);
            if (pieces.Length != 2)
            {
                continue;
            }

            var value = new StringVariable(pieces[1]);
            values[pieces[0]] = value;
            kvs.Add(new KeyValuePair<string, StringVariable>(pieces[0], value));
        }
    }
}
