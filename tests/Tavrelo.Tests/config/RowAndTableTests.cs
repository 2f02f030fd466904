/*
 * Checks how table text becomes typed rows and how the list and dictionary tables look them up.
 * EveryKindRow gives the automatic parser one field for each kind it handles and one it does not.
 * The other tests cover loading from a package, appended content, repeated ids and keys, tables
 * that read just some of their columns, and the client table, which is read from
 * DataDirectory.Path. Most pass text directly to LoadContent; tests that change static state
 * restore it or clean up afterwards.
 */
using System.Numerics;
using Tavrelo.Config;
using Tavrelo.Platform;

namespace Tavrelo.Tests.Config;

public sealed class RowAndTableTests
{
    /// <summary>
    /// Columns are matched to fields by name, and the underscore of _label is ignored, as the head
    /// says "label". The initial values of kind and folder matter, because the test expects them to
    /// survive a cell that cannot be parsed.
    /// </summary>
    public sealed class EveryKindRow : ConfigRowAutoParse
    {
        public int count;
        public string _label = "";
        public float rate;
        public bool flag;
        public StringList names = new();
        public KeyValueList pairs = new();
        public List<int> numbers = [];
        public EStoryResType kind = EStoryResType.Video;
        public EResSubDir folder = EResSubDir.music;
        public Vector3 unsupported;
    }

    [Fact]
    public void Auto_parse_fills_each_field_by_its_type_and_reports_unsupported_types_per_row()
    {
        const string text =
            "id\tcount\tlabel\trate\tflag\tnames\tpairs\tnumbers\tkind\tfolder\tunsupported\n" +
            "4\t12\t\"Hi\"\t0.5\tTrue\ta|b\tx-1\t1;2\tIconFace\t3\t1,2,3\n" +
            "5\tzz\t\t\t\t\t\t\tscene\tnot-a-folder\t\n";
        using var log = new ErrorLog();
        var table = new TConfigList<EveryKindRow>();
        table.LoadContent("every", text);

        var a = table.values[0];
        Assert.Equal((4, 12, "Hi", 0.5f, true), (a.id, a.count, a._label, a.rate, a.flag));
        Assert.Equal(["a", "b"], a.names.variables.Select(v => v.strValue));
        Assert.Equal("1", a.pairs.values["x"].strValue);
        Assert.Equal([1, 2], a.numbers);
        // Enum cells may hold a name or a number: "IconFace" is read by name, and "3" becomes
        // EResSubDir.icon.
        Assert.Equal((EStoryResType.IconFace, EResSubDir.icon), (a.kind, a.folder));

        // Unparsable enumerator names (case counts) keep the field's value; bad ints read 0.
        var b = table.values[1];
        Assert.Equal((5, 0, EStoryResType.Video, EResSubDir.music), (b.id, b.count, b.kind, b.folder));
        // One message per row, including the second row, whose cell for that field is empty: the
        // report depends on the field's type and not on the cell.
        Assert.Equal(["无法解析的类型:unsupported", "无法解析的类型:unsupported"], log.Errors);
    }

    [Fact]
    public void A_list_loads_once_and_finds_the_first_row_by_id()
    {
        // Id 2 appears twice on purpose: both rows stay in values, and Find answers the first.
        using var package = new TempPackage(("Config/Feedback.txt", "id\ttitle\tanswer\n2\tQ1\tA1\n2\tQ2\tA2\n3\tQ3\tA3\n"));
        var table = new ConfigFeedbackDataList();
        table.Load("Feedback");
        package.Write("Config/Feedback.txt", "id\ttitle\tanswer\n9\tnew\tnew\n");
        package.Activate();
        // The table text has changed by now, so keeping Q1 to Q3 and not finding id 9 shows that a
        // second Load on the same list does nothing.
        table.Load("Feedback");

        Assert.Equal(["Q1", "Q2", "Q3"], table.values.Select(r => r.title));
        Assert.Equal("Q1", table.Find(2)?.title);
        Assert.Null(table.Find(9));

        var missing = new ConfigFeedbackDataList();
        // A table that is not in the package leaves the list empty and does not throw.
        missing.Load("NoSuchTable");
        Assert.Empty(missing.values);

        // AppendContent still adds rows after the list has loaded, and its text may lack a column,
        // here "answer".
        table.AppendContent("more", "id\ttitle\n7\tQ7\n");
        Assert.Equal("Q7", table.Find(7)?.title);
    }

    [Fact]
    public void A_dictionary_keys_rows_by_their_first_field_and_keeps_the_first_of_a_repeated_key()
    {
        using var log = new ErrorLog();
        var dic = new ConfigStoryUIItemDic();
        // The key is the "type" column, although "id" comes first in the text. The third row
        // repeats "phone", so it is refused with one logged error and the first row's list stays a
        // and b.
        dic.LoadContent("ui_res", "id\ttype\tlistRes\n1\tphone\ta|b\n2\tletter\tc\n3\tphone\td\n");

        Assert.Equal(["phone", "letter"], dic.values.Keys);
        Assert.Equal(["a", "b"], dic.Find("phone")!.listRes.variables.Select(v => v.strValue));
        Assert.Null(dic.Find("chat"));
        Assert.Single(log.Errors);
    }

    [Theory]
    [InlineData("speed", 7, 1.5f, "fast")]
    [InlineData("missing", -1, 0.25f, "dflt")]
    public void Word_parameters_answer_their_values_or_the_defaults(string key, int i, float f, string s)
    {
        var table = new ConfigWordParamList();
        table.LoadContent("w", "id\tkey\tintVal\tstringVal\n8\tspeed\t150\tfast\n9\tslow\t1\tx\n");
        // For "speed" the 7 is the default handed in and must not come back, so the expected value
        // is 150; for "missing" the default -1 itself is expected.
        var expectedInt = key == "speed" ? 150 : i;
        Assert.Equal(expectedInt, table.GetParamValue(key, i));
        // The type of the default selects the reader. The float one divides intVal by 100, so 150
        // gives 1.5.
        Assert.Equal(f, table.GetParamValue(key, 0.25f));
        Assert.Equal(s, table.GetParamValue(key, "dflt"));
        // These rows read only their own columns.
        Assert.All(table.values, r => Assert.Equal(0, r.id));
    }

    [Fact]
    public void Sign_days_read_day_reward_and_icon_only()
    {
        var table = new ConfigSignDaysDataList();
        // The id cells 5 and 6 are present but not read, so id stays 0. The empty day in the
        // second row reads as 0.
        table.LoadContent("s", "id\tday\treward\ticon\n5\t1\t1-10;2-1\tgift\n6\t\t\t\n");
        var first = table.values[0];
        Assert.Equal((0, 1, "gift"), (first.id, first.day, first.icon));
        Assert.Equal([("1", 10), ("2", 1)], first.reward.kvs.Select(p => (p.Key, p.Value.intValue)));
        Assert.Equal(0, table.values[1].day);
    }

    [Fact]
    public void The_client_table_comes_from_the_data_directory()
    {
        // DataDirectory.Path is static, so its value is kept here and put back in the finally
        // block, even when an assertion fails.
        var previous = DataDirectory.Path;
        var dir = Directory.CreateTempSubdirectory("tavrelo-data-").FullName;
        try
        {
            DataDirectory.Path = dir;
            var empty = new ConfigClientDataList();
            // Without a file in the data directory the load leaves the list empty. A new instance
            // is used below, so this first attempt cannot influence the second.
            empty.Load("ConfigClient");
            Assert.Empty(empty.values);

            Directory.CreateDirectory(Path.Combine(dir, "ResourcesDisk"));
            // The file belongs in the ResourcesDisk subfolder, with ".txt" added to the table
            // name. Its "\r\n" line ends check that the last cell still reads as 99.
            File.WriteAllText(Path.Combine(dir, "ResourcesDisk", "ConfigClient.txt"), "id\tval\r\n1\t2\r\n2\t99\r\n");
            var table = new ConfigClientDataList();
            table.Load("ConfigClient");
            Assert.Equal(99, table.Find(2)?.val);
            Assert.Equal(2, table.Find(1)?.val);
        }
        finally
        {
            // Restored before the folder is deleted, so the static path does not point at a
            // directory that is gone.
            DataDirectory.Path = previous;
            Directory.Delete(dir, recursive: true);
        }
    }
}
