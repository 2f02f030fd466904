using System.Collections;
using System.Text.RegularExpressions;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

/// <summary>
/// Compiles one chapter script: owns the grammar registry and the shared grammar tree, and yields the flat
/// initial frame (with sections) and the command tree that the interpreter runs.
/// </summary>
public partial class BookScriptParserList : SingletonObject<BookScriptParserList>
{
    /// <summary>A compiler for scripts of no book: the book word lists are empty.</summary>
    public BookScriptParserList() : this(BookScriptData.NoBook) { }

    /// <summary>A compiler for the scripts of the book <paramref name="data"/> describes.</summary>
    public BookScriptParserList(IBookScriptData data)
    {
        Data = data;
        mGrammerTree = new GrammerTree(data);
    }

    /// <summary>The book's word lists and story state: what the grammars accept and what conditions ask.</summary>
    public IBookScriptData Data { get; }

    public BookScriptCmd? prevSelectBranch;
    public GrammerTree mGrammerTree;
    public string mBookName = "";
    public int mChapter;
    public List<BookScriptParser> mParserList = [];
    public BookScriptCmdFrame mInitialFrame = new();
    public int curLineNumber;
    private TextSlice m_curLine = TextSlice.Of("");

    // While a script compiles: the naming of its sections, and the commands that failed, in list order.
    private BookScriptParserCmdSectionCreator? m_sections;
    private readonly List<BookScriptCmd> m_failed = [];
    private readonly List<ScriptProblem> m_problems = [];

    /// <summary>
    /// What the tree and the authoring checks found in the chapter last given to <see cref="ParseContent"/>, in
    /// the order found; each command also keeps its own. One compiler's problems are never another's.
    /// </summary>
    public IReadOnlyList<ScriptProblem> Problems => m_problems;

    /// <summary>The line being compiled.</summary>
    public string curContent
    {
        get => m_curLine.Text;
        set => m_curLine = TextSlice.Of(value);
    }

    /// <summary>The line being compiled, as its place in the text it comes from.</summary>
    internal TextSlice CurLine => m_curLine;

    // Once a script is done, what the compiler itself still holds (the last line, the announcing command, each
    // grammar's last command) gets copies of its texts, so the compiler keeps no hold on the whole script.
    private void ReleaseScript()
    {
        mGrammerTree.ReleaseText();
        m_curLine = TextSlice.Of(m_curLine.Text);
        prevSelectBranch?.OwnTexts();
        foreach (var grammar in mParserList)
        {
            grammar.cmd?.OwnTexts();
        }
    }

    public bool ParseContent(string bookName, int chapter, string content)
    {
        mBookName = bookName;
        mChapter = chapter;
        mInitialFrame = new BookScriptCmdFrame();
        m_problems.Clear();
        InitParser();
        ParseScript(content);
        return true;
    }

    /// <summary>Compiles a script built into the package; false when there is none.</summary>
    public bool Parse(string bookName, int chapter, string fileName)
    {
        var text = PackageStore.Current.ReadText(fileName);
        if (text == null)
        {
            return false;
        }

        ParseContent(bookName, chapter, text);
        return true;
    }

    /// <summary>Compiles more lines onto the current initial frame.</summary>
    public bool Compile(string content)
    {
        InitParser();
        ParseScript(content);
        return true;
    }

    public BookScriptCmdFrame GetInitialFrame() => mInitialFrame;

    public BookScriptCmdFrame BuildCmdTree()
    {
        var tree = new BookScriptParserCmdTree();
        var frame = tree.ParseCmds(mInitialFrame.cmdList);
        m_problems.AddRange(tree.Problems);
        return frame;
    }

    private void Report(BookScriptCmd cmd, string msg)
    {
        cmd.LogError(msg);
        m_problems.Add(new ScriptProblem(cmd, msg));
    }

    public T AddCmd<T>() where T : BookScriptCmd, new() => mInitialFrame.AddCmd<T>();

    public void InitParser()
    {
        if (mParserList.Count > 0)
        {
            return;
        }

        mParserList.AddRange(CreateGrammars());
        foreach (var grammar in mParserList)
        {
            grammar.parser = this;
            grammar.bookName = mBookName;
            grammar.RegisterGrammer(mGrammerTree);
        }

        mGrammerTree.CreateDebugTransform();
    }

    public void ParseScript(string script)
    {
        m_sections = new BookScriptParserCmdSectionCreator();
        m_failed.Clear();
        try
        {
            // One command at most per line, and the End command: sized once, the list never grows by copying.
            var cmdList = mInitialFrame.cmdList;
            cmdList.Capacity = Math.Max(cmdList.Capacity, cmdList.Count + script.AsSpan().Count('\n') + 3);

            // Sections are named and failures noted as the commands come, so the list is walked once for all.
            foreach (var cmd in cmdList)
            {
                Note(cmd);
            }

            // Lines are found as they are compiled: a table of a chapter's lines would be a large array per compile.
            var lines = new ScriptLines(script);
            while (lines.MoveNext())
            {
                var cmd = CompileLine(script, lines.Current);
                if (cmd != null)
                {
                    Place(cmd);
                }
            }
        }
        finally
        {
            ReleaseScript();
        }

        var before = mInitialFrame.cmdList.Count;
        mInitialFrame.AddEndCmd();
        if (mInitialFrame.cmdList.Count > before)
        {
            Note(mInitialFrame.cmdList[^1]);
        }

        // A command's failure is set while its own line compiles, so what was noted is what the list holds.
        foreach (var cmd in m_failed)
        {
            CompileLog.Error($"[{mBookName}][chapter {mChapter}][line {cmd.lineNumber}][script {cmd.lineContent}]:{cmd.errorMsg}");
        }

        m_failed.Clear();
        m_sections = null;
    }

    /// <summary>Puts the next command at the end of the list.</summary>
    private void Place(BookScriptCmd cmd)
    {
        mInitialFrame.cmdList.Add(cmd);
        Note(cmd);
    }

    private void Note(BookScriptCmd cmd)
    {
        m_sections!.Visit(cmd);
        if (!string.IsNullOrEmpty(cmd.errorMsg))
        {
            m_failed.Add(cmd);
        }
    }

    /// <summary>The lines to compile, trimmed, in order: no empty lines, no comments, nothing from "//end" on.</summary>
    private struct ScriptLines(string script)
    {
        private int m_start;
        private int m_number = -1;
        private bool m_done;

        public ScriptLine Current { get; private set; }

        public bool MoveNext()
        {
            while (!m_done && m_start <= script.Length)
            {
                m_number++;
                var start = m_start;
                var lf = script.IndexOf('\n', start);
                var end = lf < 0 ? script.Length : lf;
                m_start = end + 1;
                m_done = lf < 0;
                var line = script.AsSpan(start, end - start);
                var trimmed = line.Trim();
                if (trimmed.Length == 0)
                {
                    continue;
                }

                if (trimmed.StartsWith("//end"))
                {
                    m_done = true;
                    return false;
                }

                if (!trimmed.StartsWith("//"))
                {
                    var lead = line.Length - line.TrimStart().Length;
                    Current = new ScriptLine(m_number, start + lead, trimmed.Length);
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Where one line to compile sits in the script, and its 0-based number.</summary>
    private readonly record struct ScriptLine(int Number, int Start, int Length);

    // The line is matched where it lies in the script, and the command keeps that place: no copy of the line.
    private BookScriptCmd? CompileLine(string script, ScriptLine line) => CompileLine(line.Number, script, line.Start, line.Length);

    public BookScriptCmd? CompileLine(int i, string scriptLine) => CompileLine(i, scriptLine, 0, scriptLine.Length);

    private BookScriptCmd? CompileLine(int i, string source, int start, int length)
    {
        curLineNumber = i;
        m_curLine = new TextSlice(source, start, length);
        BookScriptCmd? cmd;
        var matched = mGrammerTree.Compile(i, source, start, length);
        if (matched != null)
        {
            cmd = matched.OnMatched();
            if (cmd == null)
            {
                return null;
            }

            cmd.SetLineContent(m_curLine);
            cmd.lineNumber = i;
        }
        else
        {
            CompileLog.Error($"[book {mBookName}][chapter {mChapter}][line {i + 1}][script:{m_curLine.Text}]");
            cmd = AddCmd<BookScriptCmd_Error>();
            cmd.lineNumber = i + 1;
            cmd.SetLineContent(m_curLine);
        }

        cmd.chapterIndex = mChapter;
        return cmd;
    }

    public void CheckGrammer()
    {
        CheckCmdPairs();
        CheckGoto();
    }

    public void CheckCmdPairs()
    {
        CheckCmdPair(ECmdType.Begin, ECmdType.End);
        CheckCmdPair(ECmdType.CloseUpBegin, ECmdType.CloseUpEnd);
        CheckCmdPair(ECmdType.LightBegin, ECmdType.LightEnd);
        CheckCmdPair(ECmdType.FootPrintBegin, ECmdType.FootPrintEnd);
        CheckCmdPair(ECmdType.MaskBegin, ECmdType.MaskEnd);
        CheckCmdPair(ECmdType.PhoneCallBegin, ECmdType.PhoneCallEnd);
        CheckCmdPair(ECmdType.PhoneTextBegin, ECmdType.PhoneTextEnd);
        CheckCmdPair(ECmdType.VagueBegin, ECmdType.VagueEnd);
        CheckCmdPair(ECmdType.VideoBegin, ECmdType.VideoEnd);
        CheckCmdPair(ECmdType.LetterSpineOpen, ECmdType.LetterSpineClose);
        CheckCmdPair(ECmdType.OpenEye, ECmdType.CloseEye);
    }

    public void CheckCmdPair(ECmdType beginType, ECmdType endType)
    {
        BookScriptCmd? open = null;
        foreach (var cmd in mInitialFrame.cmdList)
        {
            var type = cmd.GetCmdType();
            if (type == beginType)
            {
                if (open != null)
                {
                    Report(open, "pair not matched:" + open.lineContent);
                    return;
                }

                open = cmd;
            }
            else if (type == endType)
            {
                if (open == null)
                {
                    Report(cmd, "pair not matched" + cmd.lineContent);
                    return;
                }

                open = null;
            }
        }
    }

    public void CheckGoto()
    {
        var flags = new HashSet<string>(StringComparer.Ordinal);
        foreach (var cmd in mInitialFrame.cmdList)
        {
            if (cmd is BookScriptCmd_Flag flag && cmd.GetCmdType() == ECmdType.Flag && !flags.Add(flag.flag))
            {
                Report(cmd, "flag exist");
            }
        }

        foreach (var cmd in mInitialFrame.cmdList)
        {
            if (cmd is BookScriptCmd_Goto jump && !flags.Contains(jump.flag))
            {
                Report(cmd, "flag not found");
            }
        }
    }

    /// <summary>Checks each command's resources, one command per frame.</summary>
    public IEnumerator CoCheckCmdRes()
    {
        foreach (var cmd in mInitialFrame.cmdList.ToList())
        {
            var before = cmd.Problems.Count;
            cmd.CheckResExist();
            for (var k = before; k < cmd.Problems.Count; k++)
            {
                m_problems.Add(new ScriptProblem(cmd, cmd.Problems[k]));
            }

            yield return new WaitForEndOfFrame();
        }
    }

    [GeneratedRegex(@"^\w*$")]
    internal static partial Regex SectionFlagRegex();
}
