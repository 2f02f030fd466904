using Tavrelo.Config;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;
using Tavrelo.State;

namespace Tavrelo.Reader;

/// <summary>Reading a book: the story state a chapter starts from, the chapter's script, and the saved position.</summary>
public sealed partial class BookReaderMgr
{
    /// <summary>
    /// Takes the story state the current chapter continues from, gives every listed character an entry, and
    /// loads the chapter's script.
    /// </summary>
    public void StartReading()
    {
        if (book == null)
        {
            Platform.Log.Error("StartReading: no book is open");
            return;
        }

        var chapter = book.m_iChapterIndex + 1;
        storyData = BookGameRecord.ChooseChapterStart(book.GetId(), chapter);
        GiveListedRoles(storyData);
        LoadChapter(chapter);
        if (BookGameRecord.GetChapterRecord(book.GetId()) is { } saved && saved.chapter == chapter)
        {
            storyData = saved;
        }
    }

    /// <summary>
    /// The state the current chapter began from, which a resume replays the chapter over: after the first chapter
    /// the book record, else a new state; every listed character has an entry, as at the chapter's start.
    /// </summary>
    public StoryDataMgr ChapterStartState()
    {
        var chapter = book != null ? book.m_iChapterIndex + 1 : mCurChapterIndex;
        var start = book != null ? BookGameRecord.StartOfChapter(book.GetId(), chapter) : new StoryDataMgr { chapter = chapter, pickList = [] };
        GiveListedRoles(start);
        return start;
    }

    /// <summary>Called by the reading window once it has restored the background: resumes at the saved command.</summary>
    public void StartScript()
    {
        LinkStage();
        // The first command counts as a saved position once a loop has come back to it.
        if (storyData.cmdIndex > 0 || storyData.cmdRunCount > 1)
        {
            cmdMgr?.SetCurCmdIndex(storyData.cmdIndex);
        }
        else
        {
            // The chapter starts at its first command, which it is yet to take.
            storyData.cmdRunCount = 0;
        }
    }

    private void GiveListedRoles(StoryDataMgr data)
    {
        foreach (var row in configResList.OfKind(EResSubDir.role))
        {
            data.GetRole(row.sourceName);
        }
    }

    public void ResetBook()
    {
        LinkStage();
        roleMgr?.UnloadCurRole();
        cmdMgr?.Reset();
    }

    partial void HandChapterToInterpreter(string content, int chapter)
    {
        LinkStage();
        if (cmdMgr != null)
        {
            // The chapter compiles against this book's word lists, unless the interpreter was given others.
            cmdMgr.ScriptData ??= new BookReaderScriptData(this);
            cmdMgr.LoadChapterScript(content, chapter);
        }
    }

    /// <summary>The main character gets one more of the item; nothing when the book has none.</summary>
    public void AddItem(string item)
    {
        if (MainRole() is { } role)
        {
            role.SetItem(item, role.ItemCount(item) + 1);
        }
    }

    public bool IsItemGained(string item) => MainRole()?.IsItemGained(item) ?? false;

    public int ItemCount(string item) => MainRole()?.ItemCount(item) ?? 0;

    public int GetRoleProp(string role, string prop) => storyData.FindRole(role)?.GetProp(prop) ?? 0;

    public void SetRoleProp(string role, string prop, int v) => storyData.FindRole(role)?.SetProp(prop, v);

    public int GetRoleAvatar(string role, EAvatar avatar) => storyData.FindRole(role)?.FindAvatar(avatar)?.index ?? 0;

    /// <summary>The name the player gave a character, else the name asked for.</summary>
    public string GetRoleNickName(string roleName) =>
        storyData.FindRole(roleName)?.nickName is { Length: > 0 } nick ? nick : roleName;

    protected internal override void OnDestroy()
    {
        if (BookGameLinks.Reader == this)
        {
            BookGameLinks.Reader = null;
        }

        if (BookGameRecord.OpenBook() == book && book != null)
        {
            BookGameRecord.OpenBook = () => null;
            BookGameRecord.OpenStoryData = () => null;
        }
    }

    private DataStoryRole? MainRole() => mMainPlayerNames.Count > 0 ? storyData.GetRole(mMainPlayerNames[0]) : null;

    // The stage managers and the interpreter are objects of the reading scene; the reader only refers to them.
    private void LinkStage()
    {
        roleMgr ??= BookRoleMgr.Get();
        sceneMgr ??= BookSceneMgr.Get();
        cmdMgr ??= BookScriptCmdMgr.Get();
    }
}
