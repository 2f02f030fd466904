using Tavrelo.Platform;
using Tavrelo.Script.Runtime;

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
