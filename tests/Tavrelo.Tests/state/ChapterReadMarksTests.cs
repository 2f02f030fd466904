/*
 * Checks that ChapterReadMarks keeps line numbers as sorted, joined ranges, counts them, and gives
 * the same lines to a second instance reading the store. Each case seeds the stored text, marks
 * lines in order and compares text, count and membership.
 */
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.Tests.State;

public sealed class ChapterReadMarksTests
{
    private const string Key = "reader_read_4_1";

    /// <summary>
    /// Overlapping ranges are merged before counting: "0-5,3-8,10" with 12 gives 9 + 1 + 1 = 11
    /// lines. Malformed parts are dropped, so "1-x,4,-3,9-2,6" leaves 4 and 6, and marking 5 joins
    /// them.
    /// </summary>
    [Theory]
    // stored before, lines marked in order -> stored after, lines counted
    [InlineData("", new[] { 0, 1, 2, 3 }, "0-3", 4)]
    [InlineData("", new[] { 5, 3, 4, 9, 7 }, "3-5,7,9", 5)]
    [InlineData("", new[] { 10, 12, 11 }, "10-12", 3)]
    [InlineData("0-4,8-9", new[] { 6, 5, 7 }, "0-9", 10)]
    [InlineData("2,6", new[] { 0, 4, 8 }, "0,2,4,6,8", 5)]
    [InlineData("0-5,3-8,10", new[] { 12 }, "0-8,10,12", 11)]
    [InlineData("7-9,0-2", new[] { 3 }, "0-3,7-9", 7)]
    [InlineData("1-x,4,-3,9-2,6", new[] { 5 }, "4-6", 3)]
    [InlineData("0-3", new[] { 2, -1 }, "0-3", 4)]
    public void Lines_marked_read_are_stored_as_joined_ranges(string before, int[] marked, string after, int count)
    {
        using var store = new MemoryPreferenceStore();
        Prefs.Store = store;
        if (before.Length > 0)
        {
            store.SetString(Key, before);
        }

        var marks = new ChapterReadMarks(4, 1);
        foreach (var line in marked)
        {
            marks.Mark(line);
        }

        Assert.Equal((after, count), (store.GetString(Key), marks.Count));
        var back = new ChapterReadMarks(4, 1);
        // The range runs from -1 to 13, one step beyond the lines used at either end.
        Assert.All(Enumerable.Range(-1, 15), i => Assert.Equal(Read(after, i), back.Contains(i)));
        Prefs.Store = new MemoryPreferenceStore();
    }

    // Whether the ranges text holds line i.
    private static bool Read(string text, int i) => text.Split(',').Select(p => p.Split('-').Select(int.Parse).ToArray()).Any(r => r[0] <= i && i <= r[^1]);
}
