using Tavrelo.Platform;
using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

/// <summary>
/// The prefix tree of every registered pattern. A line is cut into words and all partial matches advance
/// together, word by word; at the end one complete match is chosen by priority and length.
/// </summary>
public class GrammerTree(IBookScriptData data)
{
    /// <summary>A tree whose book word lists are empty.</summary>
    public GrammerTree() : this(BookScriptData.NoBook) { }

    /// <summary>The book whose word lists the book-dependent token kinds accept.</summary>
    public IBookScriptData Data { get; } = data;

    public GrammerNode mRootNode = new();
    public List<string> mGrammerList = [];
    public GrammerTokenBuffer tokenBuffer = new();
    public HashSet<GrammerNode> matchedNodeList = [];
    public GrammerTreeMatchingTokenList curMatchingNodeList = new();

    // The nodes whose token's matched text is set in this line, by their number in the live list:
    // resetting only these equals resetting the whole tree.
    private int[] m_touched = new int[16];
    private int m_touchedCount;

    // The nodes whose token references a text it matched in, let go of when the text is done.
    private int[] m_holding = new int[16];
    private int m_holdingCount;
    private readonly ScriptWord m_word = new();

    // End nodes that took the current word, by number; the set above is filled from them only to report a tie.
    private int[] m_ends = new int[8];
    private int m_endCount;

    internal GrammerTextCache Texts { get; } = new();

    public void AddGrammer(string content, BookScriptParser cmdCreator)
    {
        mRootNode.tree = this;
        new GrammerNodeCompiler().Compile(content, mRootNode, cmdCreator);
    }

    public bool IsTokenSplitor(char c) => tokenBuffer.IsTokenSplitor(c);

    public GrammerMatchedNodeList? Compile(int lineNumber, string lineContent) => Compile(lineNumber, lineContent, 0, lineContent.Length);

    /// <summary>Matches the line of <paramref name="source"/> at <paramref name="lineStart"/>; the line is not copied out.</summary>
    internal GrammerMatchedNodeList? Compile(int lineNumber, string source, int lineStart, int lineLength)
    {
        ResetTouched();
        m_endCount = 0;
        matchedNodeList.Clear();
        curMatchingNodeList.Clear();
        tokenBuffer.SetBuffer(source, lineStart, lineLength);
        mRootNode.tree = this;
        mRootNode.AddChildToCurMatchingList();

        while (tokenBuffer.NextRange(out var start, out var length))
        {
            m_endCount = 0;
            m_word.Set(tokenBuffer.mBuffer, start, length);
            if (!curMatchingNodeList.TryCollect(m_word))
            {
                curMatchingNodeList.Update(m_word);
            }
        }

        if (m_endCount == 0)
        {
            return null;
        }

        var list = curMatchingNodeList;
        var ends = m_ends.AsSpan(0, m_endCount);
        GrammerNode? best = null;
        var bestPriority = int.MaxValue;
        var bestLength = -1;
        foreach (var id in ends)
        {
            var node = list.NodeOf(id);
            var priority = (int)node.grammerToken.GetPriority();
            var length = node.matchedNodeList.length;
            if (priority < bestPriority || (priority == bestPriority && length > bestLength))
            {
                best = node;
                bestPriority = priority;
                bestLength = length;
            }
        }

        var ties = 0;
        foreach (var id in ends)
        {
            var node = list.NodeOf(id);
            if ((int)node.grammerToken.GetPriority() == bestPriority && node.matchedNodeList.length == bestLength)
            {
                ties++;
            }
        }

        if (ties == 1)
        {
            return best!.matchedNodeList;
        }

        // The set of ends is only needed to report a tie, which is rare.
        foreach (var id in ends)
        {
            matchedNodeList.Add(list.NodeOf(id));
        }

        CompileLog.Error("ambiguous matching begin");
        foreach (var node in matchedNodeList)
        {
            PrintChain(node, true);
        }

        CompileLog.Error("ambiguous matching end");
        return null;
    }

    /// <summary>Lets go of the text last matched: tokens keep their words as places in it, which would hold a whole script.</summary>
    internal void ReleaseText()
    {
        ResetTouched();
        var list = curMatchingNodeList;
        foreach (var id in m_holding.AsSpan(0, m_holdingCount))
        {
            list.NodeOf(id).grammerToken.Release();
        }

        m_holdingCount = 0;
        tokenBuffer.SetBuffer("");
        m_word.Set("", 0, 0);
    }

    public void PrintChain(GrammerNode endNode, bool isError)
    {
        var chain = new List<GrammerNode>();
        for (var n = endNode; n != null && n != mRootNode; n = n.parNode)
        {
            chain.Insert(0, n);
        }

        var names = string.Concat(chain.Select(n => n.name + "\t"));
        var values = string.Concat(chain.Select(n => n.value + "\t"));
        if (isError)
        {
            CompileLog.Error(names);
            CompileLog.Error(values);
        }
        else
        {
            CompileLog.Info(names);
            CompileLog.Info(values);
        }
    }

    /// <summary>A debugging view for an editor; the reader has none.</summary>
    public void CreateDebugTransform() { }

    internal void Touch(GrammerToken token) => GrammerTreeMatchingTokenList.Push(ref m_touched, ref m_touchedCount, curMatchingNodeList.IdOf(token.node));

    internal void Hold(GrammerToken token) => GrammerTreeMatchingTokenList.Push(ref m_holding, ref m_holdingCount, curMatchingNodeList.IdOf(token.node));

    internal void AddMatched(GrammerNode node) => GrammerTreeMatchingTokenList.Push(ref m_ends, ref m_endCount, curMatchingNodeList.IdOf(node));

    private void ResetTouched()
    {
        var list = curMatchingNodeList;
        foreach (var id in m_touched.AsSpan(0, m_touchedCount))
        {
            list.NodeOf(id).grammerToken.ResetForLine();
        }

        m_touchedCount = 0;
    }
}

/// <summary>Reads one pattern text into a chain of elements and attaches it to the tree.</summary>
public class GrammerNodeCompiler
{
    public List<GrammerNode> mNodeList = [];
    public GrammerTokenBuffer mTokenBuffer = new();
    public GrammerNode? mCurNode;
    public bool mIsInBrace;

    public void Compile(string line, GrammerNode rootNode, BookScriptParser cmdCreator)
    {
        mTokenBuffer.SetSplitor(GrammerTokenBuffer.PatternSplitors);
        mTokenBuffer.SetBuffer(line);
        var escape = false;
        while (mTokenBuffer.NextToken(out var word))
        {
            if (!escape && word == "/")
            {
                escape = true;
                continue;
            }

            if (escape)
            {
                escape = false;
                if (mIsInBrace)
                {
                    mCurNode!.nameList.Add(word);
                }
                else
                {
                    AddElement(word);
                }

                continue;
            }

            if (mIsInBrace)
            {
                if (word == "]")
                {
                    mNodeList.Add(mCurNode!);
                    mIsInBrace = false;
                }
                else if (word != ",")
                {
                    mCurNode!.nameList.Add(word);
                }
            }
            else if (word == "[")
            {
                mCurNode = new GrammerNode();
                mIsInBrace = true;
            }
            else
            {
                AddElement(word);
            }
        }

        if (mIsInBrace)
        {
            CompileLog.Error("parse tree failed:" + line);
        }

        if (mNodeList.Count == 0)
        {
            return;
        }

        foreach (var node in mNodeList)
        {
            node.tree = rootNode.tree;
            node.Create();
        }

        var last = mNodeList[^1];
        last.isEnd = true;
        last.cmdCreator = cmdCreator;

        var current = rootNode;
        foreach (var node in mNodeList)
        {
            current = current.AddNode(node);
        }
    }

    private void AddElement(string word)
    {
        mCurNode = new GrammerNode();
        mCurNode.nameList.Add(word);
        mNodeList.Add(mCurNode);
    }
}
