using System.Globalization;
using System.Reflection;
using Tavrelo.Config;
using Tavrelo.Platform;

namespace Tavrelo.Cli.Check;

/// <summary>
/// Tables as the program reads them: columns found by name, cells parsed by the row's field types, rows keyed
/// by id. What the program would silently drop or default is reported at the table's own file and line.
/// </summary>
public static class TableChecker
{
    /// <summary>A book's tables: file name (without ".txt") and the row class the program reads it into.</summary>
    public static readonly (string File, Type Row)[] BookTables =
    [
        ("role", typeof(ConfigStoryRes)), ("item", typeof(ConfigStoryRes)), ("bg", typeof(ConfigStoryRes)),
        ("effect", typeof(ConfigStoryRes)), ("music", typeof(ConfigStoryRes)), ("video", typeof(ConfigStoryRes)),
        ("avatar", typeof(ConfigBookAvatar)), ("avatar_en", typeof(ConfigStoryAvatarEn)),
        ("book_res_list", typeof(ConfigBookChapterResInfo)), ("item_prop", typeof(ConfigStoryItemProp)),
        ("item_searching", typeof(ConfigStoryItemSearching)), ("item_sign", typeof(ConfigStoryItemSign)),
    ];

    // Fields the program fills itself rather than from a column.
    private static readonly HashSet<string> s_computed = [nameof(ConfigStoryRes.sourceName), nameof(ConfigStoryRes.subDir)];

    /// <summary>The table as rows of cells, with each row's 1-based line; null when the file is missing.</summary>
    public sealed record Table(string Path, string[] Header, List<(int Line, string[] Cells)> Rows)
    {
        public string Cell((int Line, string[] Cells) row, string column)
        {
            var i = Array.IndexOf(Header, column);
            return i >= 0 && i < row.Cells.Length ? row.Cells[i] : "";
        }
    }

    public static Table? Read(PackageStore package, string packagePath)
    {
        var path = package.Find(packagePath, ".txt");
        if (path == null)
        {
            return null;
        }

        var lines = File.ReadAllText(path).Split('\n');
        var header = lines[0].Split('\t').Select(h => h.Trim()).ToArray();
        var rows = new List<(int, string[])>();
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Trim().Length > 0)
            {
                rows.Add((i + 1, line.Split('\t')));
            }
        }

        return new Table(path, header, rows);
    }

    /// <summary>
    /// Checks columns, cell types, row widths and ids of <paramref name="table"/> read as <paramref name="rowType"/>;
    /// <paramref name="sharedId"/> says what rows with one id do to a reader.
    /// </summary>
    public static void Check(Table table, Type rowType, DiagnosticList output, string sharedId = "the rows share one record")
    {
        var fields = rowType.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !s_computed.Contains(f.Name))
            .ToDictionary(f => f.Name.TrimStart('_'), f => f.FieldType, StringComparer.Ordinal);
        for (var c = 0; c < table.Header.Length; c++)
        {
            var name = table.Header[c];
            if (name.Length > 0 && !fields.ContainsKey(name))
            {
                output.Error(1, ColumnOf(table.Header, c), $"unknown column '{name}': the program reads {string.Join(", ", fields.Keys)}{NearName.Hint(name, fields.Keys)}");
            }
        }

        foreach (var field in fields.Keys.Where(f => !table.Header.Contains(f)))
        {
            output.Error(1, 1, $"missing column '{field}': every row reads it as {(fields[field] == typeof(string) ? "empty" : "0")}");
        }

        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var row in table.Rows)
        {
            if (row.Cells.Length != table.Header.Length)
            {
                output.Error(row.Line, 1, $"this row has {row.Cells.Length} cell(s) but the header has {table.Header.Length}: the program skips the row");
                continue;
            }

            for (var c = 0; c < table.Header.Length; c++)
            {
                if (fields.TryGetValue(table.Header[c], out var type) && TypeProblem(row.Cells[c].Trim(), type) is { } problem)
                {
                    output.Error(row.Line, ColumnOf(row.Cells, c), $"column '{table.Header[c]}': {problem}");
                }
            }

            var id = table.Cell(row, "id").Trim();
            if (id.Length > 0 && !ids.TryAdd(id, row.Line))
            {
                output.Error(row.Line, 1, $"id {id} is used twice (first at line {ids[id]}): {sharedId}");
            }
        }
    }

    private static string? TypeProblem(string cell, Type type)
    {
        if (cell.Length == 0)
        {
            return null;
        }

        if (type == typeof(int) && !int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            return $"'{cell}' is not a whole number (read as 0)";
        }

        if (type == typeof(float) && !float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        {
            return $"'{cell}' is not a number (read as 0)";
        }

        if (type.IsEnum && !Enum.TryParse(type, cell, true, out _))
        {
            return $"'{cell}' is not one of {string.Join(", ", Enum.GetNames(type))}{NearName.Hint(cell, Enum.GetNames(type))}";
        }

        return null;
    }

    /// <summary>The 1-based column where cell <paramref name="index"/> starts.</summary>
    private static int ColumnOf(string[] cells, int index) => cells.Take(index).Sum(c => c.Length + 1) + 1;
}
