/*
 * Drives the event system with taps, drags, releases and wheel turns on one fixed scene and checks
 * which objects are told, and in what order. Small handler components append "object:event" to a
 * shared static list, which Scene empties and the tests then compare. Where a test needs other
 * routing it adds objects or disables handlers after Scene returns. Expected results depend on the
 * scene's coordinates, so moving a box can change several cases.
 */
using System.Numerics;
using Tavrelo.Platform;
using static Tavrelo.Tests.TestSupport.UiFixture;

namespace Tavrelo.Tests.Platform;

public sealed class EventSystemTests
{
    /// <summary>
    /// Static so that the handlers on all objects write to one ordered list. xUnit runs the tests
    /// of one class one after another, which keeps their lines apart.
    /// </summary>
    private static readonly List<string> s_log = [];

    /// <summary>Logs every pointer event it gets as "object:event".</summary>
    private sealed class AllHandlers : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public void OnPointerDown(PointerEventData eventData) => s_log.Add($"{Name}:down");
        public void OnPointerUp(PointerEventData eventData) => s_log.Add($"{Name}:up");
        public void OnPointerClick(PointerEventData eventData) => s_log.Add($"{Name}:click");
        public void OnPointerExit(PointerEventData eventData) => s_log.Add($"{Name}:exit");
        /// <summary>
        /// Logs where the press began, not where the pointer is now, so the tests can tell the two
        /// apart.
        /// </summary>
        public void OnBeginDrag(PointerEventData eventData) => s_log.Add($"{Name}:begin@{eventData.PressPosition.X}");
        public void OnDrag(PointerEventData eventData) => s_log.Add($"{Name}:drag");
        public void OnEndDrag(PointerEventData eventData) => s_log.Add($"{Name}:end");
        public void OnScroll(PointerEventData eventData) => s_log.Add($"{Name}:scroll{eventData.ScrollDelta.Y}");
    }

    /// <summary>
    /// Handles clicks and nothing else, so a press or drag on its object has to find a handler
    /// further up.
    /// </summary>
    private sealed class ClickOnly : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => s_log.Add($"{Name}:click");
    }

    private sealed class Throwing : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("handler fault");
    }

    /// <summary>
    /// Low canvas: Back (0..600 square) with Front (100..300) and a later sibling Later (200..400);
    /// Masked (a 100-unit mask at 700, 700) holding Spill, which reaches outside it; Pass (raycast target off)
    /// and Ghost (in a group that lets rays through) over Front; High canvas, made first: Top at 500..560.
    /// </summary>
    private static HeadlessHost Scene()
    {
        s_log.Clear();
        var host = Host();
        new GameObject("Events").AddComponent<EventSystem>();
        // Made before the low canvas but sorted above it, so that creation order and sorting order
        // disagree.
        var high = Canvas("High", sortingOrder: 2);
        var low = Canvas("Low");
        foreach (var (name, parent, x, y, size) in new[]
                 {
                     ("Back", low, 0f, 0f, 600f), ("Top", high, 500f, 500f, 60f),
                 })
        {
            Fill(Box(name, parent, x, y, size, size), Color.Gray).AddComponent<AllHandlers>();
        }

        var back = host.FindObject("Low/Back")!;
        Fill(Box("Front", back, 100, 100, 200, 200), Color.Green).AddComponent<AllHandlers>();
        Fill(Box("Later", back, 200, 200, 200, 200), Color.Red).AddComponent<AllHandlers>();
        var masked = Box("Masked", low, 700, 700, 100, 100);
        masked.AddComponent<RectMask2D>();
        // Positions are relative to the parent: Spill covers 650 to 950 on both axes, and the mask
        // leaves 700 to 800 of it. Hence 750 hits while 660 and 900 miss.
        Fill(Box("Spill", masked, -50, -50, 300, 300), Color.Blue).AddComponent<AllHandlers>();
        var pass = Fill(Box("Pass", back, 120, 120, 40, 40), Color.White);
        pass.RaycastTarget = false;
        pass.AddComponent<AllHandlers>();
        var ghost = Box("Ghost", back, 160, 120, 40, 40);
        ghost.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Fill(ghost, Color.White).AddComponent<AllHandlers>();
        host.RunFrames(1);
        return host;
    }

    [Theory]
    [InlineData(150, 150, "Front")] // Front over its parent Back
    [InlineData(250, 250, "Later")] // the later sibling over Front
    [InlineData(50, 50, "Back")]
    [InlineData(520, 520, "Top")] // the higher canvas over the lower one, though made first
    [InlineData(130, 130, "Front")] // Pass does not catch rays
    [InlineData(170, 130, "Front")] // Ghost's group lets them through
    [InlineData(750, 750, "Spill")]
    [InlineData(660, 750, null)] // Spill outside its mask
    [InlineData(900, 900, null)]
    public void A_tap_goes_to_the_topmost_raycast_target_under_it(float x, float y, string? expected)
    {
        using var host = Scene();
        host.Tap(new Vector2(x, y));
        // A null expectation means that the tap leaves no line at all, not even on the object
        // behind a mask.
        Assert.Equal(expected == null ? [] : [$"{expected}:down", $"{expected}:up", $"{expected}:click"], s_log);
    }

    [Fact]
    public void A_press_goes_to_the_nearest_press_handler_up_the_clicks_to_the_nearest_click_handler_and_a_throwing_handler_stops_neither()
    {
        using var host = Scene();
        // Front starts at 100, so Leaf spans 110 to 130 and its centre is (120, 120), as the last
        // assertion checks.
        var leaf = Box("Leaf", host.FindObject("Low/Back/Front")!, 10, 10, 20, 20);
        Fill(leaf, Color.Black);
        // The thrower is added ahead of the click logger on the same object, and its fault must
        // not keep the logger from its click. Leaf has no press handler, so down and up climb to
        // Front. The tap on Top shows that later input still works.
        leaf.AddComponent<Throwing>();
        leaf.AddComponent<ClickOnly>();
        host.RunFrames(1);

        host.Tap("Low/Back/Front/Leaf");
        host.Tap("High/Top");
        Assert.Equal(["Front:down", "Front:up", "Leaf:click", "Top:down", "Top:up", "Top:click"],
            s_log.Where(e => !e.EndsWith(":exit", StringComparison.Ordinal)));
        Assert.Equal(new Vector2(120, 120), host.CentreOf("Low/Back/Front/Leaf"));
    }

    [Fact]
    public void A_drag_past_the_threshold_goes_to_the_nearest_drag_handler_and_is_no_click()
    {
        using var host = Scene();
        var front = host.FindObject("Low/Back/Front")!;
        // Button spans 110 to 150, so the press at (120, 120) lands on it, while the drag handler
        // is its parent Front.
        Fill(Box("Button", front, 10, 10, 40, 40), Color.Black).AddComponent<ClickOnly>();
        host.RunFrames(1);

        // Four steps of 25 units each. The first already passes the threshold, so begin and a drag
        // come from the same step, and four drags follow in all. The drag ends with up before end.
        host.Drag(new Vector2(120, 120), new Vector2(120, 220), steps: 4);
        Assert.Equal(["Front:down", "Front:begin@120", "Front:drag", "Front:drag", "Front:drag", "Front:drag", "Front:up", "Front:end"],
            s_log.Where(e => !e.EndsWith(":exit", StringComparison.Ordinal)));
        Assert.DoesNotContain(s_log, e => e.EndsWith(":click", StringComparison.Ordinal));

        // A move shorter than the threshold is still a tap.
        s_log.Clear();
        // Moves 5 and 4 units, about 6.4 in all, and stays on Button, so the click goes there
        // while down and up go to Front.
        host.Drag(new Vector2(120, 120), new Vector2(125, 124), steps: 2);
        Assert.Equal(["Front:down", "Front:up", "Button:click"], s_log);
    }

    [Fact]
    public void Releasing_over_another_object_is_no_click_and_leaving_an_object_tells_it()
    {
        using var host = Scene();
        // One step carries the pointer from Back to Top. The drag still belongs to Back, which
        // gets up and end; Top hears nothing, and begin reports the press at 50 rather than 520.
        host.Drag(new Vector2(50, 50), new Vector2(520, 520), steps: 1);
        Assert.Equal(["Back:down", "Back:exit", "Back:begin@50", "Back:drag", "Back:up", "Back:end"], s_log);

        // Without a drag handler on the way, a press released elsewhere is no click; released on its object it is.
        s_log.Clear();
        var engine = host.Engine;
        // Disabled handlers are passed over, so with these two off a press at (150, 150) finds no
        // press or drag handler, and the nearest click handler is the one added to Back.
        host.FindObject("Low/Back/Front")!.GetComponent<AllHandlers>()!.Enabled = false;
        host.FindObject("Low/Back")!.GetComponent<AllHandlers>()!.Enabled = false;
        host.FindObject("Low/Back")!.AddComponent<ClickOnly>();
        engine.Input.Enqueue(InputEvent.Down(new Vector2(150, 150)));
        // Released over Spill, whose click handler is not the pressed one, so no click is sent.
        // The second pair starts and ends on Front, which leads up to Back both times, and gives
        // the single click expected.
        engine.Input.Enqueue(InputEvent.Up(new Vector2(750, 750)));
        host.RunFrames(1);
        engine.Input.Enqueue(InputEvent.Down(new Vector2(150, 150)));
        engine.Input.Enqueue(InputEvent.Up(new Vector2(160, 160)));
        host.RunFrames(1);
        Assert.Equal(["Back:click"], s_log.Where(e => !e.EndsWith(":exit", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_wheel_goes_to_the_nearest_scroll_handler_under_the_pointer()
    {
        using var host = Scene();
        // With Front's handler off, the wheel over Front climbs to Back. The second turn, at (900,
        // 900), is over no target and must add no line.
        host.FindObject("Low/Back/Front")!.GetComponent<AllHandlers>()!.Enabled = false;
        host.Scroll(new Vector2(150, 150), new Vector2(0, -3));
        host.Scroll(new Vector2(900, 900), new Vector2(0, 1));
        Assert.Equal(["Back:scroll-3"], s_log);
    }
}
