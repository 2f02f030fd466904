using System.Numerics;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Testing;
using Tavrelo.UI;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// A scroll moves the stream's pixels instead of drawing them again, and still gives, at every frame, the
/// very pixels a whole redraw gives: while lines arrive and the reader turns the wheel and drags the stream up
/// and back down by steps that fall between pixels, with and without the picture behind it, and across a
/// resize of the window.
/// </summary>
[Long]
public sealed class ScrollDrawingTests
{
    [Theory]
    [InlineData(EGameType.NoScene, "QuietLine", 1080, false)]
    [InlineData(EGameType.FullScene, "Saltmere", 540, false)]
    [InlineData(EGameType.FullScene, "PellFinch", 540, true)]
    public void Every_frame_of_a_read_the_reader_scrolls_matches_a_whole_redraw_pixel_for_pixel(
        EGameType layout, string book, int width, bool resizes)
    {
        using var game = new PlayFixture(width, width * 16 / 9);
        BookGameWorld.s_GameType = layout;
        var renderer = game.Host.Renderer;
        using var whole = new SkiaRenderer(renderer.PixelWidth, renderer.PixelHeight) { FullRedraws = true };
        int frames = 0, moved = 0, movedBetweenPixels = 0;
        var mismatches = new List<string>();
        renderer.Rendered += () =>
        {
            frames++;
            whole.Resize(renderer.PixelWidth, renderer.PixelHeight);
            whole.Render(game.Host.Engine);
            var a = renderer.Bitmap.GetPixelSpan();
            var b = whole.Bitmap.GetPixelSpan();
            if (!a.SequenceEqual(b) && mismatches.Count < 5)
            {
                var at = 0;
                while (a[at] == b[at])
                {
                    at++;
                }

                var pixel = at / 4;
                mismatches.Add($"frame {frames}: first differing pixel at ({pixel % whole.PixelWidth}, {pixel / whole.PixelWidth})");
            }

            // Moved, not drawn: far fewer of the stream's pixels drawn than it covers.
            if (renderer.LastLayerShift != default && renderer.LastLayerDrawn < renderer.PixelWidth * renderer.PixelHeight / 3)
            {
                moved++;
                movedBetweenPixels += StreamBetweenPixels(game.Host) ? 1 : 0;
            }
        };

        var holder = new GameObject("ReaderHands");
        GameObject.DontDestroyOnLoad(holder);
        holder.AddComponent<ReaderHands>().Resizes = resizes;

        var taps = Read(game.Host, PlayFixture.Book(book), ReadTaps);
        Assert.True(taps == ReadTaps, $"the read stopped after {taps} taps");
        Assert.Empty(mismatches);
        Assert.True(moved > frames / 20, $"{moved} of {frames} frames moved the stream");
        Assert.True(movedBetweenPixels > moved / 4, $"{movedBetweenPixels} of {moved} moves from a place between pixels");
        GameObject.Destroy(holder);
    }

    private const int ReadTaps = 10;

    // Taps on (and picks the first option) a second after each line, while the hands scroll.
    private static int Read(HeadlessHost host, Tavrelo.State.BookData book, int maxTaps)
    {
        BookGameWorld.GotoGameWorld(book);
        var taps = 0;
        var sinceTap = 0;
        for (var f = 0; f < maxTaps * 240 && taps < maxTaps; f++)
        {
            host.RunFrames(1);
            if (++sinceTap < 60 || UIManager.GetWindow<UIBookGameWindow>() is not { IsReadingStarted: true } window ||
                Tavrelo.Script.Runtime.BookScriptCmdMgr.Get() is not { } mgr)
            {
                continue;
            }

            if (window.cmdList.Count > 0)
            {
                window.SetChoice(0);
                sinceTap = 0;
            }
            else if (mgr.IsWaiting() && !mgr.IsContinued())
            {
                window.OnPanelClick(null);
                taps++;
                sinceTap = 0;
            }
        }

        return taps;
    }

    // Whether the stream's content lies between whole pixels as the engine places it.
    private static bool StreamBetweenPixels(HeadlessHost host)
    {
        var content = UIManager.GetWindow<UIBookGameWindow>()?.m_scrollRect?.Content;
        if (content == null)
        {
            return false;
        }

        var origin = Vector2.Transform(Vector2.Zero, content.LocalToWorldMatrix * host.Renderer.ReferenceToPixel(host.Engine));
        return MathF.Abs(origin.Y - MathF.Round(origin.Y)) > 0.05f;
    }

    /// <summary>
    /// A reader's hands on the stream, in a cycle: the wheel turned up a few notches and back down, then a
    /// drag up let go to coast and spring back; with <see cref="Resizes"/>, the window resized now and then.
    /// </summary>
    private sealed class ReaderHands : Component
    {
        private int m_frame;

        public bool Resizes { get; set; }

        protected override void Update()
        {
            var window = UIManager.GetWindow<UIBookGameWindow>();
            if (window is not { IsReadingStarted: true } || window.m_scrollRect is not { } scroll || scroll.RectTransform is not { } view)
            {
                return;
            }

            var engine = GameObject.Engine;
            var at = view.WorldRect.Center;
            var step = m_frame++ % 48;
            if (step < 4)
            {
                engine.Input.Enqueue(InputEvent.Wheel(at, new Vector2(0f, 0.37f)));
            }
            else if (step is >= 8 and < 12)
            {
                engine.Input.Enqueue(InputEvent.Wheel(at, new Vector2(0f, -0.37f)));
            }
            else if (step == 16)
            {
                engine.Input.Enqueue(InputEvent.Down(at));
            }
            else if (step is > 16 and < 22)
            {
                engine.Input.Enqueue(InputEvent.Move(at + new Vector2(0f, 13.3f * (step - 16))));
            }
            else if (step == 22)
            {
                engine.Input.Enqueue(InputEvent.Up(at + new Vector2(0f, 13.3f * 5)));
            }

            if (Resizes && m_frame % 400 == 200)
            {
                var host = (SkiaRenderer)engine.Renderer!;
                var (w, h) = host.PixelWidth == 540 ? (611, 1003) : (540, 960);
                var (screenWidth, screenHeight) = SkiaRenderer.ScreenForWindow(w, h);
                engine.ScreenWidth = screenWidth;
                engine.ScreenHeight = screenHeight;
                host.Resize(w, h);
                engine.RequestRedraw();
            }
        }
    }
}
