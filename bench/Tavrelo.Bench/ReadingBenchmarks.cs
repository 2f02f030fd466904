using System.Text;
using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Tavrelo.Cli.Commands;
using Tavrelo.Config;
using Tavrelo.ContentHost;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Resources;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;
using Tavrelo.State;
using Tavrelo.UI;

namespace Tavrelo.Bench;

/// <summary>
/// Reading in the real reading window, drawn headlessly at 1080 × 1920 and at 540 × 960 (the window's default):
/// a tap until the frame that shows the next line, a frame of a line fading, a frame of the stream scrolled by a
/// drag (of narration, and of a talk over a picture), a frame of a countdown; and a bare Skia frame of a chat
/// screen of the same size as the reference.
/// </summary>
[MemoryDiagnoser]
public class ReadingBenchmarks
{
    /// <summary>The drawing's width in pixels: the reference size, and the window's default size.</summary>
    [Params(1080, 540)]
    public int Width { get; set; }

    private int Height => Width * 16 / 9;

    private string m_data = "";
    private ContentServer? m_server;
    private SqlitePreferenceStore? m_store;
    private HeadlessHost m_host = null!;
    private UIBookGameWindow m_window = null!;
    private BookScriptCmdMgr m_interpreter = null!;
    private GameObject? m_lastItem;
    private float m_fade = 0.5f;
    private SKBitmap? m_bare;
    private SKImage? m_background;

    [GlobalSetup(Targets = [nameof(TapToLine), nameof(FadingLineFrame), nameof(ScrollFrame)])]
    public void SetupReading() => Open(Narration(100_000), taps: 12);

    [GlobalSetup(Target = nameof(CountdownFrame))]
    public void SetupCountdown()
    {
        Open("narrator: before the choice\n* time 100000 (default: a)\n# option_t\nA. Stay\nB. Go\nA\nnarrator: stayed\nB\nnarrator: went\n* * *\n", taps: 0);
        m_window.OnPanelClick(null);
        for (var f = 0; f < 600 && m_window.cmdList.Count == 0; f++)
        {
            m_host.RunFrames(1);
        }

        if (m_window.cmdList.Count == 0)
        {
            throw new InvalidOperationException("the timed choice did not show");
        }

        m_host.RunFrames(5);
    }

    [GlobalSetup(Target = nameof(ScrollChatFrame))]
    public void SetupChat() => Open(Chat(100_000), taps: 12);

    [GlobalCleanup(Targets = [nameof(TapToLine), nameof(FadingLineFrame), nameof(ScrollFrame), nameof(ScrollChatFrame), nameof(CountdownFrame)])]
    public void Cleanup()
    {
        UIBookGameWindow.ItemShown -= OnItem;
        m_host.Dispose();
        m_store?.Dispose();
        RunContext.StartProcessRun();
        if (m_server != null)
        {
            Task.Run(() => m_server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }

        Directory.Delete(m_data, recursive: true);
    }

    /// <summary>A tap on a shown line, and every frame until the next line is on screen and waits.</summary>
    [Benchmark]
    public int TapToLine()
    {
        var before = m_interpreter.GetCurCmd();
        m_window.OnPanelClick(null);
        for (var f = 1; f <= 600; f++)
        {
            m_host.RunFrames(1);
            if (m_interpreter.IsWaiting() && !m_interpreter.IsContinued() && m_interpreter.GetCurCmd() != before)
            {
                return f;
            }
        }

        throw new InvalidOperationException("the next line did not show");
    }

    /// <summary>A frame in which only the newest line's transparency changes, as while it fades in.</summary>
    [Benchmark]
    public int FadingLineFrame()
    {
        var group = m_lastItem!.GetComponent<CanvasGroup>() ?? m_lastItem.AddComponent<CanvasGroup>();
        m_fade = m_fade > 0.9f ? 0.5f : m_fade + 0.01f;
        group.Alpha = m_fade;
        m_host.RunFrames(1);
        return m_host.Renderer.RenderCount;
    }

    /// <summary>
    /// A frame in which the reader's drag moved the stream by a step that falls between pixels, up and back
    /// down in turn.
    /// </summary>
    [Benchmark]
    public int ScrollFrame() => Scroll();

    /// <summary>As <see cref="ScrollFrame"/>, over a talk: speech bubbles with faces over the scene's picture.</summary>
    [Benchmark]
    public int ScrollChatFrame() => Scroll();

    private int Scroll()
    {
        var content = m_window.m_scrollRect!.Content!;
        m_scrolledUp = !m_scrolledUp;
        content.AnchoredPosition += new System.Numerics.Vector2(0f, m_scrolledUp ? -ScrollStep : ScrollStep);
        m_host.RunFrames(1);
        return m_host.Renderer.RenderCount;
    }

    private const float ScrollStep = 23.7f;
    private bool m_scrolledUp;

    /// <summary>A frame of a timed choice counting down.</summary>
    [Benchmark]
    public int CountdownFrame()
    {
        m_host.RunFrames(1);
        return m_host.Renderer.RenderCount;
    }

    [GlobalSetup(Target = nameof(BareSkiaFrame))]
    public void SetupBare()
    {
        m_bare = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Bgra8888, SKAlphaType.Premul));
        using var picture = new SKBitmap(Width / 2, Height / 2);
        var random = new Random(7);
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                picture.SetPixel(x, y, new SKColor((byte)(x / 3), (byte)(y / 5), (byte)random.Next(256)));
            }
        }

        m_background = SKImage.FromBitmap(picture);
    }

    /// <summary>The reference: a background picture and ten bubbles with text, drawn straight with Skia.</summary>
    [Benchmark(Baseline = true)]
    public int BareSkiaFrame()
    {
        using var canvas = new SKCanvas(m_bare!);
        canvas.DrawImage(m_background!, new SKRect(0, 0, Width, Height), new SKSamplingOptions(SKFilterMode.Linear));
        canvas.Scale(Width / 1080f);
        using var bubble = new SKPaint { Color = new SKColor(255, 255, 255, 235), IsAntialias = true };
        using var ink = new SKPaint { Color = new SKColor(50, 50, 50), IsAntialias = true };
        using var font = new SKFont(SKTypeface.Default, 40);
        for (var i = 0; i < 10; i++)
        {
            var top = 120 + i * 175;
            canvas.DrawRoundRect(new SKRect(60 + i % 2 * 200, top, 820 + i % 2 * 200, top + 150), 30, 30, bubble);
            canvas.DrawText("A line of the chat, number " + i, 100 + i % 2 * 200, top + 60, SKTextAlign.Left, font, ink);
            canvas.DrawText("and its second half here", 100 + i % 2 * 200, top + 115, SKTextAlign.Left, font, ink);
        }

        canvas.Flush();
        return m_bare!.Width;
    }

    private static string Narration(int lines)
    {
        var script = new StringBuilder();
        for (var i = 0; i < lines; i++)
        {
            script.Append("narrator: A line of the story, number ").Append(i).Append(", long enough to take two rows in its bubble.\n");
        }

        return script.ToString();
    }

    private static string Chat(int lines)
    {
        var script = new StringBuilder("* scene ql_flat_night\n");
        for (var i = 0; i < lines; i++)
        {
            script.Append(i % 2 == 0 ? "Theo" : "Mara").Append(": A line of the talk, number ").Append(i).Append(", long enough to take two rows in its bubble.\n");
        }

        return script.ToString();
    }

    // The game booted over the sample package and content, the first sample book opened, then its chapter
    // replaced by the given script.
    private void Open(string script, int taps)
    {
        RunContext.StartProcessRun();
        Log.MinimumLevel = LogLevel.Error;
        // Every line shown is saved, as in the game: that needs a record key, which the benchmark's own
        // build folder has no settings file to give.
        if (Settings.Current.RecordKeyProblem != null)
        {
            Settings.Current.Set("RecordKey", "BenchRecordKey16");
            Settings.Current.Set("RecordIV", "BenchRecordIV016");
        }

        if (Settings.Current.RecordKeyProblem is { } problem)
        {
            throw new InvalidOperationException("no record key, so no line would be saved: " + problem);
        }

        var package = PackageStore.Locate();
        PackageStore.Current = new PackageStore(package);
        m_data = Directory.CreateTempSubdirectory("tavrelo-reading-bench-").FullName;
        DataDirectory.Path = m_data;
        m_server = new ContentServer(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(package))!, "content"));
        GameConst.editorMode = false;
        GameConst.ProjectType = 1;
        GameConst.CDN_URL_DEV = Task.Run(() => m_server.StartAsync()).GetAwaiter().GetResult() ?? "";
        m_store = new SqlitePreferenceStore(Path.Combine(m_data, SqlitePreferenceStore.DefaultFileName));
        Prefs.Store = m_store;
        m_host = new HeadlessHost(Width, Height);
        PlaySession.Boot(m_host);
        var session = new PlaySession(m_host, _ => { });
        if (!session.WaitForFiles() || !session.GiveOpeningBalances())
        {
            throw new InvalidOperationException("the game did not boot");
        }

        var book = Def.Get()!.m_BookDataManager.GetBook(Def.Get()!.ConfigBookData.FindByResourceName("QuietLine")!.id);
        BookGameWorld.GotoGameWorld(book);
        for (var f = 0; f < 20_000; f++)
        {
            m_host.RunFrames(1);
            Thread.Sleep(ResDownloadMgr.Get()?.GetCurWebRequest() is { IsDone: false } ? 16 : 0);
            if (UIManager.GetWindow<UIBookGameWindow>() is { IsReadingStarted: true } window && BookScriptCmdMgr.Get() is { } mgr && mgr.IsWaiting())
            {
                m_window = window;
                m_interpreter = mgr;
                break;
            }
        }

        if (m_interpreter == null)
        {
            throw new InvalidOperationException("the reading did not start");
        }

        UIBookGameWindow.ItemShown += OnItem;
        m_interpreter.LoadChapterScript(script, 1);
        for (var f = 0; f < 600 && !(m_interpreter.IsWaiting() && m_lastItem != null); f++)
        {
            m_host.RunFrames(1);
        }

        // A few lines in, so the stream scrolls as it does in a chapter.
        for (var i = 0; i < taps; i++)
        {
            TapToLine();
        }

        m_host.RunFrames(120);
    }

    private void OnItem(BookScriptCmd cmd, GameObject item) => m_lastItem = item;
}
