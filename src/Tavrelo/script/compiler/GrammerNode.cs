using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

/// <summary>One element of one or more patterns in the grammar tree.</summary>
public sealed class GrammerNode
{
    private static readonly Dictionary<string, EGrammerTokenType> s_kinds =
        Enum.GetValues<EGrammerTokenType>().ToDictionary(k => k.ToString(), k => k, StringComparer.Ordinal);

    public GrammerTree tree = null!;
    public string name = "";
    public EGrammerTokenType tokenType = EGrammerTokenType.unknown;
    public List<string> nameList = [];
    public GrammerToken grammerToken = null!;
    public GrammerNode? parNode;
    public List<GrammerNode> childList = [];
    public bool isEnd;
    public BookScriptParser? cmdCreator;
    public GrammerMatchedNodeList? mMatchedNodeList;

    // Queued for removal from the live list; lets a matching step drop nodes in one pass.
    internal bool pendingRemove;

    // The matching step in which this node took a word or failed one: it leaves the live list after that step.
    internal int doneStep = -1;

    // The node's number in the tree's live list.
    internal int matchId = -1;

    private GrammerChildIndex? m_index;

    // The token when it collects plainly, found on first request.
    private GrammerTokenAll? m_collector;
    private bool m_collectorKnown;

    /// <summary>The cached result object of this end node, created on first request.</summary>
    public GrammerMatchedNodeList matchedNodeList
    {
        get
        {
            if (mMatchedNodeList == null)
            {
                mMatchedNodeList = new GrammerMatchedNodeList();
                mMatchedNodeList.SetProperty(this, cmdCreator);
            }

            return mMatchedNodeList;
        }
    }

    /// <summary>Chooses the token from the element's names.</summary>
    public void Create()
    {
        var first = nameList.Count > 0 ? nameList[0] : "";
        if (s_kinds.TryGetValue(first, out var kind) && kind != EGrammerTokenType.unknown)
        {
            tokenType = kind;
            grammerToken = CreateKind(kind);
        }
        else if (nameList.Count > 1)
        {
            var list = new GrammerTokenStrList();
            foreach (var n in nameList)
            {
                list.AddStr(n);
            }

            grammerToken = list;
        }
        else
        {
            var str = new GrammerTokenStr();
            str.Set(first.StartsWith('/') ? first[1..] : first);
            grammerToken = str;
        }

        grammerToken.node = this;
        name = string.Join(",", nameList);
    }

    private GrammerToken CreateKind(EGrammerTokenType kind)
    {
        switch (kind)
        {
            case EGrammerTokenType.begin: return new GrameerTokenBegin();
            case EGrammerTokenType.role: return new GrammerTokenRole(tree.Data);
            case EGrammerTokenType.captial: return new GrammerTokenCaptial();
            case EGrammerTokenType.number:
            case EGrammerTokenType.number2: return new GrammerTokenNumber();
            case EGrammerTokenType.face: return new GrammerTokenFace();
            case EGrammerTokenType.avatar: return new GrammerTokenAvatar();
            case EGrammerTokenType.avatarconfigname: return new GrammerTokenAvatarConfigName(tree.Data);
            case EGrammerTokenType.dialog: return new GrammerTokenDialog();
            case EGrammerTokenType.all: return new GrammerTokenAll();
            case EGrammerTokenType.title: return new GrammerTokenTitle();
            case EGrammerTokenType.name: return new GrammerTokenName();
            case EGrammerTokenType.compare: return new GrammerTokenCompare();
            case EGrammerTokenType.mathop: return new GrammerTokenMathOp();
            case EGrammerTokenType.sex: return new GrammerTokenSex();
            case EGrammerTokenType.standing: return new GrammerTokenStanding();
            case EGrammerTokenType.camerapos: return new GrammerTokenCameraPos();
            case EGrammerTokenType.effect: return new GrammerTokenEffect(tree.Data);
            case EGrammerTokenType.item: return new GrammerTokenItem(tree.Data);
            case EGrammerTokenType.video: return new GrammerTokenVideo(tree.Data);
            case EGrammerTokenType.itemprop: return new GrammerTokenItemProp(tree.Data);
            case EGrammerTokenType.itemsign: return new GrammerTokenItemSign(tree.Data);
            case EGrammerTokenType.itemsearching: return new GrammerTokenItemSearching(tree.Data);
            case EGrammerTokenType.allitem: return new GrammerTokenAllItem(tree.Data);
            case EGrammerTokenType.propertylist: return new GrammerTokenPropertyList();
            case EGrammerTokenType.one: return new GrammerTokenOne();
            case EGrammerTokenType.color: return new GrammerTokenColor();
            case EGrammerTokenType.headof:
                var head = new GrammerTokenHeadOf();
                if (nameList.Count == 2)
                {
                    head.SetProperty(nameList[1]);
                }
                else
                {
                    CompileLog.Error("HeadOf grammer failed");
                }

                return head;
            default: return new GrammerTokenStr();
        }
    }

    /// <summary>Attaches an element below this node, merging it into a sibling of the same name.</summary>
    public GrammerNode AddNode(GrammerNode node)
    {
        var existing = FindChildNode(node.name);
        if (existing == null)
        {
            node.parNode = this;
            childList.Add(node);
            m_index = null;
            return node;
        }

        if ((existing.isEnd && node.isEnd) || (existing.cmdCreator != null && node.cmdCreator != null))
        {
            CompileLog.Error("two grammer has same end:" + existing.cmdCreator?.GetType().Name);
        }

        if (node.isEnd)
        {
            existing.isEnd = true;
        }

        if (node.cmdCreator != null)
        {
            existing.cmdCreator = node.cmdCreator;
            existing.mMatchedNodeList = null;
        }

        return existing;
    }

    public GrammerNode? FindChildNode(string childName)
    {
        foreach (var child in childList)
        {
            if (string.Equals(child.name, childName, StringComparison.Ordinal))
            {
                return child;
            }
        }

        return null;
    }

    public void Reset()
    {
        grammerToken?.matchedValue = "";
        foreach (var child in childList)
        {
            child.Reset();
        }
    }

    /// <summary>Queues the children for the next word and this node for removal.</summary>
    public void AddChildToCurMatchingList()
    {
        var list = tree.curMatchingNodeList;
        list.AddChildrenOf(this);
        list.Drop(this);
    }

    /// <summary>
    /// Hands the word to each child that accepts it, in the children's order. Children that only take fixed
    /// words are found through an index by word, so the many that cannot take it are not asked. Children that
    /// took the word and stay live (the collecting kinds) are kept in <paramref name="kept"/> for the next word.
    /// </summary>
    internal bool OfferToChildren(ScriptWord word, GrammerTreeMatchingTokenList? kept = null, int step = 0)
    {
        var index = m_index;
        if (index == null || index.ChildCount != childList.Count)
        {
            index = m_index = GrammerChildIndex.Build(childList);
        }

        var literal = index.Find(word);
        var others = index.Others;
        var a = 0;
        var b = 0;
        var accepted = false;
        while (a < literal.Length || b < others.Length)
        {
            // A child found by the word in the index takes it by construction: only the others are asked.
            var byWord = b >= others.Length || (a < literal.Length && literal[a] < others[b]);
            var at = byWord ? literal[a++] : others[b++];
            var child = childList[at];
            var token = child.grammerToken;
            if (!byWord && !token.Accepts(word))
            {
                continue;
            }

            token.Take(word, child);
            accepted = true;
            if (kept != null && child.doneStep != step)
            {
                kept.Keep(child);
            }
        }

        return accepted;
    }

    /// <summary>Whether no child could take the word: none asks for itself, and no fixed word begins so.</summary>
    internal bool NoChildTakes(ScriptWord word)
    {
        var index = m_index;
        if (index == null || index.ChildCount != childList.Count)
        {
            index = m_index = GrammerChildIndex.Build(childList);
        }

        return index.Others.Length == 0 && index.Find(word).IsEmpty;
    }

    /// <summary>The collecting token of this node when it collects as <see cref="GrammerTokenAll"/> does, with no rule of its own.</summary>
    internal GrammerTokenAll? PlainCollector
    {
        get
        {
            if (!m_collectorKnown)
            {
                var type = grammerToken?.GetType();
                var plain = grammerToken is GrammerTokenAll
                    && type!.GetMethod(nameof(GrammerToken.Take), [typeof(ScriptWord), typeof(GrammerNode)])?.DeclaringType == typeof(GrammerTokenAll)
                    && type.GetMethod(nameof(GrammerToken.Accepts), [typeof(ScriptWord)])?.DeclaringType == typeof(GrammerTokenAll);
                m_collector = plain ? (GrammerTokenAll)grammerToken! : null;
                m_collectorKnown = true;
            }

            return m_collector;
        }
    }

    public bool Match(string token) => grammerToken.IsMatch(token);

    public string value => grammerToken.matchedValue;

    public float floatValue => (grammerToken as GrammerTokenNumber)?.value ?? 0;

    public EFaceExpress faceValue => (grammerToken as GrammerTokenFace)?.value ?? EFaceExpress.idle;

    public EDialog dialogValue => (grammerToken as GrammerTokenDialog)?.value ?? EDialog.normal;

    public EAvatar avatarValue => (grammerToken as GrammerTokenAvatar)?.value ?? EAvatar.outfit;

    public EConditionCompare compareValue => (grammerToken as GrammerTokenCompare)?.value ?? EConditionCompare.Null;

    public EActorStanding standingValue => (grammerToken as GrammerTokenStanding)?.value ?? EActorStanding.player;

    public EScenePos cameraPosValue => (grammerToken as GrammerTokenCameraPos)?.value ?? EScenePos.middle;

    public BookScriptCmdPropertyList? propertyListValue => (grammerToken as GrammerTokenPropertyList)?.Value();

    public ScriptColor colorValue => (grammerToken as GrammerTokenColor)?.value ?? ScriptColor.OpaqueBlack;
}
