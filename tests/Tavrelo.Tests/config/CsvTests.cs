/*
 * Pins down how CSV turns separated text into heads, rows and typed cells, and how KeyValueList,
 * StringList and StringVariable split a cell further. Most tests build a CSV from a short literal
 * and read it through GetRowValue, whose overload is chosen by the type of the out variable. The
 * last test goes the other way, from pushed rows to a saved file. The expected values also fix
 * what happens with missing, empty and malformed cells.
 */
using Tavrelo.Config;

namespace Tavrelo.Tests.Config;

public sealed class CsvTests
{
    /// <summary>
    /// Four columns with stray spaces around heads and numbers. Of the data lines, "2\tshort" has
    /// two cells and another is empty, which leaves the rows with id 1 and 3.
    /// </summary>
    private const string Table = " id \tname\tcount \ttail\n1\t\"Ann\"\t 7\t\"end\"\n2\tshort\n\n3\t\"two\\nlines\"\t-4\tx\n";

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void Reads_the_same_table_with_either_line_end(string eol)
    {
        // Replaces the real line ends only; the "\\n" inside the last row is a backslash followed
        // by a letter and stays as it is.
        var csv = new CSV("t", Table.Replace("\n", eol, StringComparison.Ordinal), '\t');

        Assert.Equal(["id", "name", "count", "tail"], csv.mHeadNames);
        // The short line and the empty lines are dropped.
        Assert.Equal(2, csv.GetRowNum());
        csv.GetRowValue(0, "name", out string name);
        csv.GetRowValue(1, "name", out string twoLines);
        // The default of 99 shows that the cell was really read: " 7" must give 7 in spite of its
        // space.
        csv.GetRowValue(0, "count", out int count, 99);
        csv.GetRowValue(1, "count", out int negative, 99);
        csv.GetRowValue(1, "id", out uint id);
        csv.GetRowValue(0, "tail", out string tail);
        Assert.Equal(("Ann", "two\nlines", 7, -4, 3u, "end"), (name, twoLines, count, negative, id, tail));
    }

    [Theory]
    [InlineData("5", "n", 5)]
    [InlineData("", "n", 5)]
    [InlineData("abc", "n", 0)]
    [InlineData(" -12 \r", "n", -12)]
    [InlineData("1.5", "n", 0)]
    [InlineData("7", "missing", 5)]
    public void Int_reader_gives_the_default_only_for_a_missing_cell(string cell, string column, int expected)
    {
        // The second column keeps the row at the width of its head, even when the tested cell is
        // empty. An empty cell or an unknown column gives the default 5, while text that is no
        // integer, such as "abc" or "1.5", gives 0.
        var csv = new CSV("t", "n\tx\n" + cell + "\tx\n", '\t');
        csv.GetRowValue(0, column, out int v, 5);
        Assert.Equal(expected, v);
    }

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("True", true)]
    [InlineData("1", true)]
    [InlineData("10", true)]
    [InlineData("untrue", true)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    [InlineData("false", false)]
    public void Bool_reader_looks_for_true_or_1_anywhere(string cell, bool expected)
    {
        // The reader searches inside the cell, so "10" counts as true because it contains a 1, and
        // "untrue" because it contains "true".
        var csv = new CSV("t", "b\tx\n" + cell + "\tx\n", '\t');
        csv.GetRowValue(0, "b", out bool v);
        Assert.Equal(expected, v);
    }

    [Fact]
    public void Readers_answer_neutral_values_out_of_range()
    {
        // One data row and two columns, so row 5, row -1 and column 9 are all outside. Only the
        // int reader is given a default here, and it answers that 3.
        var csv = new CSV("t", "a\tb\n1\t2\n", '\t');
        csv.GetRowValue(5, "a", out bool b);
        csv.GetRowValue(5, "a", out float f);
        csv.GetRowValue(5, 0, out string s);
        csv.GetRowValue(0, 9, out uint u);
        csv.GetRowValue(-1, "a", out int i, 3);
        Assert.Equal((false, 0f, "", 0u, 3), (b, f, s, u, i));
        Assert.Equal("", csv.GetRowValue(0, "c"));
        // Head names are matched with case: "A" does not find "a", and a name that is not found
        // gives -1.
        Assert.Equal(-1, csv.GetNameIndex("A"));
    }

    [Fact]
    public void Cell_lists_split_at_their_separators()
    {
        // In the first cell the piece "2-20|3=30,4" yields just 2 and 20, and neither the empty
        // piece nor the lone "x" makes a pair. In the second cell the int list drops "a", which
        // the string list keeps, and the "-" of -2 is a sign there, not a separator.
        var csv = new CSV("t", "kv\tints\tf\n1-10;2-20|3=30,4;;x\t3|a;;-2=9\t 2.25\n", '\t');
        csv.GetRowValue(0, "kv", out KeyValueList kv);
        csv.GetRowValue(0, "ints", out List<int> ints);
        csv.GetRowValue(0, "ints", out StringList list);
        csv.GetRowValue(0, "f", out float f);

        Assert.Equal([("1", "10"), ("2", "20")], kv.kvs.Select(p => (p.Key, p.Value.strValue)));
        Assert.Equal(20, kv.values["2"].intValue);
        Assert.Equal([3, -2, 9], ints);
        Assert.Equal(["3", "a", "-2", "9"], list.variables.Select(v => v.strValue));
        Assert.Equal(2.25f, f);
    }

    [Fact]
    public void A_later_pair_replaces_the_value_but_both_stay_in_order()
    {
        // Code that needs each pair has to go through kvs, since values holds one entry per key.
        var kv = new KeyValueList("a=1;a=2");
        Assert.Equal("2", kv.values["a"].strValue);
        Assert.Equal(["1", "2"], kv.kvs.Select(p => p.Value.strValue));
    }

    [Theory]
    [InlineData("1,2.5,-3", 1f, 2.5f, -3f)]
    [InlineData("1,x,3", 1f, 0f, 3f)]
    [InlineData("1,2", 0f, 0f, 0f)]
    public void A_variable_reads_three_numbers_as_a_vector(string text, float x, float y, float z)
    {
        // Exactly what is bad decides the result: one unreadable part becomes 0 on its own, but
        // two numbers instead of three make the whole vector zero.
        var v = new StringVariable(text).vectorValue;
        Assert.Equal((x, y, z), (v.X, v.Y, v.Z));
    }

    [Fact]
    public void PushData_refuses_a_row_of_the_wrong_width_and_Save_writes_tab_separated_lines()
    {
        using var log = new ErrorLog();
        var csv = new CSV();
        csv.PushHead(["a", "b", "c"]);
        // Two cells against three heads: the row is logged as an error and not stored, so the row
        // count stays 0.
        csv.PushData(["1", "2"]);
        Assert.Equal(["CSV PushData not equal"], log.Errors);
        Assert.Equal(0, csv.GetRowNum());

        var two = new CSV();
        two.PushHead(["a", "b"]);
        two.PushData(["1", "x y"]);
        // The random part of the name keeps test runs that happen at the same time from using the
        // same file.
        var path = Path.Combine(Path.GetTempPath(), $"tavrelo-csv-{Guid.NewGuid():N}.txt");
        try
        {
            two.Save(path);
            Assert.Equal("a\tb\n1\tx y\n", File.ReadAllText(path));
            Assert.Equal("[line]1,x y,", two.mRows[0].ToString());
        }
        finally
        {
            File.Delete(path);
        }

        // The path runs through a file that has just been deleted, so its folders do not exist.
        // Save logs the failure instead of throwing, which brings the error count from 1 to 2.
        two.Save(Path.Combine(path, "no", "such", "dir.txt"));
        Assert.Equal(2, log.Errors.Count);
    }
}
