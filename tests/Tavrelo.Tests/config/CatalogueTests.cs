/*
 * Checks the catalogue tables against small texts written in the tests. The first test builds a
 * temporary package, attaches a Def to a GameObject, runs one engine frame and reads the values
 * back through the table lookups. The second passes text straight to ConfigStoryClothList and uses
 * ErrorLog to count what the parser refuses.
 */
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.Tests.Config;

public sealed class CatalogueTests
{
    /// <summary>
    /// Lets a using declaration destroy a GameObject at the end of a test, also when an assertion
    /// throws.
    /// </summary>
    private sealed class DestroyOnDispose(GameObject go) : IDisposable
    {
        public void Dispose() => GameObject.DestroyImmediate(go);
    }

    [Fact]
    public void The_catalogue_loads_every_global_table_when_attached()
    {
        // The Summary cell holds a quoted text with a backslash and an "n" as two characters; it
        // is expected back without quotes and with a real line break.
        using var package = new TempPackage(
            ("Config/ConfigBookData.txt",
                "id\tBigBookId\tGlobalName\tShortName\tResourceName\tChapterCount\tSummary\n" +
                "101\t1\tNight Shift\tNS\tnightshift\t3\t\"A \\nstory\"\n102\t1\tTide\tTD\ttide\t1\t\n"),
            ("Config/ConfigGoodsData.txt", "id\tpayId\tdesc\tawardNum\n1\t7\tdiamonds\t50\n"),
            ("Config/ConfigWordParam.txt", "key\tintVal\tstringVal\nPRIVACY POLICY\t0\thttps://example.invalid/p\n"),
            ("Config/ConfigSignDaysData.txt", "day\treward\ticon\n1\t1-5\tgift\n"));
        var engine = new Engine(new ManualClock());
        var global = new GameObject("GlobalObj");
        var def = global.AddComponent<Def>();
        engine.RunFrame();
        // Using declarations are disposed in reverse order, so the object is destroyed while the
        // temporary package still exists.
        using var cleanup = new DestroyOnDispose(global);

        Assert.Same(def, Def.Get());
        Assert.Equal(["nightshift", "tide"], def.ConfigBookData.values.Select(b => b.ResourceName));
        var book = def.ConfigBookData.Find(101)!;
        Assert.Equal(("Night Shift", "NS", 3, "A \nstory"), (book.GlobalName, book.ShortName, book.ChapterCount, book.Summary));
        // The lookup by resource name ignores case: "TIDE" finds "tide".
        Assert.Equal(102, def.ConfigBookData.FindByResourceName("TIDE")?.id);
        Assert.Equal(50, def.ConfigGoodsData.Find(1)?.awardNum);
        Assert.Equal("https://example.invalid/p", def.ConfigWordParam.GetParamValue("PRIVACY POLICY", ""));
        // The reward cell "1-5" is read as key "1" with value 5.
        Assert.Equal(5, def.ConfigSignDaysData.values[0].reward.values["1"].intValue);
        // The package has no feedback table: it stays empty.
        Assert.Empty(def.ConfigFeedbackData.values);
    }

    [Fact]
    public void The_accessory_table_reads_sections_by_character()
    {
        // Two rows are good: Mia's first, despite its "\r", and Leo's, despite the double brackets
        // and outer spaces. [Ann] is opened before Leo's section has ended, so it is refused; the
        // row under it is not loaded either, yet adds no fifth error.
        const string text =
            "# accessories\n" +
            "[Mia]\n" +
            "1\t2\t3\t4\t5\t6\t7\t8\r\n" +
            "2\t0\t0\t0\t0\t0\t0\n" +
            "3\t0\t0\tx\t0\t0\t0\t0\n" +
            "[end]\n" +
            "9\t9\t9\t9\t9\t9\t9\t9\n" +
            "[[Leo]]\n" +
            "  4\t1\t1\t1\t1\t1\t1\t1  \n" +
            "[Ann]\n" +
            "5\t1\t1\t1\t1\t1\t1\t1\n";
        using var log = new ErrorLog();
        var table = new ConfigStoryClothList();
        table.LoadContent(text);

        Assert.Equal([("mia", 1), ("leo", 4)], table.mClothList.Select(c => (c.roleName, c.clothID)));
        // Names are stored in lower case and part of a name is enough, so "Mi" finds "mia". The id
        // must belong to that character: 4 is Leo's and gives null for mia.
        var mia = table.FindCloth("Mi", 1)!;
        // The first cell is the cloth id; the seven after it fill the accessory fields in column
        // order.
        Assert.Equal((2, 3, 4, 5, 6, 7, 8), (mia.acc_necklace, mia.acc_earring, mia.acc_braceletL, mia.acc_braceletR, mia.acc_handbag, mia.acc_hat, mia.acc_glasses));
        Assert.Null(table.FindCloth("mia", 4));
        Assert.NotNull(table.FindCloth(" LEO ", 4));
        // Short row, bad cell, row outside a section, and the section opened inside another.
        Assert.Equal(4, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.Equal("load story cloth config wrong", e));
    }
}
