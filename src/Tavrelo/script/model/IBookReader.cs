using Tavrelo.State;

namespace Tavrelo.Script.Model;

/// <summary>
/// What running commands and the interpreter ask of the book reader: the story state, the book's purchases,
/// the stage and the sound. The reader registers itself in <see cref="BookGameLinks.Reader"/>.
/// </summary>
public interface IBookReader
{
    string BookName { get; }

    /// <summary>The story state being read; a resume walk replaces it while it replays.</summary>
    StoryDataMgr Story { get; set; }

    /// <summary>A new story state as the chapter began: the book record's, or a first chapter's.</summary>
    StoryDataMgr ChapterStartState();

    /// <summary>The book open in the reader, with its purchases.</summary>
    BookData? Book { get; }

    /// <summary>Plays music (looping) or a sound.</summary>
    void PlayAudio(string name, bool isMusic);

    void StopAudio(bool isMusic);

    /// <summary>The music a resume walk passed last; started once the walk ends.</summary>
    string? MusicName { get; set; }

    /// <summary>Shows a background; false when the book has none of that name.</summary>
    bool LoadBackground(string name);

    /// <summary>
    /// Checks that a resource a command uses is on the device, noting a problem with the command when it is
    /// not, and requests its download (once per run).
    /// </summary>
    void CheckResource(BookScriptCmd cmd, ResourceRef resource);

    /// <summary>Shows one role with the figure of another from now on.</summary>
    void SetChangeModel(string from, string to);

    /// <summary>The main character gets one more of the item.</summary>
    void AddItem(string item);

    void AddMainPlayer(string name);

    void RemoveMainPlayer(string name);
}
