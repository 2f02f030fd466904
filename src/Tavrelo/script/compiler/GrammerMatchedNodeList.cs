/*
 * Turns the end node of a matched pattern into a first-to-last chain of nodes and answers which
 * word was matched for each kind. SetProperty walks the parent links to fill the chain and then
 * indexes it by kind. OnMatched hands this list to the parser, which can read the words back
 * through the typed accessors, nearly all of which go through FindNode. The list holds the live
 * nodes and no copies of their values, so the accessors must be read before the tokens are reset
 * or matched against another line.
 */
using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

/// <summary>The chain of matched nodes of one complete match, with typed accessors for the words' values.</summary>
public class GrammerMatchedNodeList
{
    public List<GrammerNode> mTokenList = [];
    public BookScriptParser? mCmdCreator;

    // Where each kind first stands in the chain, plus one (0 where it is absent): a command's fields ask for
    // the words kind by kind, a dozen times for one line, and the chain is fixed once built.
    private readonly int[] m_firstOfKind = new int[(int)EGrammerTokenType.headof + 1];
    /// <summary>
    /// No list has a count of -1, so the first lookup builds the index even if SetProperty has not
    /// run. Later, only a change in the count triggers a rebuild.
    /// </summary>
    private int m_indexedCount = -1;

    public int length => mTokenList.Count;

    public void SetProperty(GrammerNode endNode, BookScriptParser? cmdCreator)
    {
        mTokenList.Clear();
        // The walk ends at a node without a token as well as at a missing parent, so a tokenless
        // root stays out of the chain. A null end node leaves the chain empty.
        for (var n = endNode; n != null && n.grammerToken != null; n = n.parNode)
        {
            // Nodes arrive last word first; inserting at the front restores pattern order, on
            // which "first" and "second" of a kind depend.
            mTokenList.Insert(0, n);
        }

        mCmdCreator = cmdCreator;
        IndexKinds();
    }

    private void IndexKinds()
    {
        Array.Clear(m_firstOfKind);
        // Going backwards lets the earliest node of a kind overwrite later ones: for role, number,
        // role the role entry is set to 3, then to 1.
        for (var i = mTokenList.Count - 1; i >= 0; i--)
        {
            var kind = (int)mTokenList[i].tokenType;
            // The unsigned cast turns a negative kind into a huge number, so one comparison checks
            // both bounds. Kinds outside the array stay unindexed and are found by scanning.
            if ((uint)kind < (uint)m_firstOfKind.Length)
            {
                m_firstOfKind[kind] = i + 1;
            }
        }

        m_indexedCount = mTokenList.Count;
    }

    /// <summary>
    /// An element with several alternatives is named by all of them joined with commas, so it is
    /// found only by that whole text, in exact case.
    /// </summary>
    public GrammerNode? FindNode(string name)
    {
        foreach (var n in mTokenList)
        {
            if (string.Equals(n.name, name, StringComparison.Ordinal))
            {
                return n;
            }
        }

        return null;
    }

    public GrammerNode? FindNode(EGrammerTokenType tokenType) => FindNode(tokenType, 0);

    /// <summary>
    /// The index counts occurrences of the kind from zero, not positions in the chain; too few
    /// occurrences give null.
    /// </summary>
    public GrammerNode? FindNode(EGrammerTokenType tokenType, int index)
    {
        var list = mTokenList;
        if (m_indexedCount != list.Count)
        {
            IndexKinds();
        }

        var from = 0;
        if ((uint)tokenType < (uint)m_firstOfKind.Length)
        {
            var first = m_firstOfKind[(int)tokenType] - 1;
            if (first < 0)
            {
                return null;
            }

            if (index == 0)
            {
                return list[first];
            }

            // The scan starts on the first occurrence itself, because that one still has to be
            // counted.
            from = first;
        }

        for (var i = from; i < list.Count; i++)
        {
            // The kind is tested first so that only matching nodes lower the index. For role, all,
            // role and index 1, the first role lowers it to 0, all leaves it alone, and the last
            // role is returned.
            if (list[i].tokenType == tokenType && index-- == 0)
            {
                return list[i];
            }
        }

        return null;
    }

    /// <summary>Where the first all text lies in the line, while it is a plain slice of it.</summary>
    internal bool TryAllSlice(out string line, out int start, out int length)
    {
        var node = FindNode(EGrammerTokenType.all);
        if (node != null)
        {
            // Reading the text as a string does not end the slice; joining words, assigning the
            // value or resetting the token does.
            return node.grammerToken.TryGetSlice(out line, out start, out length);
        }

        line = "";
        start = length = 0;
        return false;
    }

    /// <summary>The first all text copied into <paramref name="buffer"/> while it is words joined and never read as a string.</summary>
    internal bool TryCopyAllJoined(ref char[] buffer, out int length)
    {
        var node = FindNode(EGrammerTokenType.all);
        if (node != null)
        {
            // Reading the all property first caches the string and makes this return false, so try
            // the copy before it. The buffer may be swapped for a larger one, and only the first
            // length characters belong to the text.
            return node.grammerToken.TryCopyJoined(ref buffer, out length);
        }

        length = 0;
        return false;
    }

    /// <summary>
    /// Gives null when no parser is attached, or when the parser itself returns null.
    /// </summary>
    public BookScriptCmd? OnMatched() => mCmdCreator?.OnCreateCmd(this);

    /// <summary>
    /// An absent kind and an empty text both come back as "", so callers that must tell them apart
    /// check the Matched property.
    /// </summary>
    private string Text(EGrammerTokenType kind, int index = 0) => FindNode(kind, index)?.value ?? "";

    private bool Has(EGrammerTokenType kind) => FindNode(kind) != null;

    public bool captialMatched => Has(EGrammerTokenType.captial);
    public string captial => Text(EGrammerTokenType.captial);
    public bool numberMatched => Has(EGrammerTokenType.number);
    /// <summary>
    /// Zero stands for an absent number as well as a written 0; numberMatched separates the two.
    /// </summary>
    public float number => FindNode(EGrammerTokenType.number)?.floatValue ?? 0;
    public bool number2Matched => Has(EGrammerTokenType.number2);
    /// <summary>
    /// Looks up a kind of its own, unlike all2 and role2, which take the second node of the same
    /// kind.
    /// </summary>
    public float number2 => FindNode(EGrammerTokenType.number2)?.floatValue ?? 0;

    /// <summary>The number truncated toward zero; out-of-range values saturate.</summary>
    public int integer => (int)Math.Clamp(MathF.Truncate(number), int.MinValue, int.MaxValue);
    public bool faceMatched => Has(EGrammerTokenType.face);
    public EFaceExpress face => FindNode(EGrammerTokenType.face)?.faceValue ?? EFaceExpress.idle;
    public bool avatarMatched => Has(EGrammerTokenType.avatar);
    public EAvatar avatar => FindNode(EGrammerTokenType.avatar)?.avatarValue ?? EAvatar.outfit;
    public bool avatarconfignameMatched => Has(EGrammerTokenType.avatarconfigname);
    public string avatarconfigname => Text(EGrammerTokenType.avatarconfigname);
    public bool dialogMatched => Has(EGrammerTokenType.dialog);
    public EDialog dialog => FindNode(EGrammerTokenType.dialog)?.dialogValue ?? EDialog.normal;
    public bool allMatched => Has(EGrammerTokenType.all);
    public string all => Text(EGrammerTokenType.all);
    public string all2 => Text(EGrammerTokenType.all, 1);
    public bool titleMatched => Has(EGrammerTokenType.title);
    /// <summary>
    /// The dots replace only an absent title; one that is present but empty stays empty.
    /// </summary>
    public string title => FindNode(EGrammerTokenType.title)?.value ?? "...";
    public bool nameMatched => Has(EGrammerTokenType.name);
    public string name => Text(EGrammerTokenType.name);
    public bool headofMatched => Has(EGrammerTokenType.headof);
    public string headof => Text(EGrammerTokenType.headof);
    public bool compareMatched => Has(EGrammerTokenType.compare);
    public EConditionCompare compare => FindNode(EGrammerTokenType.compare)?.compareValue ?? EConditionCompare.Null;
    public bool mathopMatched => Has(EGrammerTokenType.mathop);
    public string mathop => Text(EGrammerTokenType.mathop);
    public bool sexMatched => Has(EGrammerTokenType.sex);
    public string sex => Text(EGrammerTokenType.sex);
    public bool standingMatched => Has(EGrammerTokenType.standing);
    public EActorStanding standing => FindNode(EGrammerTokenType.standing)?.standingValue ?? EActorStanding.player;
    public bool cameraposMatched => Has(EGrammerTokenType.camerapos);
    public EScenePos camerapos => FindNode(EGrammerTokenType.camerapos)?.cameraPosValue ?? EScenePos.middle;
    public bool effectMatched => Has(EGrammerTokenType.effect);
    public string effect => Text(EGrammerTokenType.effect);
    public bool itemMatched => Has(EGrammerTokenType.item);
    public string item => Text(EGrammerTokenType.item);
    public bool videoMatched => Has(EGrammerTokenType.video);
    public string video => Text(EGrammerTokenType.video);
    public bool itempropMatched => Has(EGrammerTokenType.itemprop);
    public string itemprop => Text(EGrammerTokenType.itemprop);
    public bool itemsignMatched => Has(EGrammerTokenType.itemsign);
    public string itemsign => Text(EGrammerTokenType.itemsign);
    public bool itemsearchingMatched => Has(EGrammerTokenType.itemsearching);
    public string itemsearching => Text(EGrammerTokenType.itemsearching);
    public bool allitemMatched => Has(EGrammerTokenType.allitem);
    public string allitem => Text(EGrammerTokenType.allitem);
    public bool propertylistMatched => Has(EGrammerTokenType.propertylist);
    /// <summary>
    /// Asks the token for its value on each read, so keep the result if it is needed more than
    /// once.
    /// </summary>
    public BookScriptCmdPropertyList? propertylist => FindNode(EGrammerTokenType.propertylist)?.propertyListValue;
    public bool roleMatched => Has(EGrammerTokenType.role);
    public string role => Text(EGrammerTokenType.role);
    public string role2 => Text(EGrammerTokenType.role, 1);
    public bool oneMatched => Has(EGrammerTokenType.one);
    public string one => Text(EGrammerTokenType.one);
    public bool colorMatched => Has(EGrammerTokenType.color);
    public ScriptColor color => FindNode(EGrammerTokenType.color)?.colorValue ?? ScriptColor.OpaqueBlack;
}
