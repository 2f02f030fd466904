/*
 * Checks scrolling, sliders and vertical layout by feeding input to a headless host and reading
 * positions after simulated time. The scroll tests share View, which builds one scroll view and
 * runs a frame before handing it over; the caller must dispose the returned host. Input raises y
 * upwards, and a larger content y shows later content. The slider and layout tests build their own
 * small canvases.
 */
using System.Numerics;
using Tavrelo.Platform;
using static Tavrelo.Tests.TestSupport.UiFixture;

namespace Tavrelo.Tests.Platform;

public sealed class ScrollRectTests
{
    /// <summary>A 1000-high view at (0, 400) over a 3000-high content hanging from its top; content y 0 is the top, 2000 the bottom.</summary>
    private static (HeadlessHost Host, ScrollRect Scroll, RectTransform Content) View(MovementType movement = MovementType.Elastic, bool inertia = true)
    {
        var host = Host();
        new GameObject("Events").AddComponent<EventSystem>();
        var view = Fill(Box("View", Canvas("Canvas"), 0, 400, 1080, 1000), Color.White).GameObject;
        var content = GameObject.CreateUI("Content", view.Transform).RectTransform!;
        // Anchored across the view's width and to its top edge, with the pivot at the content's
        // own top, so AnchoredPosition.Y is the distance scrolled. Its resting range is 0 to 3000
        // - 1000 = 2000.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 3000);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.MovementType = movement;
        scroll.Inertia = inertia;
        host.RunFrames(1);
        return (host, scroll, content);
    }

    [Theory]
    [InlineData(MovementType.Elastic, -300f, 0f)] // pulled past the top, springs back
    [InlineData(MovementType.Elastic, 2300f, 2000f)] // past the bottom
    [InlineData(MovementType.Clamped, -300f, 0f)]
    [InlineData(MovementType.Unrestricted, -300f, -300f)]
    public void Content_past_an_edge_returns_to_it_unless_unrestricted(MovementType movement, float start, float rest)
    {
        // Inertia is off so that only the edge rule of the movement type can move the content.
        var (host, scroll, content) = View(movement, inertia: false);
        using (host)
        {
            content.AnchoredPosition = new Vector2(0, start);
            host.Advance(1.5);
            Assert.Equal(rest, content.AnchoredPosition.Y, 0.5f);
        }
    }

    [Fact]
    public void A_drag_past_the_edge_shows_less_than_the_finger_moved_and_never_runs_away()
    {
        var (host, _, content) = View();
        using (host)
        {
            host.Engine.Input.Enqueue(InputEvent.Down(new Vector2(500, 900)));
            host.RunFrames(1);
            host.Engine.Input.Enqueue(InputEvent.Move(new Vector2(500, 880))); // the drag begins here
            host.RunFrames(1);
            host.Engine.Input.Enqueue(InputEvent.Move(new Vector2(500, 680)));
            host.RunFrames(1);
            // Content that followed the finger in full would stand near -200 and fail the lower
            // bound; content that hardly gave way would fail the upper one.
            Assert.InRange(content.AnchoredPosition.Y, -190f, -50f); // a 200-unit pull downwards, rubber-banded
            host.Engine.Input.Enqueue(InputEvent.Up(new Vector2(500, 700)));
            host.Advance(1);
            Assert.Equal(0f, content.AnchoredPosition.Y, 0.5f);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_flick_coasts_on_only_with_inertia(bool inertia)
    {
        var (host, _, content) = View(inertia: inertia);
        using (host)
        {
            // Starting at 500 leaves room on both sides: a 300-unit drag ends near 800, well short
            // of the bottom at 2000, so no edge stops or pulls the content while it coasts.
            content.AnchoredPosition = new Vector2(0, 500);
            host.Drag(new Vector2(500, 600), new Vector2(500, 900), steps: 3);
            var released = content.AnchoredPosition.Y;
            host.Advance(1);
            // Checks both cases at once: with inertia the content must travel more than 100 units
            // after release, and without it must not.
            Assert.Equal(inertia, content.AnchoredPosition.Y > released + 100);
        }
    }

    [Fact]
    public void A_wheel_turn_past_the_edge_that_ends_a_sleep_springs_back_over_frames_not_at_once()
    {
        var (host, _, content) = View(inertia: false);
        using (host)
        {
            host.RunFrames(3);
            // The window's loop slept 0.8 s as allowed, and the wheel woke it: up, past the top.
            host.Clock.Advance(0.8);
            // The clock and the noted wait must agree on 0.8 s. If the engine took that gap for
            // one long frame, the spring would pull the content most of the way back at once and
            // the range below would fail.
            host.Engine.NoteIdleWait(0.8);
            host.Scroll(new Vector2(500, 900), new Vector2(0, 2));
            Assert.InRange(content.AnchoredPosition.Y, -240f, -120f);
            host.Advance(1.5);
            Assert.Equal(0f, content.AnchoredPosition.Y, 0.5f);
        }
    }

    [Fact]
    public void The_wheel_moves_by_the_sensitivity_and_the_scroll_bar_follows_both_ways()
    {
        var (host, scroll, content) = View(MovementType.Clamped);
        using (host)
        {
            var bar = Box("Bar", host.FindObject("Canvas")!, 1050, 400, 30, 1000).AddComponent<Slider>();
            scroll.VerticalScrollbar = bar;
            // The bar shows 1 - y / 2000, so the top is 1 and the bottom 0. It is already right on
            // being assigned, before another frame runs.
            Assert.Equal(1f, bar.Value);

            content.AnchoredPosition = new Vector2(0, 1000);
            host.Scroll(new Vector2(500, 900), new Vector2(0, 1)); // up: earlier content
            Assert.Equal(1000f - scroll.ScrollSensitivity, content.AnchoredPosition.Y);
            Assert.Equal(1f - (1000f - scroll.ScrollSensitivity) / 2000f, bar.Value, 3);

            host.Scroll(new Vector2(500, 900), new Vector2(0, -100)); // far down: clamped at the bottom
            Assert.Equal(2000f, content.AnchoredPosition.Y);
            Assert.Equal(0f, bar.Value, 3);

            // The way back: y = (1 - 0.25) * 2000 = 1500.
            bar.Value = 0.25f;
            Assert.Equal(1500f, content.AnchoredPosition.Y, 0.5f);
        }
    }

    [Fact]
    public void A_slider_follows_the_pointer_along_its_track_in_whole_numbers_and_tells_each_change()
    {
        using var host = Host();
        new GameObject("Events").AddComponent<EventSystem>();
        var go = Fill(Box("Slider", Canvas("Canvas"), 100, 100, 800, 60), Color.Gray).GameObject;
        var fill = GameObject.CreateUI("Fill", go.Transform).RectTransform!;
        var slider = go.AddComponent<Slider>();
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        slider.FillRect = fill;
        var told = new List<float>();
        slider.onValueChanged.AddListener(told.Add);
        host.RunFrames(1);

        // The track runs from x 100 to 900, so (700 - 100) / 800 = 0.75, or 75 of 100.
        host.Tap(new Vector2(700, 130)); // 75% along
        Assert.Equal(75f, slider.Value);
        Assert.Equal(new Vector2(0.75f, 1f), fill.AnchorMax);
        // Two steps of 650 put the pointer at 1350 and then 2000, both beyond the track's end at
        // 900, so the value stops at 100.
        host.Drag(new Vector2(700, 130), new Vector2(2000, 130), steps: 2);
        // The silent call sets 10 first, so the assignment after it changes nothing and raises no
        // event; that is why 10 is missing from the list. Distinct lets a value be told more than
        // once.
        slider.SetValueWithoutNotify(10);
        slider.Value = 10;
        Assert.Equal([75f, 100f], told.Distinct());
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void A_vertical_layout_stacks_the_active_children_from_the_top_and_fits_its_height()
    {
        using var host = Host();
        var column = Box("Column", Canvas("Canvas"), 0, 0, 500, 10);
        var layout = column.AddComponent<VerticalLayoutGroup>();
        (layout.Spacing, layout.PaddingTop, layout.PaddingBottom, layout.FitHeight) = (10, 5, 7, true);
        foreach (var (name, h) in new[] { ("A", 100f), ("Hidden", 50f), ("B", 40f) })
        {
            GameObject.CreateUI(name, column.Transform).RectTransform!.SizeDelta = new Vector2(0, h);
        }

        column.Transform.Find("Hidden")!.GameObject.SetActive(false);
        host.RunFrames(1);
        var a = (RectTransform)column.Transform.Find("A")!;
        var b = (RectTransform)column.Transform.Find("B")!;
        Assert.Equal((-5f, -115f), (a.AnchoredPosition.Y, b.AnchoredPosition.Y));
        Assert.Equal(162f, column.RectTransform!.Size.Y);
        Assert.Equal(500f, b.Size.X);

        var renders = host.Renderer.RenderCount;
        host.RunFrames(3);
        Assert.Equal(renders, host.Renderer.RenderCount); // a settled layout asks for no redraw
    }
}
