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

    // Tokens whose matched text is set in this line: resetting only these equals resetting the whole tree.
    // Held in a struct so that storing one skips the array covariance check of an open class.
    private readonly List<TouchedToken> m_touched = [];
    private readonly ScriptWord m_word = new();

    // End nodes that took the current word; the set above is filled from it once the line is done.
    private readonly List<GrammerNode> m_ends = [];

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
        foreach (var touched in m_touched)
        {
            touched.Token.matchedValue = "";
        }

        m_touched.Clear();
        m_ends.Clear();
        matchedNodeList.Clear();
        curMatchingNodeList.Clear();
        tokenBuffer.SetBuffer(source, lineStart, lineLength);
        mRootNode.tree = this;
        mRootNode.AddChildToCurMatchingList();

        while (tokenBuffer.NextRange(out var start, out var length))
        {
            m_ends.Clear();
            m_word.Set(tokenBuffer.mBuffer, start, length);
            curMatchingNodeList.Update(m_word);
        }

        if (m_ends.Count == 0)
        {
            return null;
        }

        GrammerNode? best = null;
        var bestPriority = int.MaxValue;
        var bestLength = -1;
        foreach (var node in m_ends)
        {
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
        foreach (var node in m_ends)
        {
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
        foreach (var node in m_ends)
        {
            matchedNodeList.Add(node);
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
        foreach (var touched in m_touched)
        {
            touched.Token.matchedValue = "";
        }

        m_touched.Clear();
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

    internal void Touch(GrammerToken token) => m_touched.Add(new TouchedToken(token));

    private readonly record struct TouchedToken(GrammerToken Token);

    internal void AddMatched(GrammerNode node) => m_ends.Add(node);
}

/// <summary>The nodes that may accept the next word, with the changes queued while a word is processed.</summary>
public class GrammerTreeMatchingTokenList
{
    // Live entries in the order their nodes are offered the word. An entry stands for one node, or for all
    // children of a node that took the previous word: those are offered through the parent's word index.
    private List<Entry> m_live = [];
    private List<Entry> m_next = [];
    private readonly List<Entry> m_added = [];
    private readonly List<GrammerNode> m_removed = [];
    private readonly List<GrammerNode> m_kept = [];
    private int m_step;

    /// <summary>The live nodes, children of a queued parent spelled out, as they would be offered the next word.</summary>
    public IEnumerable<GrammerNode> curMatchingNodeList => Expand(m_live).Concat(Expand(m_added));

    public void Add(GrammerNode node) => m_added.Add(new Entry(node, false));

    public void Remove(GrammerNode node)
    {
        node.pendingRemove = true;
        m_removed.Add(node);
    }

    public void Clear()
    {
        foreach (var n in m_removed)
        {
            n.pendingRemove = false;
        }

        m_live.Clear();
        m_next.Clear();
        m_added.Clear();
        m_removed.Clear();
    }

    public void Update(string token) => Update(ScriptWord.Of(token));

    public void Update(ScriptWord word)
    {
        if (m_removed.Count > 0)
        {
            DropRemoved();
        }

        if (m_added.Count > 0)
        {
            // A span copy: adding a list goes through its collection interface and a checked array copy.
            m_live.AddRange(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_added));
            m_added.Clear();
        }

        // Changes made while walking are queued, so the live list is never modified here.
        var step = ++m_step;
        var next = m_next;
        next.Clear();
        var live = m_live;
        var count = live.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = live[i];
            var node = entry.Node;
            if (entry.Children)
            {
                m_kept.Clear();
                node.OfferToChildren(word, m_kept, step);
                foreach (var child in m_kept)
                {
                    next.Add(new Entry(child, false));
                }

                continue;
            }

            var token = node.grammerToken;
            if (token.Accepts(word))
            {
                token.Take(word, node);
            }
            else
            {
                node.doneStep = step;
            }

            next.Add(entry);
        }

        // Nodes done in this step leave before the next one, as the queued removals would.
        var kept = 0;
        for (var i = 0; i < next.Count; i++)
        {
            if (next[i].Node.doneStep != step)
            {
                next[kept++] = next[i];
            }
        }

        next.RemoveRange(kept, next.Count - kept);
        m_next = live;
        m_live = next;
    }

    /// <summary>Queues a node's children for the next word.</summary>
    internal void AddChildrenOf(GrammerNode node)
    {
        if (node.childList.Count > 0)
        {
            m_added.Add(new Entry(node, true));
        }
    }

    /// <summary>Takes a node out of the live list at the end of the current step.</summary>
    internal void Drop(GrammerNode node) => node.doneStep = m_step;

    // Queued removals name single nodes, so queued parents are spelled out before the removed nodes leave.
    private void DropRemoved()
    {
        var spelled = Expand(m_live).Select(n => new Entry(n, false)).ToList();
        m_live.Clear();
        m_live.AddRange(spelled.Where(e => !e.Node.pendingRemove));
        foreach (var n in m_removed)
        {
            n.pendingRemove = false;
        }

        m_removed.Clear();
    }

    private static IEnumerable<GrammerNode> Expand(List<Entry> entries)
    {
        foreach (var entry in entries)
        {
            if (entry.Children)
            {
                foreach (var child in entry.Node.childList)
                {
                    yield return child;
                }
            }
            else
            {
                yield return entry.Node;
            }
        }
    }

    private readonly record struct Entry(GrammerNode Node, bool Children);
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
