using System.Globalization;
using System.Text.Json.Serialization;
using Tavrelo.Config;

namespace Tavrelo.State;

/// <summary>
/// One book's progress: the current chapter (0-based), its state and the paid options bought.
/// Chapter states: 0 not entered, 1 being read, 2 finished, 3 reset (to be read again from its start).
/// </summary>
public sealed class BookData
{
    public const int StateNotEntered = 0;
    public const int StateReading = 1;
    public const int StateFinished = 2;
    public const int StateReset = 3;

    /// <summary>The book's row of the book table, joined after loading; null for a book the table no longer lists.</summary>
    [JsonIgnore]
    public ConfigBookData? m_ConfigBookData;

    public int m_iChapterIndex;
    public int m_iChapterState;
    public List<string?>? m_buyItems;

    // The id the entry is filed under in the books record, for an entry without a row; and its record.
    internal int m_iKey;
    internal BookDataManager? m_manager;

    /// <summary>The id of the book's row; without a row, the id the books record files it under.</summary>
    public int GetId() => m_ConfigBookData?.id ?? m_iKey;

    public bool IsPayOption(string optionSign) => m_buyItems != null && m_buyItems.Contains(PaySign(optionSign));

    /// <summary>Records a bought option for the current chapter (once) and saves the books record.</summary>
    public void AddPayOption(string optionSign)
    {
        var sign = PaySign(optionSign);
        m_buyItems ??= [];
        if (!m_buyItems.Contains(sign))
        {
            m_buyItems.Add(sign);
        }

        m_manager?.SaveReadBooks();
    }

    private string PaySign(string optionSign) =>
        (m_iChapterIndex + 1).ToString(CultureInfo.InvariantCulture) + "_" + optionSign;
}
