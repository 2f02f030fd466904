using Tavrelo.Script.Compiler;

namespace Tavrelo.Script.Runtime;

/// <summary>How a line shown in the reading stream is drawn.</summary>
public enum EShownLine
{
    /// <summary>A speech bubble of the speaker.</summary>
    Talk,

    /// <summary>A thought bubble of the speaker.</summary>
    Thought,

    /// <summary>Narration: text with no speaker.</summary>
    Narration,

    /// <summary>A call begins with the speaker.</summary>
    CallBegin,

    CallEnd,

    /// <summary>Texting begins with the speaker.</summary>
    TextBegin,

    TextEnd,
}

/// <summary>A command the reading stream shows as one item: what the window draws and the transcript tells.</summary>
public interface IShownLine
{
    EShownLine Kind { get; }

    /// <summary>The role that speaks, is called or texted; empty text for narration.</summary>
    string Speaker { get; }

    /// <summary>What the line says, before display markup; empty text for a notice.</summary>
    string Text { get; }

    EFaceExpress Face { get; }
}
