/*
 * Runs MyScrollRect on a headless host and checks which entries hold an item, where the content
 * rests and what the callbacks report. Fixture builds the view and plays the list's owner: its two
 * delegates hand items out of a pool and take them back, keeping each pair of entry and item in
 * Live, which the assertions read, often through Shown. The expected numbers follow from 200-high
 * entries, a 1600-high view and 400 units of space at the bottom. The scrolling tests move the
 * content, run a frame so that the list can update, then compare.
 */
using System.Numerics;
using Tavrelo.Platform;
using Tavrelo.Tests.TestSupport;
using Tavrelo.UI;
using static Tavrelo.Tests.TestSupport.UiFixture;

namespace Tavrelo.Tests.UI;

public sealed class MyScrollRectTests
{
    /// <summary>A list of fixed-height entries in a 1600-high viewport; items come from a pool and every live item is tracked by entry.</summary>
    private sealed class Fixture : IDisposable
    {
        private readonly Stack<GameObject> m_pool = new();

        /// <summary>
        /// With init false the entries are added but InitScroll is left to the test.
        /// </summary>
        public Fixture(int count, float height = 200f, bool init = true)
        {
            Host = UiFixture.Host();
            new GameObject("Events").AddComponent<EventSystem>();
            var canvas = Canvas("Canvas");
            var view = Box("View", canvas, 0, 100, 1080, 1600);
            view.AddComponent<RectMask2D>();
            Fill(view, Color.White);
            var content = GameObject.CreateUI("Content", view.Transform).RectTransform!;
            // Anchors and pivot sit at the top edge, so ContentY is 0 at the top of the list and
            // grows as later entries scroll into view.
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, 400);
            Pool = GameObject.CreateUI("Pool", canvas.Transform);
            Pool.SetActive(false);
            List = view.AddComponent<MyScrollRect>();
            List.Content = content;
            List.OnSetScrollItemDelegate = data =>
            {
                // A recycled item is reused before a new one is built, so the same object can
                // stand for different entries over time.
                var go = m_pool.Count > 0 ? m_pool.Pop() : Fill(GameObject.CreateUI("Item", null), Color.Blue).GameObject;
                go.RectTransform!.SizeDelta = new Vector2(1000, height);
                Live.Add(((int)data, go));
                return go.Transform;
            };
            List.OnCacheScrollItemDelegate = go =>
            {
                // Exactly one live record must match, so recycling an item twice, or one that was
                // not handed out, fails here.
                Assert.Equal(1, Live.RemoveAll(l => l.Item == go));
                // The item leaves the content as it is pooled; otherwise the tests that compare
                // List.Items with the content's children would count parked items.
                go.Transform.SetParent(Pool.Transform);
                m_pool.Push(go);
            };
            for (var i = 0; i < count; i++)
            {
                List.AddData(i, false);
            }

            if (init)
            {
                List.InitScroll();
            }

            Host.RunFrames(1);
        }

        public HeadlessHost Host { get; }
        public MyScrollRect List { get; }
        public GameObject Pool { get; }
        public List<(int Entry, GameObject Item)> Live { get; } = [];

        public float ContentY => List.Content!.AnchoredPosition.Y;

        /// <summary>
        /// Sorted but not made distinct, so two items for one entry show up as a repeated number.
        /// </summary>
        public int[] Shown => Live.Select(l => l.Entry).Order().ToArray();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void After_InitScroll_a_long_list_rests_at_its_end_with_items_for_the_last_seven_entries_only()
    {
        using var f = new Fixture(100);
        // 100 entries × 200 + 400 at the bottom − the 1600 view = 18800.
        Assert.Equal(18800f, f.ContentY);
        Assert.Equal([93, 94, 95, 96, 97, 98, 99], f.Shown);
        // Entry 93 spans 18600 to 18800, so it just touches the view's top edge, and touching
        // still counts as visible.
        Assert.Equal((93, 99), (f.List.startIndex, f.List.endIndex));
        // Entry 93's top touches the viewport's top edge.
        Assert.Equal(-18600f, f.List.m_lisInfo[93].X);
        Assert.Equal(f.List.Items.Select(t => t.GameObject), f.List.Content!.Children.Select(t => t.GameObject));
    }

    [Fact]
    public void Scrolling_to_the_top_and_back_keeps_one_item_per_visible_entry_and_never_more()
    {
        using var f = new Fixture(100);
        // Steps of 317 are no multiple of 200, so the edges cut entries at varying points; the run
        // goes from 18800 down to 97, then 0, then makes two long jumps back.
        foreach (var target in Enumerable.Range(0, 60).Select(i => 18800f - i * 317f).Where(y => y >= 0).Append(0f).Concat([9000f, 18800f]))
        {
            f.List.Content!.AnchoredPosition = new Vector2(0, target);
            f.Host.RunFrames(1);
            Assert.Equal(f.Shown.Distinct().Count(), f.Shown.Length);
            var c = f.ContentY;
            // An entry is out when its bottom lies above the view or its top below it. Both tests
            // are strict: at position 0 entry 8, whose top is at 1600, still counts, which gives
            // nine items.
            var expected = Enumerable.Range(0, 100).Where(i => !(c - 200 * i - 200 > 0) && !(c - 200 * i < -1600)).ToArray();
            Assert.Equal(expected, f.Shown);
        }

        Assert.Equal([93, 94, 95, 96, 97, 98, 99], f.Shown);
    }

    [Fact]
    public void A_new_entry_keeps_the_items_still_in_view_and_recycles_only_those_that_leave_it()
    {
        using var f = new Fixture(100);
        var before = f.Live.ToDictionary(l => l.Entry, l => l.Item);
        f.List.AddData(100, true);
        f.Host.RunFrames(1);
        // One more 200-high entry moves the end from 18800 to 19000. Entry 93 ends at 18800 and
        // leaves; entry 94 ends at 19000 and stays.
        Assert.Equal(19000f, f.ContentY);
        Assert.Equal([94, 95, 96, 97, 98, 99, 100], f.Shown);
        Assert.Equal((94, 100), (f.List.startIndex, f.List.endIndex));
        // The entries that stayed in view kept their items, where they were in the content.
        foreach (var (entry, item) in f.Live.Where(l => l.Entry < 100))
        {
            Assert.Same(before[entry], item);
            Assert.Equal(f.List.m_lisInfo[entry].X, item.RectTransform!.AnchoredPosition.Y);
        }

        Assert.Equal(f.List.Items.Select(t => t.GameObject), f.List.Content!.Children.Select(t => t.GameObject));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5000f)]
    [InlineData(18500f)]
    public void A_new_entry_while_the_reader_looks_further_up_shows_the_end_with_one_item_per_visible_entry(float readerAt)
    {
        using var f = new Fixture(100);
        f.List.SetContentPos(0, readerAt);
        f.Host.RunFrames(1);
        // Counting starts after the fixture has filled the view and the reader has moved, so made
        // covers just the items created by the jump to the end.
        var made = 0;
        var make = f.List.OnSetScrollItemDelegate!;
        f.List.OnSetScrollItemDelegate = data =>
        {
            made++;
            return make(data);
        };
        f.List.AddData(100, true);
        f.Host.RunFrames(1);
        Assert.Equal(19000f, f.ContentY);
        Assert.Equal([94, 95, 96, 97, 98, 99, 100], f.Shown);
        Assert.Equal((94, 100), (f.List.startIndex, f.List.endIndex));
        foreach (var (entry, item) in f.Live)
        {
            Assert.Equal(f.List.m_lisInfo[entry].X, item.RectTransform!.AnchoredPosition.Y);
        }

        // Items are made only for the entries that show, not for every entry the jump passes over.
        Assert.True(made <= 8, $"{made} items made");
        Assert.Equal(f.List.Items.Select(t => t.GameObject), f.List.Content!.Children.Select(t => t.GameObject));
        // The new line fades in.
        Assert.InRange(f.Live.Single(l => l.Entry == 100).Item.GetComponent<CanvasGroup>()?.Alpha ?? 1f, 0f, 0.2f);
    }

    [Fact]
    public void A_line_after_an_entry_that_shows_nothing_still_shows_in_a_list_shorter_than_its_view()
    {
        using var f = new Fixture(3);
        var make = f.List.OnSetScrollItemDelegate!;
        // Negative data returns null before make runs, so no item is built and Live is untouched.
        f.List.OnSetScrollItemDelegate = data => (int)data < 0 ? null : make(data);
        f.List.AddData(-1, false);
        f.List.AddData(4, false);
        f.Host.RunFrames(1);
        Assert.Equal([0, 1, 2, 4], f.Shown);
        // The empty entry takes no height: three entries of 200 put the next one at −600.
        Assert.Equal(-600f, f.Live.Single(l => l.Entry == 4).Item.RectTransform!.AnchoredPosition.Y);
    }

    [Fact]
    public void Entries_added_before_InitScroll_make_no_items_until_it_and_then_appear_without_fading()
    {
        using var f = new Fixture(5, init: false);
        Assert.Empty(f.Live);
        f.List.InitScroll();
        // Five entries and the bottom space need 1400 of the 1600 units, so the whole list is
        // visible.
        Assert.Equal([0, 1, 2, 3, 4], f.Shown);
        Assert.All(f.Live, l => Assert.Null(l.Item.GetComponent<CanvasGroup>()));

        f.List.AddData(5, false);
        // No frame has run since AddData, so the item must already exist when that call returns,
        // still at alpha 0.
        var group = f.Live.Single(l => l.Entry == 5).Item.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        f.Host.Advance(0.6);
        Assert.Equal(1f, group.Alpha);
    }

    [Theory]
    [InlineData(300f, true, 6800f)] // smaller than 400: no growth, still scrolls to the end
    [InlineData(900f, true, 7300f)]
    [InlineData(900f, false, 5000f)]
    public void SetBottomHeight_only_grows_the_space_and_scrolls_to_the_end_when_asked(float height, bool isUpdate, float expectedY)
    {
        using var f = new Fixture(40);
        f.List.SetContentPos(0, 5000);
        f.List.SetBottomHeight(height, isUpdate);
        Assert.Equal(Math.Max(400f, height), f.List.bottomHeight);
        Assert.Equal(8000f + Math.Max(400f, height), f.List.Content!.Size.Y);
        // 40 entries take 8000. With 400 below, the end is 8400 − 1600 = 6800; with 900 it is
        // 7300. Without isUpdate the position stays at 5000.
        Assert.Equal(expectedY, f.ContentY);
    }

    [Theory]
    [InlineData(350f)]
    [InlineData(-350f)]
    public void A_finished_drag_reports_its_vertical_length(float distance)
    {
        using var f = new Fixture(100);
        // 9000 lies far from both ends, so a drag of 350 either way has room.
        f.List.SetContentPos(0, 9000);
        var reported = new List<float>();
        f.List.OnDragScrollDelegate = reported.Add;
        f.Host.Drag(new Vector2(540, 900), new Vector2(540, 900 + distance), steps: 35);
        // Comparing the whole list also proves that the callback came once, with its sign kept.
        Assert.Equal([distance], reported);
    }

    [Fact]
    public void Clear_recycles_every_item_and_resets_the_list()
    {
        using var f = new Fixture(30);
        // Raised above 400 first, so that the reset by Clear can be seen.
        f.List.SetBottomHeight(1000, false);
        f.List.Clear();
        Assert.Empty(f.Live);
        Assert.Empty(f.List.m_lisData);
        Assert.Equal((400f, 400f, 0f, 0f), (f.List.bottomHeight, f.List.Content!.Size.Y, f.List.totleHeight, f.ContentY));
        Assert.True(f.List.isInit);
        // isInit survives Clear, so the new entry gets its item at once, without another
        // InitScroll.
        f.List.AddData(0, false);
        Assert.Equal([0], f.Shown);
    }
}
