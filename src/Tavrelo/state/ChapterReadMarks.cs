using System.Globalization;
using System.Text;
using Tavrelo.Platform;

namespace Tavrelo.State;

/// <summary>
/// The command numbers of the lines a reader has seen in one chapter of one book, over every read of it,
/// so that fast-forward can pass them. Kept in the preference store as ranges ("0-12,15,18-20").
/// </summary>
public sealed class ChapterReadMarks
{
    // Disjoint, in order, never touching: what the stored text says, range by range.
    private readonly List<(int From, int To)> m_ranges = [];
    private readonly string m_key;
    private readonly StringBuilder m_text = new();

    public ChapterReadMarks(int bookId, int chapterIndex)
    {
        m_key = string.Format(CultureInfo.InvariantCulture, "reader_read_{0}_{1}", bookId, chapterIndex);
        foreach (var part in Prefs.GetString(m_key, "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = part.Split('-');
            if (ends.Length is 1 or 2
                && int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out var from)
                && int.TryParse(ends[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var to)
                && to >= from && to - from < 1_000_000)
            {
                Add(from, to);
            }
        }
    }

    public int Count { get; private set; }

    public bool Contains(int index)
    {
        var at = Find(index);
        return at < m_ranges.Count && m_ranges[at].From <= index;
    }

    /// <summary>Notes a line as read; written at once (or with the batch it is in), so a crash loses none.</summary>
    public void Mark(int index)
    {
        // The text follows the ranges, not the lines: a line's mark costs the same in a long chapter.
        if (index >= 0 && !Contains(index))
        {
            Add(index, index);
            Prefs.SetString(m_key, ToText());
        }
    }

    /// <summary>The first range that ends at or after <paramref name="index"/>, or the count when none does.</summary>
    private int Find(int index)
    {
        int low = 0, high = m_ranges.Count;
        while (low < high)
        {
            var mid = (low + high) / 2;
            if (m_ranges[mid].To < index)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }

        return low;
    }

    /// <summary>Adds <paramref name="from"/> to <paramref name="to"/>, joined with every range it overlaps or touches.</summary>
    private void Add(int from, int to)
    {
        // The first range that ends where this one could join it, and the ranges after it that it reaches.
        var at = from == 0 ? 0 : Find(from - 1);
        var end = at;
        var covered = 0;
        while (end < m_ranges.Count && (to == int.MaxValue || m_ranges[end].From <= to + 1))
        {
            from = Math.Min(from, m_ranges[end].From);
            to = Math.Max(to, m_ranges[end].To);
            covered += m_ranges[end].To - m_ranges[end].From + 1;
            end++;
        }

        m_ranges.RemoveRange(at, end - at);
        m_ranges.Insert(at, (from, to));
        Count += to - from + 1 - covered;
    }

    private string ToText()
    {
        m_text.Clear();
        foreach (var (from, to) in m_ranges)
        {
            if (m_text.Length > 0)
            {
                m_text.Append(',');
            }

            m_text.Append(from);
            if (to != from)
            {
                m_text.Append('-').Append(to);
            }
        }

        return m_text.ToString();
    }
}
