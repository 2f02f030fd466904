using System.Globalization;
using System.Text;
using Tavrelo.Platform;

namespace Tavrelo.Config;

/// <summary>One row of a table: its cells in column order.</summary>
public sealed class Row
{
    public List<string> values = [];

    public override string ToString()
    {
        var sb = new StringBuilder("[line]");
        foreach (var v in values)
        {
            sb.Append(v).Append(',');
        }

        return sb.ToString();
    }
}

/// <summary>
/// A parsed separator-delimited table: a header line of column names, then one row per line. Lines whose
/// cell count differs from the header's are dropped, which also drops blank and trailing empty lines.
/// </summary>
public sealed class CSV
{
    public string mFileName = "";
    public string[] mHeadNames = [];
    public List<Row> mRows = [];

    public CSV()
    {
    }

    public CSV(string fileName, string s, char delta)
    {
        mFileName = fileName ?? "";
        var lines = (s ?? "").Split('\n');
        mHeadNames = lines[0].Split(delta);
        for (var i = 0; i < mHeadNames.Length; i++)
        {
            mHeadNames[i] = mHeadNames[i].Trim();
        }

        for (var l = 1; l < lines.Length; l++)
        {
            var cells = lines[l].Split(delta);
            if (cells.Length == mHeadNames.Length)
            {
                mRows.Add(new Row { values = [.. cells] });
            }
        }
    }

    public int GetRowNum() => mRows.Count;

    public int GetNameIndex(string name) => Array.IndexOf(mHeadNames, name);

    /// <summary>The raw cell, or empty text for a row or column that does not exist.</summary>
    public string GetRowValue(int i, string name)
    {
        if (i < 0 || i >= mRows.Count)
        {
            return "";
        }

        var column = GetNameIndex(name);
        var cells = mRows[i].values;
        return column < 0 || column >= cells.Count ? "" : cells[column];
    }

    public void GetRowValue(int row, int column, out string v)
    {
        v = Cell(row, column).Trim('"');
    }

    // A cell that does not parse answers 0 rather than failing the table load.
    public void GetRowValue(int row, int column, out uint v)
    {
        v = ParseUInt(Cell(row, column));
    }

    public void GetRowValue(int i, string name, out string v)
    {
        v = ReadString(GetRowValue(i, name));
    }

    public void GetRowValue(int i, string name, out StringList v)
    {
        GetRowValue(i, name, out string s);
        v = new StringList(s);
    }

    public void GetRowValue(int i, string name, out uint v)
    {
        v = ParseUInt(GetRowValue(i, name));
    }

    public void GetRowValue(int i, string name, out int v, int def)
    {
        var raw = GetRowValue(i, name);
        if (raw.Length == 0)
        {
            v = def;
            return;
        }

        v = ParseInt(raw);
    }

    public void GetRowValue(int i, string name, out float v)
    {
        v = ParseFloat(GetRowValue(i, name));
    }

    public void GetRowValue(int i, string name, out bool v)
    {
        var raw = GetRowValue(i, name).ToLowerInvariant();
        v = raw.Contains("true", StringComparison.Ordinal) || raw.Contains('1', StringComparison.Ordinal);
    }

    public void GetRowValue(int i, string name, out List<int> v)
    {
        GetRowValue(i, name, out string s);
        v = [];
        foreach (var piece in s.Split(StringList.Splitters, StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                v.Add(n);
            }
        }
    }

    public void GetRowValue(int i, string name, out KeyValueList v)
    {
        GetRowValue(i, name, out string s);
        v = new KeyValueList(s);
    }

    public void PushHead(string[] headValues)
    {
        mHeadNames = headValues ?? [];
    }

    public void PushData(string[] dataValues)
    {
        if (dataValues == null || dataValues.Length != mHeadNames.Length)
        {
            Log.Error("CSV PushData not equal");
            return;
        }

        mRows.Add(new Row { values = [.. dataValues] });
    }

    public void Save(string path)
    {
        var sb = new StringBuilder();
        AppendLine(sb, mHeadNames);
        foreach (var row in mRows)
        {
            AppendLine(sb, row.values);
        }

        try
        {
            File.WriteAllText(path, sb.ToString(), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>
    /// The string reader: "\n" pairs become line breaks, surrounding quotes and a trailing carriage return go.
    /// The carriage return is dropped on both sides of the quote trim so a quoted last cell of a CRLF table
    /// reads like the same cell of an LF table.
    /// </summary>
    internal static string ReadString(string raw) =>
        raw.Replace("\\n", "\n", StringComparison.Ordinal).TrimEnd('\r').Trim('"').TrimEnd('\r');

    internal static int ParseInt(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    internal static uint ParseUInt(string s) =>
        uint.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    internal static float ParseFloat(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;

    private string Cell(int row, int column)
    {
        if (row < 0 || row >= mRows.Count)
        {
            return "";
        }

        var cells = mRows[row].values;
        return column < 0 || column >= cells.Count ? "" : cells[column];
    }

    private static void AppendLine(StringBuilder sb, IReadOnlyList<string> cells)
    {
        for (var c = 0; c < cells.Count; c++)
        {
            sb.Append(cells[c]).Append(c == cells.Count - 1 ? '\n' : '\t');
        }
    }
}
