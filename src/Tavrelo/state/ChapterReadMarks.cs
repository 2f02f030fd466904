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
    private readonly SortedSet<int> m_read = [];
    private readonly string m_key;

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
                for (var i = from; i <= to; i++)
                {
                    m_read.Add(i);
                }
            }
        }
    }

    public int Count => m_read.Count;

    public bool Contains(int index) => m_read.Contains(index);

    /// <summary>Notes a line as read; written at once (or with the batch it is in), so a crash loses none.</summary>
    public void Mark(int index)
    {
        if (index >= 0 && m_read.Add(index))
        {
            Prefs.SetString(m_key, ToText());
        }
    }

    private string ToText()
    {
        var text = new StringBuilder();
        int? start = null;
        var last = 0;
        foreach (var i in m_read)
        {
            if (start != null && i == last + 1)
            {
                last = i;
                continue;
            }

            Append(text, start, last);
            start = last = i;
        }

        Append(text, start, last);
        return text.ToString();
    }

    private static void Append(StringBuilder text, int? start, int last)
    {
        if (start is not { } s)
        {
            return;
        }

        if (text.Length > 0)
        {
            text.Append(',');
        }

        text.Append(s.ToString(CultureInfo.InvariantCulture));
        if (last != s)
        {
            text.Append('-').Append(last.ToString(CultureInfo.InvariantCulture));
        }
    }
}
