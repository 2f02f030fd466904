/*
 * Drives a DesktopHost on SDL's offscreen and dummy video drivers and checks both directions: what
 * is drawn reaches the captured window, and pushed SDL events reach input, pointer handlers,
 * cursor and sound. TestWindow supplies the host and its engine. Pushed events take effect when
 * frames run, so a test pushes, steps and then asserts. Scenes are built in callbacks that
 * LoadSceneNow runs, and captured locals hand their components back to the test. The default
 * window is 540 by 960, half the 1080 by 1920 reference size, so one window pixel is two reference
 * units.
 */
using System.Numerics;
using SDL;
using SkiaSharp;
using Tavrelo.App;
using Tavrelo.Platform;

namespace Tavrelo.Desktop.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because SDL
/// keeps its state per process.
/// </summary>
[Collection(InProcessSdl.Name)]
public sealed class DesktopHostTests
{
    [Theory]
    [InlineData("offscreen")]
    [InlineData("dummy")]
    public void What_the_renderer_drew_is_what_the_window_shows(string driver)
    {
        using var window = new TestWindow(videoDriver: driver);
        var renderer = window.Host.Renderer!;
        // A known picture: the left third red, a green block at the bottom right, the rest blue.
        renderer.Rendered += () =>
        {
            // Rendered is raised after the engine's own drawing and before the window is updated,
            // so this picture replaces the engine's.
            using var canvas = new SKCanvas(renderer.Bitmap);
            canvas.Clear(SKColors.Blue);
            using var red = new SKPaint { Color = SKColors.Red };
            canvas.DrawRect(0, 0, 180, 960, red);
            using var green = new SKPaint { Color = SKColors.Lime };
            canvas.DrawRect(400, 800, 140, 160, green);
        };

        window.Step();
        using var shot = window.Host.CaptureWindow();

        Assert.NotNull(shot);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.Equal(SKColors.Red, shot.GetPixel(10, 10));
        // These points sit close to the edges. Red covers columns 0 to 179, so 179 is red and 181
        // blue; green starts at column 400, so 399 is still blue in the bottom row.
        Assert.Equal(SKColors.Red, shot.GetPixel(179, 950));
        Assert.Equal(SKColors.Blue, shot.GetPixel(181, 10));
        Assert.Equal(SKColors.Lime, shot.GetPixel(539, 959));
        Assert.Equal(SKColors.Blue, shot.GetPixel(399, 959));
        var counts = CountColours(shot);
        // Exact counts rule out scaling, blending or a stray edge anywhere: 172,800 red, 22,400
        // green and the remaining 323,200 of 518,400 pixels blue.
        Assert.Equal(180 * 960, counts[SKColors.Red]);
        Assert.Equal(140 * 160, counts[SKColors.Lime]);
        Assert.Equal((540 * 960) - (180 * 960) - (140 * 160), counts[SKColors.Blue]);
    }

    // The renderer's bitmap is repainted whole behind its back after each drawing: the window must show the new
    // paint only where the renderer said it drew (the square that changed), the old everywhere else.
    [Theory]
    [InlineData("offscreen")]
    [InlineData("dummy")]
    public void Only_the_rectangles_the_renderer_drew_reach_the_window(string driver)
    {
        using var window = new TestWindow(videoDriver: driver);
        Image? square = null;
        window.Engine.RegisterScene("Square", _ =>
        {
            var root = new GameObject("Root", ui: true);
            root.AddComponent<Canvas>();
            var go = GameObject.CreateUI("Square", root.Transform);
            // With both anchors on the same point, SizeDelta is the full size: 200 reference
            // units, or 100 window pixels, around the centre.
            go.RectTransform!.AnchorMin = go.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
            go.RectTransform.SizeDelta = new Vector2(200f, 200f);
            square = go.AddComponent<Image>();
        });
        window.Engine.LoadSceneNow("Square");
        var renderer = window.Host.Renderer!;
        var paint = SKColors.Blue;
        // The lambda reads the variable when it runs, so assigning another colour to paint changes
        // the next repaint without a new subscription.
        renderer.Rendered += () => renderer.Bitmap.Erase(paint);
        window.Step();
        using (var first = window.Host.CaptureWindow())
        {
            // The first frame draws the whole window, so the blue must cover every pixel.
            Assert.Equal(540 * 960, CountColours(first!)[SKColors.Blue]);
        }

        paint = SKColors.Red;
        // The new colour is what makes the engine draw again, and it touches only the square.
        // Green itself never shows, because the handler paints over it.
        square!.Color = new Color(0f, 1f, 0f);
        window.Step();
        using var shot = window.Host.CaptureWindow();
        // Single also checks that the change led to one rectangle and not several.
        var drawn = renderer.LastDrawn.Single();
        // The square is 100 window pixels a side in the middle, with a margin for its antialiased edges.
        Assert.InRange(drawn.Width, 100, 110);
        Assert.InRange(drawn.Height, 100, 110);
        // The centre is (270, 480) and half a side is 50 pixels, which gives columns 220 to 320
        // and rows 430 to 530.
        Assert.True(drawn.Contains(new SKRectI(220, 430, 320, 530)), drawn.ToString());
        var counts = CountColours(shot!);
        // The red area must equal the reported rectangle exactly: more would mean that too much
        // was copied, less that part of the change was lost.
        Assert.Equal(drawn.Width * drawn.Height, counts[SKColors.Red]);
        Assert.Equal((540 * 960) - (drawn.Width * drawn.Height), counts[SKColors.Blue]);
        Assert.Equal(SKColors.Red, shot!.GetPixel(270, 480));
    }

    [Fact]
    public void A_frame_reaches_the_screen_only_when_the_engine_drew()
    {
        using var window = new TestWindow();
        window.Step();
        // The first frame may present, so the count after it is the baseline.
        var afterFirst = window.Host.PresentCount;

        // Nothing changes during these five frames, so nothing may be presented.
        window.Step(5);
        Assert.Equal(afterFirst, window.Host.PresentCount);

        window.Engine.RequestRedraw();
        // One request is used up by one frame: of these three, just one presents.
        window.Step(3);
        Assert.Equal(afterFirst + 1, window.Host.PresentCount);
    }

    // Window points map to reference units (1080 wide, origin bottom-left, y up); a wide window shows the
    // 1080 x 1920 panel centred between bars. The tolerance is about a window pixel where the panel's
    // width in pixels is rounded.
    [Theory]
    [InlineData(540, 960, 135f, 240f, 270f, 1440f, 0.01f)]
    [InlineData(540, 960, 0f, 960f, 0f, 0f, 0.01f)]
    [InlineData(540, 1200, 270f, 0f, 540f, 2400f, 0.01f)]
    [InlineData(960, 540, 480f, 270f, 540f, 960f, 4f)]
    [InlineData(960, 540, 328.125f, 540f, 0f, 0f, 4f)]
    [InlineData(960, 540, 100f, 270f, -811.1111f, 960f, 4f)]
    public void A_click_in_the_window_reaches_the_pointer_handler_at_its_reference_point(
        int width, int height, float x, float y, float refX, float refY, float tolerance)
    {
        // At 540 by 960, (135, 240) becomes (270, 1920 - 480 = 1440). At 960 by 540 the panel is
        // 540 * 1080 / 1920 = 303.75 pixels wide and starts at 328.125, with 0.28125 pixels to a
        // unit. So x = 480 gives 151.875 / 0.28125 = 540, and x = 100, in the left bar, gives
        // about -811: points outside the panel are passed on, not clamped.
        using var window = new TestWindow(width, height);
        var sink = new RecordingSink();
        // The sink gets the events directly, so this test needs no scene and no event system.
        window.Engine.PointerSink = sink;
        window.Step();

        window.PushMouseButton(down: true, x, y);
        window.PushMouseButton(down: false, x, y);
        window.Step();

        Assert.Equal([InputEventKind.PointerDown, InputEventKind.PointerUp], sink.Events.Select(e => e.Kind));
        foreach (var e in sink.Events)
        {
            Assert.Equal(refX, e.Position.X, tolerance);
            Assert.Equal(refY, e.Position.Y, tolerance);
        }
    }

    /// <summary>
    /// Keeps the position of every click it is given, so a test can check both how many arrived and
    /// where.
    /// </summary>
    private sealed class ClickCounter : Component, IPointerClickHandler
    {
        public List<Vector2> Clicks { get; } = [];

        public void OnPointerClick(PointerEventData eventData) => Clicks.Add(eventData.Position);
    }

    [Fact]
    public void A_button_under_the_mouse_lights_up_and_shows_the_hand_and_darkens_more_while_pressed()
    {
        using var window = new TestWindow();
        Image? image = null;
        window.Engine.RegisterScene("Hover", _ =>
        {
            var root = new GameObject("Root", ui: true);
            root.AddComponent<Canvas>();
            root.AddComponent<EventSystem>();
            var button = GameObject.CreateUI("Button", root.Transform);
            // A quarter across and three quarters up is (270, 1440) in reference units. The
            // 200-unit button therefore covers 170 to 370 by 1340 to 1540.
            button.RectTransform!.AnchorMin = new Vector2(0.25f, 0.75f);
            button.RectTransform.AnchorMax = new Vector2(0.25f, 0.75f);
            button.RectTransform.SizeDelta = new Vector2(200f, 200f);
            image = button.AddComponent<Image>();
            // Starting from white, the red channel shows directly how far the button has been
            // darkened.
            image.Color = Color.White;
            button.AddComponent<Button>();
        });
        window.Engine.LoadSceneNow("Hover");
        window.Step();
        Assert.Equal(CursorShape.Arrow, window.Host.CursorShown);

        // Over the button (window point (135, 240)) with the mouse button up.
        window.PushMouseMotion(135, 240);
        window.Step();
        Assert.Equal(CursorShape.Hand, window.Host.CursorShown);
        var hover = image!.Color;
        // A range is checked, so a small change of the tint does not break the test; the hover
        // must be visible but lighter than the pressed state below.
        Assert.True(hover.r < 0.95f && hover.r > 0.8f, $"hovered {hover}");
        window.PushMouseButton(down: true, 135, 240);
        window.Step();
        Assert.True(image.Color.r < hover.r - 0.05f, $"pressed {image.Color}");
        window.PushMouseButton(down: false, 135, 240);
        window.Step();
        // The pointer is still over the button after the release, so the colour goes back to the
        // hover tint and not to white.
        Assert.Equal(hover, image.Color);

        // This point is (800, 320) in reference units, well outside the button, so both tint and
        // cursor must go back.
        window.PushMouseMotion(400, 800);
        window.Step();
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(CursorShape.Arrow, window.Host.CursorShown);
    }

    [Fact]
    public unsafe void A_minimised_or_hidden_window_holds_the_sound_and_restored_it_goes_on()
    {
        using var window = new TestWindow(audioDriver: "dummy");
        var device = Assert.IsType<SdlAudioDevice>(window.Host.AudioDevice);
        // Something plays, or the device rests anyway.
        device.CreateChannel("Music").Play(SdlAudioTests.Constant(0.1f, 1f, 48000), loop: true);
        // The steps run in this order on one window: each pause is followed by the event that
        // lifts it, so every step has to change the state left by the one before.
        foreach (var (kind, paused) in new[]
                 {
                     (SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED, true), (SDL_EventType.SDL_EVENT_WINDOW_RESTORED, false),
                     (SDL_EventType.SDL_EVENT_WINDOW_HIDDEN, true), (SDL_EventType.SDL_EVENT_WINDOW_SHOWN, false),
                 })
        {
            var e = default(SDL_Event);
            // SDL_Event is a union, so writing the window member's type also sets the type that
            // SDL reads for any event.
            e.window.type = kind;
            e.window.windowID = window.Host.WindowId;
            Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
            window.Step();
            // The host's flag and the device's state are checked separately, since one could
            // change without the other.
            Assert.Equal(paused, window.Host.AudioPaused);
            Assert.Equal(paused, device.Paused);
        }
    }

    [Fact]
    public void A_click_on_a_button_reaches_its_handler_through_the_event_system()
    {
        using var window = new TestWindow();
        ClickCounter? counter = null;
        window.Engine.RegisterScene("Button", _ =>
        {
            var root = new GameObject("Root", ui: true);
            root.AddComponent<Canvas>();
            root.AddComponent<EventSystem>();
            var button = GameObject.CreateUI("Button", root.Transform);
            button.RectTransform!.AnchorMin = new Vector2(0.25f, 0.75f);
            button.RectTransform.AnchorMax = new Vector2(0.25f, 0.75f);
            button.RectTransform.SizeDelta = new Vector2(200f, 200f);
            button.AddComponent<Image>().Color = Color.White;
            counter = button.AddComponent<ClickCounter>();
        });
        window.Engine.LoadSceneNow("Button");
        window.Step();

        // The button's centre is at (270, 1440) in reference units: window point (135, 240).
        window.PushMouseButton(down: true, 135, 240);
        window.PushMouseButton(down: false, 135, 240);
        // The second press and release land at (800, 320), off the button, so they must add no
        // click. All four events are handled in the same step.
        window.PushMouseButton(down: true, 400, 800);
        window.PushMouseButton(down: false, 400, 800);
        window.Step();

        // Single fails on no click as well as on two.
        var click = Assert.Single(counter!.Clicks);
        Assert.Equal(new Vector2(270, 1440), click);
    }

    [Fact]
    public void The_start_screen_shows_its_name_and_a_bar_that_moves()
    {
        using var window = new TestWindow();
        BootScreen.Register(window.Engine);
        window.Engine.LoadSceneNow(BootScreen.SceneName);

        window.Step();
        using var first = window.Host.CaptureWindow();
        // The bar is compared between two captures 24 frames apart.
        window.Step(24);
        using var later = window.Host.CaptureWindow();

        Assert.NotNull(first);
        Assert.NotNull(later);
        // Nearly white pixels stand for the drawn name. The range is wide enough for differences
        // in text rendering, yet fails if the text is missing or most of the 518,400 pixels are
        // white.
        var white = first.Pixels.Count(p => p.Red > 240 && p.Green > 240 && p.Blue > 240);
        Assert.InRange(white, 2000, 40000);
        var barFirst = BarPixels(first);
        var barLater = BarPixels(later);
        // Both lists must hold something first, because Average throws on an empty one.
        Assert.NotEmpty(barFirst);
        Assert.NotEmpty(barLater);
        // The average column is the middle of the bar's visible pixels, so a different value means
        // that the bar has changed place or extent.
        Assert.NotEqual(barFirst.Average(), barLater.Average());
    }

    /// <summary>
    /// Returns one entry per matching pixel, so a column repeats for each row in which the bar
    /// covers it and the average is weighted by area.
    /// </summary>
    private static List<int> BarPixels(SKBitmap bitmap)
    {
        // The bar's bright blue, by column.
        var columns = new List<int>();
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                var p = bitmap.GetPixel(x, y);
                // Each channel gets a range, not one exact colour, so that slightly different
                // shades of the bar still count.
                if (p.Blue > 230 && p.Red is > 90 and < 140 && p.Green is > 150 and < 200)
                {
                    columns.Add(x);
                }
            }
        }

        return columns;
    }

    [Fact]
    public void Moves_hover_with_the_button_up_drag_with_it_down_and_the_wheel_scrolls()
    {
        using var window = new TestWindow();
        var sink = new RecordingSink();
        window.Engine.PointerSink = sink;

        // All six events are pushed before a single step, so the test also shows that their order
        // survives within one frame and that moves are not merged.
        window.PushMouseMotion(10, 10);
        window.PushMouseButton(down: true, 270, 480);
        window.PushMouseMotion(270, 380);
        window.PushMouseButton(down: false, 270, 380);
        window.PushMouseMotion(300, 300);
        window.PushWheel(270, 480, -2f);
        window.Step();

        Assert.Equal(
            [InputEventKind.PointerMove, InputEventKind.PointerDown, InputEventKind.PointerMove, InputEventKind.PointerUp, InputEventKind.PointerMove, InputEventKind.Scroll],
            sink.Events.Select(e => e.Kind));
        // Window y runs downwards, so moving from 480 up to 380 adds 100 pixels, or 200 reference
        // units, to the centre's 960.
        Assert.Equal(new Vector2(540, 960 + 200), sink.Events[2].Position);
        Assert.Equal(new Vector2(0, -2), sink.Events[5].Scroll);
        // A scroll carries the pointer's place too: window (270, 480) is (540, 960) in reference
        // units.
        Assert.Equal(new Vector2(540, 960), sink.Events[5].Position);
    }

    [Fact]
    public void Keys_reach_the_engine_by_their_place_on_the_keyboard()
    {
        using var window = new TestWindow();
        var pressed = new List<Key>();
        window.Engine.Input.KeyPressed += pressed.Add;
        // Thirteen codes give twelve keys. The letter A leaves no entry, while keypad Enter and
        // keypad 3 arrive as the same keys as those on the main block, and the right Shift as
        // plain Shift.
        SDL_Scancode[] codes =
        [
            SDL_Scancode.SDL_SCANCODE_ESCAPE, SDL_Scancode.SDL_SCANCODE_SPACE, SDL_Scancode.SDL_SCANCODE_RETURN,
            SDL_Scancode.SDL_SCANCODE_KP_ENTER, SDL_Scancode.SDL_SCANCODE_RIGHT, SDL_Scancode.SDL_SCANCODE_1,
            SDL_Scancode.SDL_SCANCODE_9, SDL_Scancode.SDL_SCANCODE_0, SDL_Scancode.SDL_SCANCODE_KP_3,
            SDL_Scancode.SDL_SCANCODE_A, SDL_Scancode.SDL_SCANCODE_F, SDL_Scancode.SDL_SCANCODE_R, SDL_Scancode.SDL_SCANCODE_RSHIFT,
        ];
        foreach (var code in codes)
        {
            window.PushKey(code);
        }

        window.Step();

        Assert.Equal(
            [Key.Escape, Key.Space, Key.Enter, Key.Enter, Key.Right, Key.Digit1, Key.Digit9, Key.Digit0, Key.Digit3, Key.F, Key.R, Key.Shift],
            pressed);
        // KeyPressed reports the moment of a press, while GetKey reads the held state. Space has
        // had no release yet, so it still counts as down.
        Assert.True(window.Engine.Input.GetKey(Key.Space));

        window.PushKey(SDL_Scancode.SDL_SCANCODE_SPACE, down: false);
        window.Step();
        Assert.False(window.Engine.Input.GetKey(Key.Space));
    }

    // The dummy driver: the offscreen driver's drawing surface keeps the size the window was made with.
    [Fact]
    public unsafe void A_window_made_wider_shows_the_portrait_panel_centred_between_bars()
    {
        using var window = new TestWindow(videoDriver: "dummy");
        var renderer = window.Host.Renderer!;
        window.Step();

        Assert.True(SDL3.SDL_SetWindowSize(SDL3.SDL_GetWindowFromID(window.Host.WindowId), 960, 540), SDL3.SDL_GetError());
        // SDL may carry out a resize later, so this waits for it before the next frames are drawn
        // and captured.
        SDL3.SDL_SyncWindow(SDL3.SDL_GetWindowFromID(window.Host.WindowId));
        renderer.Rendered += () =>
        {
            // Paint the panel white through the renderer's own mapping, leaving its bars black.
            using var canvas = new SKCanvas(renderer.Bitmap);
            var toPixel = renderer.ReferenceToPixel(window.Engine);
            var size = Canvas.ReferenceSize(window.Engine);
            // The mapping turns y round: the reference origin a is the panel's bottom left in
            // pixels and b its top right. That is why the rectangle below starts at b.Y and its
            // height is a.Y - b.Y.
            var a = Vector2.Transform(Vector2.Zero, toPixel);
            var b = Vector2.Transform(size, toPixel);
            using var paint = new SKPaint { Color = SKColors.White };
            canvas.DrawRect(SKRect.Create(a.X, b.Y, b.X - a.X, a.Y - b.Y), paint);
        };
        window.Step(2);
        using var shot = window.Host.CaptureWindow();

        Assert.NotNull(shot);
        Assert.Equal((960, 540), (shot.Width, shot.Height));
        // The engine's screen is the panel and not the window: 540 * 1080 / 1920 = 303.75, rounded
        // to 304 columns.
        Assert.Equal((304, 540), (window.Engine.ScreenWidth, window.Engine.ScreenHeight));
        // The panel covers roughly columns 328 to 632, so 100 and 860 lie in the bars and 480 in
        // the middle of the panel.
        Assert.Equal(SKColors.Black, shot.GetPixel(100, 270));
        Assert.Equal(SKColors.White, shot.GetPixel(480, 270));
        Assert.Equal(SKColors.Black, shot.GetPixel(860, 270));
        // Counts along one row through the middle, with a column of slack on either side for
        // rounding at the panel's edges.
        var whiteColumns = Enumerable.Range(0, 960).Count(x => shot.GetPixel(x, 270) == SKColors.White);
        Assert.InRange(whiteColumns, 303, 305);
    }

    [Theory]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED)]
    [InlineData(SDL_EventType.SDL_EVENT_QUIT)]
    public unsafe void Closing_the_window_ends_the_run_with_exit_code_0(SDL_EventType type)
    {
        // Without the close, the run would stop only after its 600 frames.
        using var window = new TestWindow(frames: 600);
        // This is the one frame that FrameCount shows at the end, so Run must notice the close
        // before it runs another.
        window.Step();
        var close = default(SDL_Event);
        close.window.type = type;
        close.window.windowID = window.Host.WindowId;
        Assert.True(SDL3.SDL_PushEvent(&close));

        var code = window.Host.Run();

        Assert.Equal(0, code);
        Assert.True(window.Host.QuitRequested);
        Assert.Equal(1, window.Engine.FrameCount);
    }

    /// <summary>
    /// A colour that does not occur has no entry, so looking it up in the result throws and fails
    /// the test.
    /// </summary>
    private static Dictionary<SKColor, int> CountColours(SKBitmap bitmap)
    {
        var counts = new Dictionary<SKColor, int>();
        foreach (var pixel in bitmap.Pixels)
        {
            counts[pixel] = counts.GetValueOrDefault(pixel) + 1;
        }

        return counts;
    }

    [Fact]
    public void A_quit_request_from_the_game_ends_the_loop_after_its_frame_with_exit_code_0()
    {
        using var window = new TestWindow();
        var quitter = new GameObject("quitter").AddComponent<QuitAtFrame>();
        // The host has to be set before Run, because the third Update uses it.
        quitter.Host = window.Host;

        Assert.Equal(0, window.Host.Run());
        // The frame that asks to quit still completes, and no fourth one begins.
        Assert.Equal(3, quitter.Frames);
    }

    private sealed class QuitAtFrame : Component
    {
        public DesktopHost? Host;
        public int Frames;

        protected override void Update()
        {
            // The count goes up before the comparison, so the request is made in the third Update,
            // and only there.
            if (++Frames == 3)
            {
                Host!.RequestQuit();
            }
        }
    }
}
