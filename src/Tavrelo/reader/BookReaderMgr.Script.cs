/*
 * Lets commands reach the reader through one interface: story and book are its own fields, while
 * sound, background and model calls are forwarded to the loader and stage managers.
 */
using Tavrelo.Script.Model;
using Tavrelo.State;

namespace Tavrelo.Reader;

/// <summary>The reader as the running commands and the interpreter see it.</summary>
public sealed partial class BookReaderMgr : IBookReader
{
    string IBookReader.BookName => bookName;

    StoryDataMgr IBookReader.Story
    {
        get => storyData;
        set => storyData = value;
    }

    BookData? IBookReader.Book => book;

    string? IBookReader.MusicName
    {
        get => BookSoundMgr.Get()?.musicName;
        set => BookSoundMgr.Get()?.musicName = value;
    }

    void IBookReader.PlayAudio(string name, bool isMusic) => storyResLoader.PlayMusic(name, isMusic);

    void IBookReader.StopAudio(bool isMusic) => storyResLoader.StopAudio(isMusic);

    /// <summary>
    /// Without a scene manager the result is false, as for a picture that fails to load.
    /// </summary>
    bool IBookReader.LoadBackground(string name) => sceneMgr?.LoadBG(name) != null;

    void IBookReader.CheckResource(BookScriptCmd cmd, ResourceRef resource) => BookResourceCheck.Check(this, cmd, resource);

    void IBookReader.SetChangeModel(string from, string to) => roleMgr?.SetChangeModel(from, to);

    protected internal override void Awake()
    {
        base.Awake();
        // OnDestroy clears this link only while it still points here, so a later reader's
        // registration survives.
        BookGameLinks.Reader = this;
    }
}
