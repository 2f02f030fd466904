using SkiaSharp;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.State;
using Tavrelo.Testing;
using Tavrelo.UI;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// A priced option that is not bought yet: a key asks "Spend 5 diamonds?" before spending, a tap spends at once
/// unless the reader asked to be asked. The question is drawn and read back from its pixels.
/// </summary>
[Long]
public sealed class PricedChoiceKeyTests : IDisposable
{
    private readonly PlayFixture m_play = new();
    private readonly ReaderDrive m_drive;

    public PricedChoiceKeyTests() => m_drive = new ReaderDrive(m_play);

    public void Dispose()
    {
        m_drive.Dispose();
        m_play.Dispose();
    }

    private static int Diamonds => UserDataManager.Instance.m_UserData.GetDiamond();

    // The first chapter's third choice: "A. Take the night bus alone | B. Let Jun drive you [5]", by keys only.
    private UIBookGameWindow ToPricedChoice()
    {
        m_drive.Enter("QuietLine");
        m_drive.ReadToChoice();
        m_drive.Press(Key.Digit1);
        m_drive.ReadToChoice();
        m_drive.Press(Key.Digit1);
        m_drive.ReadToChoice();
        var window = m_drive.Window;
        Assert.Equal(5, window.cmdList[1].GetCost());
        Assert.False(window.cmdList[1].IsHasBuyOption());
        return window;
    }

    [Fact]
    public void A_digit_or_Enter_on_an_unbought_priced_option_asks_first_and_Escape_spends_nothing()
    {
        var window = ToPricedChoice();
        var before = Diamonds;
        m_drive.Press(Key.Digit2);
        var ask = UIManager.GetWindow<UIConfirm2Window>();
        Assert.NotNull(ask);
        m_drive.Host.RunFrames(2);
        Assert.Equal("Spend 5 diamonds?", ask.texContent!.Content);
        AssertDrawn(ask.texContent);
        Assert.True(ReaderDrive.AtChoice);
        Assert.Equal(before, Diamonds);

        // While the question shows, the keys are its own: a digit does not pick behind it.
        m_drive.Press(Key.Digit1);
        Assert.True(ReaderDrive.AtChoice);
        m_drive.Press(Key.Escape);
        Assert.Null(UIManager.GetWindow<UIConfirm2Window>());
        Assert.True(ReaderDrive.AtChoice);
        Assert.Equal(before, Diamonds);

        // Down twice puts the ring on the second option; Enter asks, Enter again confirms.
        m_drive.Press(Key.Down);
        m_drive.Press(Key.Down);
        Assert.Equal(1, window.FocusedOption);
        Assert.Same(window.m_choiceItems[1].GameObject, KeyboardFocus.Get()!.Focused);
        m_drive.Press(Key.Enter);
        Assert.NotNull(UIManager.GetWindow<UIConfirm2Window>());
        m_drive.Press(Key.Enter);
        Assert.Null(UIManager.GetWindow<UIConfirm2Window>());
        Assert.Equal(before - 5, Diamonds);
        Assert.False(ReaderDrive.AtChoice);
        Assert.True(window.cmdList.Count == 0 || window.m_groupChoice!.ActiveSelf == false);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_spends_at_once_unless_the_reader_asked_to_be_asked(bool askBeforeSpending)
    {
        ReaderSettings.AskBeforeSpending = askBeforeSpending;
        var window = ToPricedChoice();
        var before = Diamonds;
        m_drive.Host.Advance(0.6);
        m_drive.Host.Tap(window.m_choiceItems[1].RectTransform!.WorldRect.Center);
        m_drive.Host.RunFrames(2);
        Assert.Equal(askBeforeSpending, UIManager.GetWindow<UIConfirm2Window>() != null);
        Assert.Equal(askBeforeSpending ? before : before - 5, Diamonds);
    }

    // The question's words are drawn: dark lettering on the light panel inside its text's rectangle.
    private void AssertDrawn(Text text)
    {
        var file = Path.Combine(Path.GetTempPath(), $"tavrelo-ask-{Environment.ProcessId}.png");
        m_drive.Host.Screenshot(file);
        using var shot = SKBitmap.Decode(file);
        File.Delete(file);
        Keep(file, shot);
        var r = text.RectTransform!.WorldRect;
        var (ratio, _, _, lettered) = Contrast.OfLettering(shot, (int)r.XMin, (int)(1920 - r.YMax), (int)r.XMax, (int)(1920 - r.YMin));
        Assert.True(lettered > 400, $"{lettered} lettered pixels in the question");
        Assert.True(ratio >= 4.5, $"the question reads at {ratio:F2}:1");
    }

    private static void Keep(string file, SKBitmap shot)
    {
        if (Environment.GetEnvironmentVariable("TAVRELO_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            using var image = SKImage.FromBitmap(shot);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(keep, "priced-question.png"), data.ToArray());
        }
    }
}
