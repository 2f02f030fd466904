/*
 * Keeps the pairs in one array filled from the front, with Count marking the used part. Lookups go
 * through IndexOf, and both ways of adding, the indexer and TryAdd, ask it before they call
 * Append, which is what keeps keys unique. Nothing removes an entry, so a key's position is fixed
 * once it is added.
 */
using System.Collections;
using EPropertyName = Tavrelo.Script.Compiler.BookScriptCmdPropertyList.EPropertyName;

namespace Tavrelo.Script.Compiler;

/// <summary>
/// A property list's values by kind, in first-seen order. Lists hold one to three values, so a short array
/// searched in order is smaller and quicker than a hashed map, and every line of a chapter may carry one.
/// </summary>
public sealed class BookScriptCmdPropertyMap : IEnumerable<KeyValuePair<EPropertyName, string>>
{
    /// <summary>
    /// Null until the first Append. Loops stop at Count, which is 0 until then, so the array is not
    /// touched while it is null.
    /// </summary>
    private KeyValuePair<EPropertyName, string>[]? m_items;

    public int Count { get; private set; }

    public string this[EPropertyName key]
    {
        get => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException(key.ToString());
        set
        {
            // A known key is overwritten in place and so keeps its first-seen position.
            var at = IndexOf(key);
            if (at >= 0)
            {
                m_items![at] = new(key, value);
            }
            else
            {
                Append(key, value);
            }
        }
    }

    public bool TryAdd(EPropertyName key, string value)
    {
        if (IndexOf(key) >= 0)
        {
            return false;
        }

        Append(key, value);
        return true;
    }

    public bool ContainsKey(EPropertyName key) => IndexOf(key) >= 0;

    public bool TryGetValue(EPropertyName key, out string value)
    {
        var at = IndexOf(key);
        // A miss yields "" and not null; only the returned flag tells a missing key from an empty
        // value.
        value = at >= 0 ? m_items![at].Value : "";
        return at >= 0;
    }

    public string GetValueOrDefault(EPropertyName key, string fallback) => TryGetValue(key, out var value) ? value : fallback;

    public IEnumerator<KeyValuePair<EPropertyName, string>> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return m_items![i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int IndexOf(EPropertyName key)
    {
        for (var i = 0; i < Count; i++)
        {
            if (m_items![i].Key == key)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Does not look for the key itself, so callers must. Room starts at two and doubles when full:
    /// the third key makes it 4, the fifth 8.
    /// </summary>
    private void Append(EPropertyName key, string value)
    {
        if (m_items == null)
        {
            m_items = new KeyValuePair<EPropertyName, string>[2];
        }
        else if (Count == m_items.Length)
        {
            Array.Resize(ref m_items, Count * 2);
        }

        m_items[Count++] = new(key, value);
    }
}
