using SkiaSharp;
using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Resources;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;
using Tavrelo.State;
using Tavrelo.Tests.Config;
using Tavrelo.Tests.State;

namespace Tavrelo.Tests.Script.Runtime;

/// <summary>
/// A small book read headlessly: the real reader, interpreter, stage and sound managers of a reading scene,
/// records in an in-memory store, a recording stand-in for the reading window and the game world, and the
/// recording audio device. <see cref="Restart"/> ends the run and rebuilds the scene from the saved records.
/// </summary>
public sealed class ReadingFixture : IDisposable
{
    public const int BookId = 7;

    public static readonly ConfigBookData Tide = new() { id = BookId, ResourceName = "tide", ShortName = "TD", ChapterCount = 3 };

    private readonly StateStore m_store = new(StoreRun.Direct);
    private readonly TempPackage m_package;
    private readonly string m_data = Directory.CreateTempSubdirectory("tavrelo-read-").FullName;
    private readonly List<GameObject> m_objects = [];

    /// <summary>The book's tables when a test brings none: two characters, two items, two backgrounds, four clips.</summary>
    public static readonly (string Name, string Text)[] DefaultTables =
    [
        ("role.txt", "id\tname\tresName\tbook\n1\tMia\tmia\ttide\n2\tLeo\tleo\ttide\n"),
        ("item.txt", "id\tname\tresName\tbook\n1\tring\tring\ttide\n2\tkey\tkey\ttide\n"),
        ("bg.txt", "id\tname\tresName\tbook\n1\tpark\tbg_park\ttide\n2\troom\tbg_room\ttide\n"),
        ("music.txt", "id\tname\tresName\tbook\n1\ttheme\ttheme\ttide\n2\train\train\ttide\n3\tdoor\tdoor\ttide\n4\tlost\tlost\ttide\n"),
        ("item_searching.txt", "id\tname\tsearchingSlotName\n1\tdesk\tdesk\n"),
    ];

    private readonly ConfigBookData m_config;

    public ReadingFixture(string chapter1, int diamonds = 0)
        : this([chapter1], DefaultTables, diamonds)
    {
    }

    /// <param name="chapters">The scripts of chapters 1, 2, ... in order.</param>
    /// <param name="tables">The book's config tables by file name.</param>
    public ReadingFixture(IReadOnlyList<string> chapters, IEnumerable<(string Name, string Text)> tables, int diamonds = 0)
    {
        m_config = new() { id = BookId, ResourceName = Tide.ResourceName, ShortName = Tide.ShortName, ChapterCount = Math.Max(Tide.ChapterCount, chapters.Count) };
        var files = tables.Select(t => ("books/tide/config/" + t.Name, t.Text))
            .Concat(chapters.Select((text, i) => ($"Books/tide/script/chapter({i + 1}).txt", text)));
        m_package = new TempPackage([.. files]);
        DataDirectory.Path = m_data;
        GameConst.editorMode = true;
        foreach (var (name, color) in new[] { ("bg_park", SKColors.Green), ("bg_room", SKColors.Brown) })
        {
            WriteDisk($"Books/tide/bg/{name}.png", Png(color));
        }

        foreach (var name in new[] { "theme", "rain", "door" })
        {
            WriteDisk($"Books/tide/music/{name}.mp3", [1, 2, 3]);
        }

        // Clips are named after their file; a file that is not on the device fails to load.
        BookSoundMgr.ClipDecoder = path =>
        {
            Thread.Sleep(DecodeMilliseconds);
            return File.Exists(path) ? new AudioClip(Path.GetFileNameWithoutExtension(path), new float[4410], 44100, 1) : null;
        };

        var user = UserDataManager.Instance.m_UserData;
        user.m_iId = 1;
        user.m_sUniqueId = "u1";
        user.m_Moneys[MoneyType.Diamond] = diamonds;
        UserDataManager.Instance.SaveUserData();
        Boot();
    }

    public int DecodeMilliseconds { get; set; }

    public ManualClock Clock { get; } = new();

    public Engine Engine { get; private set; } = null!;

    public RecordingAudioDevice AudioDevice { get; private set; } = null!;

    public RecordingView View { get; } = new();

    public int Finishes { get; private set; }

    public BookReaderMgr Reader { get; private set; } = null!;

    public BookScriptCmdMgr Interpreter { get; private set; } = null!;

    public BookData Book { get; private set; } = null!;

    public BookDataManager Books { get; private set; } = null!;

    public StoryDataMgr Story => Reader.storyData;

    public int Diamonds => UserDataManager.Instance.m_UserData.GetDiamond();

    public IEnumerable<string> Errors => m_store.LogTexts(LogLevel.Error);

    public IEnumerable<string> Warnings => m_store.LogTexts(LogLevel.Warning);

    /// <summary>Opens the book and starts the chapter as the reading scene does, the window's start included.</summary>
    public void Open()
    {
        Reader.OpenBook(Book);
        Reader.StartReading();
        // The window shows the saved background before it starts the script.
        if (!string.IsNullOrEmpty(Story.sceneName) && Reader.sceneMgr?.LoadBG(Story.sceneName) != null)
        {
            View.ShowScene();
        }

        Reader.StartScript();
    }

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(0.25);
            Engine.RunFrame();
        }
    }

    /// <summary>Runs frames (with real time between them, for the decoding beside the main thread) until every clip load has ended.</summary>
    public void SettleAudio()
    {
        var sound = BookSoundMgr.Get()!;
        for (var i = 0; i < 500; i++)
        {
            Frame();
            if (sound.LoadsInProgress == 0)
            {
                return;
            }

            Thread.Sleep(2);
        }

        Assert.Fail("a clip never finished loading");
    }

    /// <summary>Runs frames until the interpreter waits (or the chapter ends); fails after too many.</summary>
    public void RunToWait(int maxFrames = 200)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Frame();
            if (Interpreter.IsWaiting() || Interpreter.IsFinish())
            {
                return;
            }
        }

        Assert.Fail("the chapter never waited");
    }

    /// <summary>A tap on the stream, as the reading window's handler makes it.</summary>
    public void Tap()
    {
        if (Interpreter.IsWaiting() && !Interpreter.IsCurCmdSwitchModule())
        {
            Interpreter.Continue();
        }
    }

    /// <summary>Taps through lines until a choice waits or the chapter ends.</summary>
    public void ReadToChoice(int maxTaps = 200)
    {
        for (var i = 0; i < maxTaps; i++)
        {
            RunToWait();
            if (Interpreter.IsFinish() || Interpreter.IsCurCmdSwitchModule())
            {
                return;
            }

            Tap();
        }

        Assert.Fail("too many taps");
    }

    /// <summary>Ends the run and starts another from the saved records, up to the window's start.</summary>
    public void Restart()
    {
        foreach (var go in m_objects)
        {
            GameObject.DestroyImmediate(go);
        }

        m_objects.Clear();
        m_store.Reload();
        UserDataManager.Instance.LoadUserData();
        Boot();
        View.Clear();
    }

    /// <summary>Replaces a chapter's script in the package, as a new version of the book would.</summary>
    public void WriteChapter(int chapter, string script)
    {
        m_package.Write($"Books/tide/script/chapter({chapter}).txt", script);
        m_package.Activate();
    }

    public void WriteDisk(string name, byte[] bytes)
    {
        var path = Path.Combine(m_data, "ResourcesDisk", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        foreach (var go in m_objects)
        {
            GameObject.DestroyImmediate(go);
        }

        m_package.Dispose();
        // Ends the run too: what this one set is gone for the next test.
        m_store.Dispose();
        Directory.Delete(m_data, recursive: true);
    }

    private static byte[] Png(SKColor color)
    {
        using var bitmap = new SKBitmap(4, 4);
        bitmap.Erase(color);
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }

    private void Boot()
    {
        Engine = new Engine(Clock);
        AudioDevice = new RecordingAudioDevice(Clock);
        Audio.Device = AudioDevice;
        var catalogue = new ConfigBookDataList();
        catalogue.values.Add(m_config);
        Books = new BookDataManager();
        Books.Init(catalogue);
        Book = Books.GetBook(BookId);

        var global = new GameObject("GlobalObj");
        global.AddComponent<FileSystemMgr>();
        global.AddComponent<SoundManager>();
        var scene = new GameObject("BookReader");
        Interpreter = scene.AddComponent<BookScriptCmdMgr>();
        scene.AddComponent<BookSceneMgr>();
        scene.AddComponent<BookRoleMgr>();
        scene.AddComponent<BookSoundMgr>();
        Reader = scene.AddComponent<BookReaderMgr>();
        m_objects.Add(global);
        m_objects.Add(scene);
        BookGameLinks.View = View;
        BookGameLinks.World = new World(this);
        // The components start before the window's start runs.
        Engine.RunFrame();
    }

    private sealed class World(ReadingFixture fixture) : IBookGameWorld
    {
        public void FinishChapter() => fixture.Finishes++;
    }
}

/// <summary>The reading window as the commands see it: what it was handed, in order.</summary>
public sealed class RecordingView : IBookGameView
{
    private ECmdType m_phoneMode = ECmdType.NULL;

    /// <summary>Every appended command with the save flag it came with.</summary>
    public List<(BookScriptCmd Cmd, bool IsUpdate)> Stream { get; } = [];

    public List<BookScriptCmd_SwitchModule> Choices { get; } = [];

    public List<(float Time, string Default)> TimedOptions { get; } = [];

    public int ScenesShown { get; private set; }

    public int ShopRequests { get; private set; }

    public BookScriptCmd_SwitchModule? ChoiceOnScreen { get; private set; }

    public IEnumerable<int> StreamIndices => Stream.Select(s => s.Cmd.index);

    public void AddBookScriptCmd(BookScriptCmd cmd, bool isUpdate)
    {
        var kind = cmd.GetCmdType();
        if (kind is ECmdType.PhoneCallBegin or ECmdType.PhoneTextBegin)
        {
            m_phoneMode = kind;
        }
        else if (kind is ECmdType.PhoneCallEnd or ECmdType.PhoneTextEnd)
        {
            m_phoneMode = ECmdType.NULL;
        }

        cmd.talkCmdType = m_phoneMode;
        Stream.Add((cmd, isUpdate));
        if (isUpdate)
        {
            BookGameRecord.SaveChapterRecord();
        }
    }

    public void ShowChoiceCmd(BookScriptCmd_SwitchModule choice)
    {
        Choices.Add(choice);
        ChoiceOnScreen = choice;
    }

    public void SetTimedOption(float time, string defaultOption) => TimedOptions.Add((time, defaultOption));

    public void ShowScene() => ScenesShown++;

    /// <summary>A tap on the button of the offered option with this letter, with the window's price check.</summary>
    public void Pick(string letter)
    {
        var choice = ChoiceOnScreen ?? throw new InvalidOperationException("no choice on screen");
        var option = choice.GetShowButtonCmdList().OfType<BookScriptCmd_SelectBranchOption>().First(o => o.option == letter);
        if (!option.IsAffordable())
        {
            ShopRequests++;
            return;
        }

        ChoiceOnScreen = null;
        option.OnSelectThis();
    }

    public void Clear()
    {
        Stream.Clear();
        Choices.Clear();
        ChoiceOnScreen = null;
        m_phoneMode = ECmdType.NULL;
    }
}
