using Tavrelo.Core;
using Tavrelo.State;

namespace Tavrelo.State;

/// <summary>The lobby's view of the books record.</summary>
public sealed class BookLogic : SingleTon<BookLogic>
{
    /// <summary>The books record this service reads; the table catalogue's unless a tool sets another.</summary>
    public Func<BookDataManager?> Books { get; set; } = () => Def.Get()?.m_BookDataManager;

    public BookData? Get(int bookId) => Books()?.BookDatas.GetValueOrDefault(bookId);

    public IReadOnlyCollection<BookData> Gets() => (IReadOnlyCollection<BookData>?)Books()?.BookDatas.Values ?? [];

    public void SetBook(BookData bookdata)
    {
        var books = Books();
        if (books != null && bookdata.m_ConfigBookData != null)
        {
            books.BookDatas[bookdata.m_ConfigBookData.id] = bookdata;
        }
    }

    /// <summary>
    /// Whether entering the book now costs a ticket: a book not entered costs one after its first chapter;
    /// otherwise only a finished chapter does, since entering moves on to the next one.
    /// </summary>
    public bool NeedTicket(int bookId)
    {
        var books = Books();
        if (books == null)
        {
            return false;
        }

        var book = books.GetBook(bookId);
        return book.m_iChapterState == BookData.StateNotEntered ? book.m_iChapterIndex > 0 : book.m_iChapterState == BookData.StateFinished;
    }
}
