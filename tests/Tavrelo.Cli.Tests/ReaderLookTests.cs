/*
 * Draws the reader's screens into a bitmap and judges them by their pixels as well as by the
 * positions of their UI objects. Each test brings the game to a screen, through ReaderDrive or by
 * opening a window directly, lets frames run, and then calls Shot. Pixels turns a world rectangle
 * into rows and columns of that bitmap, and Contrast.OfLettering measures the text inside them. A
 * shot holds the state at the moment of the call, so after a setting changes the clock must be
 * advanced before the next shot.
 */
using SkiaSharp;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.State;
using Tavrelo.Testing;
using Tavrelo.UI;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// Screens of the finished look drawn headlessly (1080 by 1920) and measured where they show their point: the
/// covers' titles on the loading screens, the text sizes, the settings' rows, a letter on paper.
/// TAVRELO_KEEP_SHOTS names a folder for the pictures.
/// </summary>
[Long]
public sealed class ReaderLookTests : IDisposable
{
    private readonly PlayFixture m_play = new();
    private readonly ReaderDrive m_drive;

    public ReaderLookTests() => m_drive = new ReaderDrive(m_play);

    public void Dispose()
    {
        // The drive is disposed before the fixture whose host it uses.
        m_drive.Dispose();
        m_play.Dispose();
    }

    /// <summary>
    /// Renders the engine's present state without running a frame. The renderer's bitmap is copied,
    /// so later renders leave the shot alone, and the caller must dispose the copy. A PNG is
    /// written only when the variable names a folder; a second shot with the same name replaces the
    /// first.
    /// </summary>
    private SKBitmap Shot(string name)
    {
        m_play.Host.Renderer.Render(m_play.Host.Engine);
        var shot = m_play.Host.Renderer.Bitmap.Copy();
        if (Environment.GetEnvironmentVariable("TAVRELO_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            using var image = SKImage.FromBitmap(shot);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(keep, name + ".png"), data.ToArray());
        }

        return shot;
    }

    // Pixel rows of a UI rectangle on the drawing (world y grows upwards).
    private static (int Left, int Top, int Right, int Bottom) Pixels(Rect r) =>
        ((int)r.XMin, (int)(1920 - r.YMax), (int)r.XMax, (int)(1920 - r.YMin));

    /// <summary>
    /// All three channels must be at least 226, which leaves out saturated colours however bright
    /// they are.
    /// </summary>
    private static bool IsLettering(SKColor c) => c is { Red: > 225, Green: > 225, Blue: > 225 };

    [Theory]
    [InlineData("QuietLine")]
    [InlineData("Saltmere")]
    [InlineData("PellFinch")]
    public void A_loading_screen_shows_the_whole_cover_title_and_its_bar_below_the_tag_line(string book)
    {
        // Where the title and tag line lie in the cover itself: its near-white lettering in the lower half.
        var file = PackageStore.Current.Find($"Books/{book}/cover/cover_{book}", ".png")!;
        using var cover = SKBitmap.Decode(file);
        var lettered = new List<(int X, int Y)>();
        for (var y = cover.Height / 2; y < cover.Height; y++)
        {
            for (var x = 0; x < cover.Width; x++)
            {
                if (IsLettering(cover.GetPixel(x, y)))
                {
                    lettered.Add((x, y));
                }
            }
        }

        // Without this check an empty list would only show up later, as an exception from Min or
        // Max.
        Assert.True(lettered.Count > 500, $"{book}: {lettered.Count} lettered pixels in the cover");

        // Enter would run on until the reading window waits on a line, so the chapter is started
        // directly and stopped after two frames, while the loading window is still open.
        BookGameWorld.GotoGameWorld(PlayFixture.Book(book));
        m_play.Host.RunFrames(2);
        var loading = UIManager.GetWindow<UIBookLoadingWindow>();
        Assert.NotNull(loading);
        using var shot = Shot("loading-" + book);
        // OnScreen below maps a cover pixel's centre into this rectangle and flips y, since bitmap
        // rows count down and world y counts up. With a cover 100 pixels wide and an area 200 wide
        // starting at 0, column 10 lands at x = 10.5 / 100 * 200 = 21.
        var area = loading.rawCover!.RectTransform!.WorldRect;
        (float X, float Y) OnScreen((int X, int Y) p) =>
            (area.XMin + ((p.X + 0.5f) / cover.Width * area.Width), 1920 - (area.YMin + ((cover.Height - p.Y - 0.5f) / cover.Height * area.Height)));

        // Every lettered pixel of the cover lands on the screen, with room to spare at both sides.
        var xs = lettered.Select(p => OnScreen(p).X).ToList();
        Assert.True(xs.Min() >= 24 && xs.Max() <= 1080 - 24, $"{book}: lettering from x {xs.Min():F0} to {xs.Max():F0}");
        // And it is drawn there: the screen shows the lettering where the cover has it.
        var shown = lettered.Where((_, i) => i % 7 == 0).Count(p =>
        {
            var (x, y) = OnScreen(p);
            // Red above 200 is enough on the screen, a looser test than the one used on the cover,
            // so lettering that is slightly tinted or blended by scaling still counts.
            return IsLettering(shot.GetPixel((int)x, (int)y)) || shot.GetPixel((int)x, (int)y).Red > 200;
        });
        // Every seventh pixel is sampled to keep the work small: 700 lettered pixels give 100
        // samples, of which more than 80 must be drawn.
        Assert.True(shown > lettered.Count / 7 * 0.8, $"{book}: {shown} of {lettered.Count / 7} sampled lettering pixels drawn");

        // The progress bar and its percentage sit below the lowest line of lettering.
        var lowest = lettered.Max(p => OnScreen(p).Y);
        var bar = Pixels(loading.sliProcess!.RectTransform!.WorldRect);
        var label = Pixels(loading.texProcess!.RectTransform!.WorldRect);
        // Rows grow downwards, so the lettering's largest row must be smaller than the top row of
        // both the bar and its label.
        Assert.True(lowest < Math.Min(bar.Top, label.Top), $"{book}: lettering down to row {lowest:F0}, the bar's label from row {label.Top}");
    }

    [Fact]
    public void A_chapter_at_each_text_size_draws_larger_letters_and_lays_its_bubbles_out_again_without_overlaps()
    {
        m_drive.Enter("QuietLine");
        m_drive.ReadLines(2);
        var heights = new List<float>();
        var inks = new List<int>();
        for (var size = 0; size < ReaderSettings.TextScales.Length; size++)
        {
            // The size changes while the chapter is open, so bubbles already in the stream must be
            // laid out again, not just those that come later.
            ReaderSettings.TextSize = size;
            m_play.Host.Advance(0.6);
            var window = m_drive.Window;
            using var shot = Shot("text-size-" + ReaderSettings.TextSizeNames[size]);
            var items = window.m_scrollRect!.Items.Select(t => (RectTransform)t).ToList();
            Assert.True(items.Count >= 3, $"{items.Count} items on show");
            for (var i = 1; i < items.Count; i++)
            {
                // Items run from top to bottom and world y grows upwards, so an item's top edge
                // may not be higher than the bottom edge of the one before it. Half a unit is
                // allowed for rounding.
                Assert.True(items[i].WorldRect.YMax <= items[i - 1].WorldRect.YMin + 0.5f, $"item {i} overlaps the one above at size {size}");
            }

            // The second narration line of the chapter: its text's height and the drawn height of its letters.
            var narration = items.First(t => t.GameObject.Name.Contains("narrator", StringComparison.Ordinal) && t.GetChild(1).GameObject.GetComponent<Text>()!.Content.StartsWith("Fourteen", StringComparison.Ordinal));
            var text = narration.GetChild(1).GameObject.GetComponent<Text>()!;
            // The base size is 40, so a scale of 1.25, for example, would give 50.
            Assert.Equal((int)MathF.Round(40 * ReaderSettings.TextScales[size]), text.FontSize);
            heights.Add(text.PreferredHeight);
            var (left, top, right, bottom) = Pixels(((RectTransform)text.Transform).WorldRect);
            // Finds the top row holding a pixel of the narration's reddish ink (red above 150,
            // green below 90). The next statement finds the first row after it without any, so ink
            // in rows 700 to 731 gives a height of 32. If no row matches, First throws and the
            // test fails.
            var firstRow = Enumerable.Range(top, bottom - top).First(y => Enumerable.Range(left, right - left).Any(x => shot.GetPixel(x, y) is { Red: > 150, Green: < 90 }));
            var rowEnd = Enumerable.Range(firstRow, bottom - firstRow).First(y => !Enumerable.Range(left, right - left).Any(x => shot.GetPixel(x, y) is { Red: > 150, Green: < 90 }));
            inks.Add(rowEnd - firstRow);
        }

        Assert.True(heights[0] < heights[1] && heights[1] < heights[2], "text heights " + string.Join(", ", heights));
        Assert.True(inks[0] < inks[1] && inks[1] < inks[2], "first-line ink heights " + string.Join(", ", inks));
        // The loop ends on index 2, and setting the size must also have stored it. The default of
        // -1 tells a value never stored from a real index.
        Assert.Equal(2, Prefs.GetInt(ReaderSettings.TextSizeKey, -1));

        // Into the call: every text on show, bubbles, names and notices, reads at 4.5:1 from its pixels.
        ReaderSettings.TextSize = 1;
        m_drive.ReadLines(6);
        m_play.Host.Advance(0.6);
        using var call = Shot("text-contrast");
        var checkedTexts = 0;
        foreach (var item in m_drive.Window.m_scrollRect!.Items)
        {
            foreach (var text in item.GameObject.GetComponentsInChildren<Text>().Where(t => t.Content.Length > 0))
            {
                var (left, top, right, bottom) = Pixels(((RectTransform)text.Transform).WorldRect);
                if (top < 600 || bottom > 1900)
                {
                    // Under the picture band or off the bottom.
                    continue;
                }

                var lettering = Contrast.OfLettering(call, left, top, right, bottom);
                Assert.True(lettering.Ratio >= 4.5, $"'{text.Content}' reads at {lettering.Ratio:F2}:1 ({lettering.Ink} on {lettering.Ground})");
                checkedTexts++;
            }
        }

        // Texts outside the measured band are skipped above, so this keeps the test from passing
        // with hardly anything measured.
        Assert.True(checkedTexts >= 4, $"{checkedTexts} texts measured");
    }

    [Fact]
    public void A_layout_chosen_while_reading_shows_at_once_and_is_kept_for_the_device()
    {
        // The starting layout is set before the chapter is entered, so that both choices below are
        // real changes from what is on show.
        BookGameWorld.s_GameType = Tavrelo.Core.EGameType.TopScene;
        m_drive.Enter("QuietLine");
        m_drive.ReadLines(2);
        var window = m_drive.Window;
        var settings = UIManager.OpenUI<UISettingWindow>()!;
        m_play.Host.RunFrames(2);

        settings.ChooseLayout(Tavrelo.Core.EGameType.FullScene);
        m_play.Host.Advance(1.2);
        // The block disposes this shot before the next layout is chosen.
        using (var full = Shot("layout-full"))
        {
            Assert.Equal(new Rect(0, 0, 1080, 1920), window.m_rectScene!.WorldRect);
            Assert.True(window.m_SceneMask!.ActiveSelf);
            // The stream's narration is drawn again in the full layout's white, on its dark box.
            var narration = window.m_scrollRect!.Items.First(t => t.GameObject.Name.Contains("narrator", StringComparison.Ordinal));
            // In a stream item child 1 holds the text and child 0 the box behind it; a change in
            // that order breaks these lookups.
            Assert.Equal(Color.White, narration.GetChild(1).GameObject.GetComponent<Text>()!.Color);
            Assert.True(narration.GetChild(0).GameObject.ActiveSelf);
            // The picture now shows in the left margin near the bottom, where the top layout has paper.
            Assert.True(Contrast.Ratio(full.GetPixel(10, 1700), new SKColor(0xF4, 0xF1, 0xEC)) > 2);
        }

        settings.ChooseLayout(Tavrelo.Core.EGameType.NoScene);
        m_play.Host.Advance(1.2);
        Assert.False(window.m_rectScene!.GameObject.ActiveSelf);
        Assert.False(window.m_SceneMask!.ActiveSelf);
        // The choice must reach both the stored preferences and the static field.
        Assert.Equal((int)Tavrelo.Core.EGameType.NoScene, Prefs.GetInt(Tavrelo.Core.GameWorldLink.GameTypeKey, 0));
        Assert.Equal(Tavrelo.Core.EGameType.NoScene, BookGameWorld.s_GameType);
    }

    [Fact]
    public void The_settings_show_their_new_rows_readable_with_the_chosen_steps_marked()
    {
        // Set before the window opens, with a different index for each setting, so a window that
        // marked the same step in both rows would fail.
        ReaderSettings.TextSize = 2;
        ReaderSettings.AutoSpeed = 0;
        var settings = UIManager.OpenUI<UISettingWindow>()!;
        m_play.Host.Advance(1);
        using var shot = Shot("settings");
        foreach (var row in new[] { "MusicFrame/TexMusic", "SoundFrame/TexSound", "AutoFrame/TexAuto", "SpeedFrame/TexSpeed", "TextFrame/TexText", "LayoutFrame/TexLayout", "ReadFrame/TexRead", "AskFrame/TexAsk" })
        {
            var (left, top, right, bottom) = Pixels(settings.Transform.Find("Frame/" + row)!.RectTransform!.WorldRect);
            var lettering = Contrast.OfLettering(shot, left, top, right, bottom);
            Assert.True(lettering.Lettered > 150, $"{row}: {lettering.Lettered} lettered pixels");
            Assert.True(lettering.Ratio >= 4.5, $"{row} reads at {lettering.Ratio:F2}:1");
        }

        // Pairs each row of buttons with the index set at the start of the test.
        foreach (var (steps, chosen) in new[] { (settings.btnSpeed, 0), (settings.btnText, 2) })
        {
            for (var i = 0; i < steps.Length; i++)
            {
                var r = Pixels(steps[i].RectTransform!.WorldRect);
                // Sampled near the left edge at mid-height, to hit the button's ground and not its
                // label.
                var ground = shot.GetPixel(r.Left + 24, (r.Top + r.Bottom) / 2);
                // A ratio of 1 means equal brightness, so below 1.1 counts as the "on" colour.
                // Comparing with i == chosen works both ways: the chosen step must have that
                // colour and the others must not.
                Assert.Equal(i == chosen, Contrast.Ratio(ground, UISettingWindow.StepOn.ToSKColor()) < 1.1);
                // The inset of 6 pixels keeps the button's edges out of the measurement.
                var label = Contrast.OfLettering(shot, r.Left + 6, r.Top + 6, r.Right - 6, r.Bottom - 6);
                Assert.True(label.Ratio >= 4.5, $"step {i} reads at {label.Ratio:F2}:1");
            }
        }

        // The volume sliders are full until moved: their fill runs to the handle.
        var volume = Pixels(settings.sliMusicVolume!.RectTransform!.WorldRect);
        var mid = (volume.Top + volume.Bottom) / 2;
        // Counts the columns along the slider's middle row that have the fill's brightness; a
        // slider 500 pixels wide needs more than 400.
        var filled = Enumerable.Range(volume.Left, volume.Right - volume.Left).Count(x => Contrast.Ratio(shot.GetPixel(x, mid), UISettingWindow.StepOn.ToSKColor()) < 1.2);
        Assert.True(filled > (volume.Right - volume.Left) * 0.8, $"{filled} of {volume.Right - volume.Left} columns filled");
    }

    [Fact]
    public void A_letter_is_drawn_on_paper_in_the_letter_font()
    {
        // Saltmere's first chapter: "* letter paper", "* letter font ada_hand", then the letter's lines.
        m_drive.Enter("Saltmere");
        // Reads on with Enter and takes option 1 at any choice until the letter's greeting has
        // been told. After 300 presses the loop gives up without failing; the search for the
        // letter's item below then throws.
        for (var i = 0; i < 300 && !m_drive.Stream.Any(l => l.Contains("Dear Elin,", StringComparison.Ordinal)); i++)
        {
            m_drive.Until(() => ReaderDrive.AtLine || ReaderDrive.AtChoice, "a line");
            m_drive.Press(ReaderDrive.AtChoice ? Key.Digit1 : Key.Enter);
        }

        // One line further, because the item examined is the line after the greeting.
        m_drive.ReadLines(1);
        m_play.Host.Advance(0.6);
        using var shot = Shot("letter");
        // Items whose child 1 has no Text give null, which the comparison with true turns into no
        // match.
        var item = m_drive.Window.m_scrollRect!.Items.Last(t => t.GetChild(1).GameObject.GetComponent<Text>()?.Content.StartsWith("If you are reading this", StringComparison.Ordinal) == true);
        var text = item.GetChild(1).GameObject.GetComponent<Text>()!;
        Assert.Equal("ada_hand", text.Font.Name);
        var sheet = item.GetChild(0).GameObject;
        Assert.True(sheet.ActiveSelf);
        var (left, top, right, bottom) = Pixels(sheet.RectTransform!.WorldRect);
        // Eight pixels in from the corner, past the sheet's edge.
        var paper = shot.GetPixel(left + 8, top + 8);
        Assert.True(Contrast.Ratio(paper, UIBookGameWindow.LetterPaper.ToSKColor()) < 1.05, $"the sheet is paper-coloured, not {paper}");
        var words = Contrast.OfLettering(shot, left, top, right, bottom);
        Assert.True(words.Lettered > 1000 && words.Ratio >= 4.5, $"the letter reads at {words.Ratio:F2}:1 with {words.Lettered} lettered pixels");
        // The words lie on the sheet.
        var textRect = Pixels(((RectTransform)text.Transform).WorldRect);
        // Only rows are compared; the text's left and right edges are not checked.
        Assert.True(textRect.Top >= top && textRect.Bottom <= bottom, $"text rows {textRect.Top}-{textRect.Bottom} on the sheet {top}-{bottom}");
    }
}
