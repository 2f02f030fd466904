using System.Runtime.CompilerServices;

namespace Tavrelo.Script.Compiler;

/// <summary>The nodes that may accept the next word, with the changes queued while a word is processed.</summary>
public class GrammerTreeMatchingTokenList
{
    // Nodes are known by a number here, so the lists a word moves through hold numbers: moving an entry
    // stores no reference and needs no write barrier. An entry is a node's number times two, plus one when it
    // stands for all children of a node that took the previous word: those are offered through the parent's
    // word index.
    private GrammerNode[] m_nodes = new GrammerNode[64];
    private int m_nodeCount;

    private int[] m_live = new int[16];
    private int m_liveCount;
    private int[] m_next = new int[16];
    private int m_nextCount;
    private int[] m_added = new int[16];
    private int m_addedCount;
    private readonly List<GrammerNode> m_removed = [];
    private int m_step;

    /// <summary>The live nodes, children of a queued parent spelled out, as they would be offered the next word.</summary>
    public IEnumerable<GrammerNode> curMatchingNodeList => Expand(m_live[..m_liveCount]).Concat(Expand(m_added[..m_addedCount]));

    public void Add(GrammerNode node) => Push(ref m_added, ref m_addedCount, IdOf(node) << 1);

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

        m_liveCount = 0;
        m_nextCount = 0;
        m_addedCount = 0;
        m_removed.Clear();
    }

    public void Update(string token) => Update(ScriptWord.Of(token));

    public void Update(ScriptWord word)
    {
        if (m_removed.Count > 0)
        {
            DropRemoved();
        }

        if (m_addedCount > 0)
        {
            EnsureRoom(ref m_live, m_liveCount + m_addedCount);
            Array.Copy(m_added, 0, m_live, m_liveCount, m_addedCount);
            m_liveCount += m_addedCount;
            m_addedCount = 0;
        }

        // Changes made while walking are queued, so the live list is never modified here.
        var step = ++m_step;
        m_nextCount = 0;
        var live = m_live;
        var count = m_liveCount;
        var nodes = m_nodes;
        for (var i = 0; i < count; i++)
        {
            var entry = live[i];
            var node = nodes[entry >> 1];
            if ((entry & 1) != 0)
            {
                node.OfferToChildren(word, this, step);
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

            Push(ref m_next, ref m_nextCount, entry);
        }

        // Nodes done in this step leave before the next one, as the queued removals would. Nodes numbered
        // during the walk may have moved the table.
        nodes = m_nodes;
        var next = m_next;
        var kept = 0;
        for (var i = 0; i < m_nextCount; i++)
        {
            var entry = next[i];
            if (nodes[entry >> 1].doneStep != step)
            {
                next[kept++] = entry;
            }
        }

        m_next = live;
        m_live = next;
        m_liveCount = kept;
        m_nextCount = 0;
    }

    /// <summary>
    /// Gives the word straight to the only live node when that node collects words and none of its children
    /// could take this one: the walk of <see cref="Update"/> would come to the same. Most words of a line are
    /// its text, collected this way.
    /// </summary>
    internal bool TryCollect(ScriptWord word)
    {
        if (m_liveCount != 1 || m_addedCount != 0 || m_removed.Count != 0 || (m_live[0] & 1) != 0)
        {
            return false;
        }

        var node = m_nodes[m_live[0] >> 1];
        var collector = node.PlainCollector;
        if (collector == null || !node.NoChildTakes(word))
        {
            return false;
        }

        collector.Collect(word, node);
        return true;
    }

    /// <summary>Keeps a child that took the word and stays live (a collecting kind) for the next word.</summary>
    internal void Keep(GrammerNode child) => Push(ref m_next, ref m_nextCount, IdOf(child) << 1);

    /// <summary>Queues a node's children for the next word.</summary>
    internal void AddChildrenOf(GrammerNode node)
    {
        if (node.childList.Count > 0)
        {
            Push(ref m_added, ref m_addedCount, (IdOf(node) << 1) | 1);
        }
    }

    /// <summary>Takes a node out of the live list at the end of the current step.</summary>
    internal void Drop(GrammerNode node) => node.doneStep = m_step;

    /// <summary>The node's number in this list, given on first use.</summary>
    internal int IdOf(GrammerNode node)
    {
        var id = node.matchId;
        if ((uint)id < (uint)m_nodeCount && ReferenceEquals(m_nodes[id], node))
        {
            return id;
        }

        if (m_nodeCount == m_nodes.Length)
        {
            Array.Resize(ref m_nodes, m_nodes.Length * 2);
        }

        m_nodes[m_nodeCount] = node;
        node.matchId = m_nodeCount;
        return m_nodeCount++;
    }

    internal GrammerNode NodeOf(int id) => m_nodes[id];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Push(ref int[] list, ref int count, int entry)
    {
        if (count == list.Length)
        {
            Array.Resize(ref list, list.Length * 2);
        }

        list[count++] = entry;
    }

    private static void EnsureRoom(ref int[] list, int size)
    {
        if (list.Length < size)
        {
            Array.Resize(ref list, Math.Max(size, list.Length * 2));
        }
    }

    // Queued removals name single nodes, so queued parents are spelled out before the removed nodes leave.
    private void DropRemoved()
    {
        var spelled = Expand(m_live[..m_liveCount]).Where(n => !n.pendingRemove).Select(n => IdOf(n) << 1).ToArray();
        m_liveCount = 0;
        foreach (var entry in spelled)
        {
            Push(ref m_live, ref m_liveCount, entry);
        }

        foreach (var n in m_removed)
        {
            n.pendingRemove = false;
        }

        m_removed.Clear();
    }

    private IEnumerable<GrammerNode> Expand(int[] entries)
    {
        foreach (var entry in entries)
        {
            var node = m_nodes[entry >> 1];
            if ((entry & 1) != 0)
            {
                foreach (var child in node.childList)
                {
                    yield return child;
                }
            }
            else
            {
                yield return node;
            }
        }
    }
}
