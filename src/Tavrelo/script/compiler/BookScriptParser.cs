using Tavrelo.Platform;
using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

/// <summary>The base of every command grammar: registers patterns and turns a match into a command.</summary>
public class BookScriptParser
{
    public string bookName = "";
    public BookScriptParserList parser = null!;
    public BookScriptCmd? cmd;
    public TokenMatch tokenMatch = new();
    public int chapterIndex;
    public int lineNumber;
    public string content = "";

    public virtual void RegisterGrammer(GrammerTree grammerTree) { }

    public virtual BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m) => null;

    /// <summary>A new command of class T stamped with the line being compiled.</summary>
    public T AddCmd<T>() where T : BookScriptCmd, new()
    {
        var created = new T { lineNumber = parser.curLineNumber };
        created.SetLineContent(parser.CurLine);
        return created;
    }

    public void LogError(string msg) =>
        CompileLog.Error($"[{bookName} {chapterIndex}] script error: line={lineNumber} content={content} msg={msg}");

    /// <summary>Registers every pattern, in order.</summary>
    protected void Register(GrammerTree tree, params string[] patterns)
    {
        foreach (var p in patterns)
        {
            tree.AddGrammer(p, this);
        }
    }
}

/// <summary>
/// A grammar that makes one command class: it registers its patterns and stamps the command; a grammar adds
/// only how the matched words fill the command. A property list's problem reaches the command unless the
/// grammar found one of its own.
/// </summary>
public abstract class BookScriptParser<T>(params string[] patterns) : BookScriptParser where T : BookScriptCmd, new()
{
    private BookScriptCmdPropertyList? m_list;
    private bool m_listRead;

    public sealed override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, patterns);

    public sealed override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        m_list = null;
        m_listRead = false;
        var created = AddCmd<T>();
        Fill(created, m);
        if (!m_listRead && m.propertylistMatched)
        {
            m_list = m.propertylist;
        }

        if (string.IsNullOrEmpty(created.errorMsg) && !string.IsNullOrEmpty(m_list?.errorMsg))
        {
            created.errorMsg = m_list.errorMsg;
        }

        return created;
    }

    /// <summary>Sets the command's fields from the matched words.</summary>
    protected virtual void Fill(T c, GrammerMatchedNodeList m) { }

    /// <summary>The line's property list, parsed once per line; null when the line has none.</summary>
    protected BookScriptCmdPropertyList? PropertyList(GrammerMatchedNodeList m)
    {
        if (!m_listRead)
        {
            m_list = m.propertylist;
            m_listRead = true;
        }

        return m_list;
    }
}

