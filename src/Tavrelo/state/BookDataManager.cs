using System.Text.Json.Serialization;
using Tavrelo.Config;
using Tavrelo.Platform;

namespace Tavrelo.State;

/// <summary>The books record: every book's progress by book id, stored under the user's unique id.</summary>
public sealed class BookDataManager : IJsonOnDeserialized
{
    public const string RecordKeyPrefix = "_BookDatas_";

    public Dictionary<int, BookData> BookDatas = [];

    public static string RecordKey() => RecordKeyPrefix + UserDataManager.Instance.m_UserData.m_sUniqueId;

    /// <summary>Reads the books record and gives every book of the catalogue's book table an entry.</summary>
    public void Init() => Init(Def.Get()?.ConfigBookData);

    public void Init(ConfigBookDataList? books)
    {
        BookDatas = [];
        var text = ITool.GetLocalRecord(RecordKey());
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                BookDatas = StateJson.ReadBookDatas(text).BookDatas;
            }
            catch (Exception ex)
            {
                Log.Error("BookDataManager.Init error=" + ex);
                ITool.KeepUnreadable(RecordKey());
            }
        }

        foreach (var (id, book) in BookDatas)
        {
            Adopt(id, book);
        }

        foreach (var row in books?.mValues ?? [])
        {
            GetBook(row.id).m_ConfigBookData = row;
        }
    }

    /// <summary>The entry for <paramref name="id"/>; a new one without a row when there is none.</summary>
    public BookData GetBook(int id)
    {
        if (!BookDatas.TryGetValue(id, out var book))
        {
            book = new BookData();
            BookDatas[id] = book;
            Adopt(id, book);
        }

        return book;
    }

    public BookData? GetBookByName(string name) =>
        BookDatas.Values.FirstOrDefault(b => b.m_ConfigBookData != null && b.m_ConfigBookData.ResourceName == name);

    /// <summary>Back to the first chapter, not entered, with both story-state records gone.</summary>
    public void ResetBook(int bookId)
    {
        if (!BookDatas.TryGetValue(bookId, out var book))
        {
            return;
        }

        book.m_iChapterIndex = 0;
        book.m_iChapterState = BookData.StateNotEntered;
        BookGameRecord.DelBookRecord(bookId);
        SaveReadBooks();
    }

    /// <summary>
    /// Marks a chapter being read or finished for reading again from its start. After the first chapter
    /// this costs a ticket; without one nothing happens.
    /// </summary>
    public void ResetChapter(int bookId)
    {
        if (!BookDatas.TryGetValue(bookId, out var book) ||
            book.m_iChapterState is not (BookData.StateReading or BookData.StateFinished))
        {
            return;
        }

        if (book.m_iChapterIndex > 0)
        {
            var user = UserDataManager.Instance.m_UserData;
            if (user.GetTicket() <= 0 || !user.AddMoney(MoneyType.Ticket, -1, true))
            {
                return;
            }
        }

        book.m_iChapterState = BookData.StateReset;
        BookGameRecord.DelChapterRecord(bookId);
        SaveReadBooks();
    }

    public void SaveReadBooks() => ITool.SaveLocalRecord(RecordKey(), StateJson.ToJson(this));

    /// <summary>How many books have been started.</summary>
    public int GetReadCount() =>
        BookDatas.Values.Count(b => b.m_iChapterIndex > 0 || b.m_iChapterState != BookData.StateNotEntered);

    void IJsonOnDeserialized.OnDeserialized()
    {
        BookDatas ??= [];
        foreach (var id in BookDatas.Where(p => p.Value == null).Select(p => p.Key).ToList())
        {
            BookDatas[id] = new BookData();
        }
    }

    private void Adopt(int id, BookData book)
    {
        book.m_iKey = id;
        book.m_manager = this;
    }
}
