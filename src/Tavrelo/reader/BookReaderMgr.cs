using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Script.Runtime;
using Tavrelo.State;

namespace Tavrelo.Reader;

/// <summary>
/// The book reader of the reading scene. Opening a book loads its resource lists and tables and builds the
/// character-name lists that the script grammar and the stage read; a chapter's script comes from the package.
/// </summary>
public sealed partial class BookReaderMgr : SingletonObject<BookReaderMgr>
{
    /// <summary>Speaker names for unnamed or unseen speakers, in the order they join the role list.</summary>
    public static readonly string[] UnknownRoleNames = ["???", "unknown", "housekeeper", "..."];

    public BookData? book;
    public ConfigBookData? bookConfig;
    public string bookName = "";
    public BookRoleMgr? roleMgr;
    public BookSceneMgr? sceneMgr;
    public BookScriptCmdMgr? cmdMgr;

    public ConfigBookAvatarList configAvatarList = new();
    public ConfigStoryAvatarEnList configAvatarEnList = new();
    public ConfigBookChapterResInfoList configChapterResList = new();
    public ConfigStoryItemPropList configItemPropList = new();
    public ConfigStoryItemSearchingList configItemSearchingList = new();
    public ConfigStoryItemSignList configItemSignList = new();
    public ConfigStoryItemCollectList configItemCollectList = new();
    public ConfigStoryItemVademecumList configItemVademecumList = new();
    public ConfigStoryItemJournalList configItemJournalList = new();
    public ConfigStoryPayItemList configPayItemList = new();
    public ConfigStoryUIItemDic configUIItemDic = new();
    public ConfigStoryMagicBookList configMagicBookList = new();
    public ConfigStoryResList configResList = new();
    public ConfigStoryClothList configClothList = new();
    public BookResLoader storyResLoader = new();
    public StoryDataMgr storyData = new();

    public List<string> mUnknownRoleList = [];
    public List<string> mRoleList = [];
    public int mCurChapterIndex;
    public List<string> mMainPlayerNames = [];

    /// <summary>The resource kinds whose short-name lists a book carries, in loading order.</summary>
    internal static readonly EResSubDir[] ResListKinds =
        [EResSubDir.role, EResSubDir.item, EResSubDir.bg, EResSubDir.effect, EResSubDir.music, EResSubDir.video];

    /// <summary>Opens the book the lobby chose; an entry the book table no longer lists cannot be opened.</summary>
    public void OpenBook(BookData book)
    {
        this.book = book;
        BookGameRecord.OpenBook = () => this.book;
        BookGameRecord.OpenStoryData = () => storyData;
        LinkStage();
        if (book.m_ConfigBookData == null)
        {
            Log.Error("打开书名:" + book.GetId() + " has no row in the book table");
            return;
        }

        OpenBook(book.m_ConfigBookData);
    }

    /// <summary>
    /// Loads the book's resource lists, tables and the shared accessory table, then the name lists. A failure
    /// is logged once and leaves the reader set up as far as it got.
    /// </summary>
    public void OpenBook(ConfigBookData book)
    {
        try
        {
            bookConfig = book;
            bookName = book.ResourceName;
            Log.Info("打开书名:" + bookName);

            mRoleList.Clear();
            storyResLoader.SetProperty(bookName);
            foreach (var kind in ResListKinds)
            {
                LoadResList(kind);
            }

            LoadTable("avatar", configAvatarList.LoadContent);
            LoadTable("avatar_en", configAvatarEnList.LoadContent);
            LoadTable("book_res_list", configChapterResList.LoadContent);
            LoadTable("item_prop", configItemPropList.LoadContent);
            LoadTable("item_searching", configItemSearchingList.LoadContent);
            LoadTable("item_sign", configItemSignList.LoadContent);
            LoadTable("item_collect", configItemCollectList.LoadContent);
            LoadTable("item_vademecum", configItemVademecumList.LoadContent);
            LoadTable("item_journal", configItemJournalList.LoadContent);
            LoadTable("pay_item", configPayItemList.LoadContent);
            LoadTable("ui_res", configUIItemDic.LoadContent);
            LoadTable("item_magic", configMagicBookList.LoadContent);

            var cloth = PackageStore.Current.ReadText("books/common/config/roleReload");
            if (cloth != null)
            {
                configClothList.LoadContent(cloth);
            }

            InitRoleNameList();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>Appends the book's short-name list of one kind; names are kept lower-cased, as written in <c>sourceName</c>.</summary>
    public void LoadResList(EResSubDir kind)
    {
        var text = LoadConfig(kind.ToString());
        if (text == null)
        {
            return;
        }

        var list = new ConfigStoryResList();
        list.LoadContent(kind.ToString(), text);
        foreach (var row in list.values)
        {
            row.subDir = kind;
            row.sourceName = row.name;
            row.name = row.name.ToLowerInvariant();
        }

        configResList.values.AddRange(list.values);
    }

    /// <summary>
    /// The book's characters (trimmed, lower case, in role-list order) followed by the unknown-speaker names;
    /// the first listed character is the player's own.
    /// </summary>
    public void InitRoleNameList()
    {
        mMainPlayerNames.Clear();
        foreach (var row in configResList.OfKind(EResSubDir.role))
        {
            mRoleList.Add(row.name.Trim().ToLowerInvariant());
            if (mMainPlayerNames.Count == 0)
            {
                mMainPlayerNames.Add(row.name.ToLowerInvariant());
            }
        }

        mUnknownRoleList.AddRange(UnknownRoleNames);
        mRoleList.AddRange(mUnknownRoleList);
    }

    /// <summary>A per-book table text: "books/(book)/config/(file)" from the package, or null.</summary>
    public string? LoadConfig(string resName) =>
        PackageStore.Current.ReadText(string.Format(null, "{0}/{1}/{2}", "books/" + bookName, "config", resName));

    public List<string> GetRoleList() => mRoleList;

    public List<string> GetUnknownRoleList() => mUnknownRoleList;

    public bool IsUnknownPlayer(string name) => mUnknownRoleList.Contains((name ?? "").ToLowerInvariant());

    public string GetMainPlayer() => mMainPlayerNames.Count > 0 ? mMainPlayerNames[0] : "";

    // Names added by the script keep their written case, so the comparison ignores case on both sides.
    public bool IsMainPlayer(string name) =>
        mMainPlayerNames.Contains((name ?? "").ToLowerInvariant(), StringComparer.OrdinalIgnoreCase);

    public void AddMainPlayer(string name) => mMainPlayerNames.Add(name);

    public void RemoveMainPlayer(string name) => mMainPlayerNames.Remove(name);

    private void LoadTable(string fileName, Action<string, string> load)
    {
        var text = LoadConfig(fileName);
        if (text != null)
        {
            load(fileName, text);
        }
    }
}
