using System.Globalization;
using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Resources;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;
using Tavrelo.State;
using Tavrelo.UI;

namespace Tavrelo.Cli.Commands;

/// <summary>
/// A book read headlessly through the real game: the lobby's play call, the loading screen, the reading window.
/// Taps whenever the story waits, picks the given letters at choices, and reports what a reader sees and hears.
/// </summary>
public sealed class PlaySession(HeadlessHost host, Action<string> report)
{
    public const int NoLetterLeft = 3;
    public const int NotEntered = 4;
    public const int OpeningTicketsRow = 4;
    public const int OpeningDiamondsRow = 5;

    private int m_choiceShopSeen;

    /// <summary>Sets up, in a fresh run, the objects the lobby would have: the UI root, downloads, sound, tables and records.</summary>
    public static void Boot(HeadlessHost host)
    {
        TemplateLoader.Assets = new AtlasTemplateAssets();
        var engine = host.Engine;
        if (!engine.HasScene(BookGameWorld.MenuScene))
        {
            engine.RegisterScene(BookGameWorld.MenuScene, _ => { });
        }

        BookReaderScene.Register(engine);
        engine.LoadSceneNow(BookGameWorld.MenuScene);
        var global = new GameObject(GameConst.GlobalObjName);
        GameObject.DontDestroyOnLoad(global);
        global.AddComponent<TimerHeap>();
        global.AddComponent<ResDownloadMgr>();
        global.AddComponent<FileSystemMgr>();
        global.AddComponent<SoundManager>();
        global.AddComponent<AndroidBackListener>();
        global.AddComponent<KeyboardFocus>();
        global.AddComponent<Def>();
        UIRoot.Init();
        // A play is told the same on an idle machine and a busy one: no frame runs while a download or a
        // decode is under way, so each lands after the same frames whatever real time it took.
        host.WaitsForWorkBeside = true;
        host.RunFrames(1);
    }

    /// <summary>Runs frames until the content server's file list has arrived.</summary>
    public bool WaitForFiles(int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (FileSystemMgr.Get()?.IsReady() ?? false)
            {
                return true;
            }

            host.RunFrames(1);
        }

        return false;
    }

    /// <summary>
    /// Fetches the client table from the content server and, for a user created in this run, gives the opening
    /// balances of its rows 4 (tickets) and 5 (diamonds), as start-up does. They are saved at once, so a later
    /// run in the same data folder finds them even when this one spends nothing.
    /// </summary>
    public bool GiveOpeningBalances(int maxFrames = 3000)
    {
        var done = false;
        var ok = false;
        ResDownloadMgr.Get()?.StartLoad(GameConst.ClientConfigPath, GameConst.GetCDNUrl(), "", true, info =>
        {
            done = true;
            ok = info.status == EResDownloadStatus.Success;
        });
        for (var i = 0; i < maxFrames && !done; i++)
        {
            host.RunFrames(1);
        }

        if (!ok)
        {
            return false;
        }

        var users = UserDataManager.Instance;
        if (!users.m_bIsNewUser)
        {
            return true;
        }

        var table = new ConfigClientDataList();
        table.Load(GameConst.ClientConfigPath);
        table.LinkInfo();
        if (table.Find(OpeningTicketsRow) is not { } tickets || table.Find(OpeningDiamondsRow) is not { } diamonds)
        {
            return false;
        }

        users.m_UserData.m_Moneys[MoneyType.Ticket] = tickets.val;
        users.m_UserData.m_Moneys[MoneyType.Diamond] = diamonds.val;
        users.SaveUserData();
        EvtDispatcher.Dispatch(EvtType.UpdateDiamond);
        EvtDispatcher.Dispatch(EvtType.UpdateTicket);
        return true;
    }

    /// <summary>Reads until the end panel shows; 0 then, 3 when a choice came with no letter left, 1 when stuck.</summary>
    public int Read(BookData book, string picks, int maxTaps, string? screenshotDir)
    {
        var pickAt = 0;
        return Read(book, (_, _) => pickAt < picks.Length ? picks[pickAt++] : null, maxTaps, screenshotDir);
    }

    /// <summary>
    /// Reads until the end panel shows, asking <paramref name="pick"/> for a letter at each choice (and again, with
    /// the attempt number, when the letter is not on show or the shop opened instead); null stops the read with 3.
    /// </summary>
    public int Read(BookData book, Func<IReadOnlyList<BookScriptCmd_SelectBranchOption>, int, char?> pick, int maxTaps, string? screenshotDir)
    {
        var taps = 0;
        var shot = 0;
        using var transcript = new ReaderTranscript(report, () => host.AudioDevice.Entries);
        var shop = UIBookGameWindow.OpenShop;
        UIBookGameWindow.OpenShop = () =>
        {
            m_choiceShopSeen++;
            transcript.ReportShop();
        };
        try
        {
            BookGameWorld.GotoGameWorld(book);
            if (UIManager.GetWindow<UIBookLoadingWindow>() == null)
            {
                // No ticket for the next chapter, or the book's last chapter is already finished.
                return NotEntered;
            }
            // The read is bounded by taps; frames only bound a stretch in which nothing is tapped or picked.
            for (var idle = 0; idle < MaxFramesWithoutTap; idle++)
            {
                host.RunFrames(1);
                transcript.ReportAudio();
                var window = UIManager.GetWindow<UIBookGameWindow>();
                if (window == null || !window.IsReadingStarted)
                {
                    continue;
                }

                transcript.ReportScene();
                if (transcript.ReportEnd(window))
                {
                    if (screenshotDir != null)
                    {
                        // The top bar and the picture slide in with the end panel: let them arrive first.
                        host.Advance(EndSettleSeconds);
                    }

                    Shot(screenshotDir, ref shot);
                    return 0;
                }

                var mgr = BookScriptCmdMgr.Get();
                if (mgr == null)
                {
                    continue;
                }

                if (transcript.ReportChoice(window))
                {
                    Shot(screenshotDir, ref shot);
                    for (var attempt = 0; ; attempt++)
                    {
                        if (pick(window.cmdList, attempt) is not { } picked)
                        {
                            return NoLetterLeft;
                        }

                        var letter = char.ToLowerInvariant(picked);
                        var i = window.cmdList.FindIndex(o => o.option.ToLowerInvariant() == letter.ToString());
                        transcript.ReportPick(letter);
                        var before = m_choiceShopSeen;
                        window.SetChoice(i);
                        if (i >= 0 && m_choiceShopSeen == before)
                        {
                            break;
                        }
                    }

                    idle = 0;
                    continue;
                }

                if (mgr.IsWaiting() && !mgr.IsCurCmdSwitchModule() && !mgr.IsContinued())
                {
                    if (++taps > maxTaps)
                    {
                        return 1;
                    }

                    Shot(screenshotDir, ref shot);
                    window.OnPanelClick(null);
                    idle = 0;
                }
                else if (mgr.IsFinish())
                {
                    window.OnPanelClick(null);
                }
            }

            return 1;
        }
        finally
        {
            UIBookGameWindow.OpenShop = shop;
        }
    }

    private const double EndSettleSeconds = 0.5;

    /// <summary>
    /// The frames a read may run without a tap or a pick before it gives up as stuck: far more than any line's
    /// effects, waits and downloads take between two taps.
    /// </summary>
    public int MaxFramesWithoutTap { get; init; } = 200_000;

    private void Shot(string? dir, ref int n)
    {
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
            host.Screenshot(Path.Combine(dir, (++n).ToString("D4", CultureInfo.InvariantCulture) + ".png"));
        }
    }
}
