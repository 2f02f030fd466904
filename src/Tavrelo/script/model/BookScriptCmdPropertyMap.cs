using System.Collections;
using EPropertyName = Tavrelo.Script.Model.BookScriptCmdPropertyList.EPropertyName;

namespace Tavrelo.Script.Model;

/// <summary>
/// A property list's values by kind, in first-seen order. Lists hold one to three values, so a short array
/// searched in order is smaller and quicker than a hashed map, and every line of a chapter may carry one.
/// A value kept inside its property list rather than an object of its own: a chapter holds thousands of lists.
/// </summary>
public struct BookScriptCmdPropertyMap : IEnumerable<KeyValuePair<EPropertyName, string>>
{
    // Most lists hold one value: it is kept inline, and only the values after it go to an array.
    private EPropertyName m_firstKey;
    private string? m_firstValue;
    private KeyValuePair<EPropertyName, string>[]? m_rest;

    public int Count { get; private set; }

    public string this[EPropertyName key]
    {
        readonly get => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException(key.ToString());
        set
        {
            var at = IndexOf(key);
            if (at == 0)
            {
                m_firstValue = value;
            }
            else if (at > 0)
            {
                m_rest![at - 1] = new(key, value);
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

    public readonly bool ContainsKey(EPropertyName key) => IndexOf(key) >= 0;

    public readonly bool TryGetValue(EPropertyName key, out string value)
    {
        var at = IndexOf(key);
        value = at < 0 ? "" : At(at).Value;
        return at >= 0;
    }

    public readonly string GetValueOrDefault(EPropertyName key, string fallback) => TryGetValue(key, out var value) ? value : fallback;

    public readonly Enumerator GetEnumerator() => new(this);

    readonly IEnumerator<KeyValuePair<EPropertyName, string>> IEnumerable<KeyValuePair<EPropertyName, string>>.GetEnumerator() => GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private readonly KeyValuePair<EPropertyName, string> At(int i) => i == 0 ? new(m_firstKey, m_firstValue!) : m_rest![i - 1];

    /// <summary>Walks a copy of the map taken when the walk starts.</summary>
    public struct Enumerator(BookScriptCmdPropertyMap map) : IEnumerator<KeyValuePair<EPropertyName, string>>
    {
        private int m_at = -1;

        public readonly KeyValuePair<EPropertyName, string> Current => map.At(m_at);

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++m_at < map.Count;

        public void Reset() => m_at = -1;

        public readonly void Dispose() { }
    }

    private readonly int IndexOf(EPropertyName key)
    {
        if (Count == 0)
        {
            return -1;
        }

        if (m_firstKey == key)
        {
            return 0;
        }

        for (var i = 1; i < Count; i++)
        {
            if (m_rest![i - 1].Key == key)
            {
                return i;
            }
        }

        return -1;
    }

    private void Append(EPropertyName key, string value)
    {
        if (Count == 0)
        {
            m_firstKey = key;
            m_firstValue = value;
            Count = 1;
            return;
        }

        if (m_rest == null)
        {
            m_rest = new KeyValuePair<EPropertyName, string>[1];
        }
        else if (Count - 1 == m_rest.Length)
        {
            Array.Resize(ref m_rest, m_rest.Length * 2);
        }

        m_rest[Count - 1] = new(key, value);
        Count++;
    }
}
