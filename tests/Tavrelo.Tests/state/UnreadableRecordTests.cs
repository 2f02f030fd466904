/*
 * Checks that a stored record which cannot be read is copied to a backup key before a save
 * replaces it. The tests store a record, make it unreadable by switching the key in
 * Settings.Current or by writing bad text, then read it or save over it. They compare the raw text
 * under the key plus ITool.UnreadableSuffix with the text stored earlier. Settings.Current is
 * process-wide, so the first key must be set again before a kept copy can be decrypted.
 */
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.Tests.State;

/// <summary>Records that this build cannot read are kept aside before anything is saved over them.</summary>
public sealed class UnreadableRecordTests
{
    private const int Book = 3;

    [Theory]
    [MemberData(nameof(StateStore.Runs), MemberType = typeof(StateStore))]
    public void A_run_with_another_key_keeps_the_good_chapter_record_so_the_right_key_finds_the_position_again(StoreRun run)
    {
        using var store = new StateStore(run);
        var chapterKey = BookGameRecord.ChapterRecordKey(Book);
        BookGameRecord.SaveChapterRecord(Book, StorySaves.After(40));
        var good = Prefs.GetString(chapterKey);
        store.Reload();

        // One run with another key: the record does not read, the reader starts afresh and saves over it.
        Settings.Current = StateStore.WithKey("AnotherRecordKey", StateStore.IV);
        Assert.Null(BookGameRecord.GetChapterRecord(Book));
        BookGameRecord.SaveChapterRecord(Book, StorySaves.After(3));
        BookGameRecord.SaveChapterRecord(Book, StorySaves.After(4));
        store.Reload();

        // Back with the right key: the other key's record is kept too, and the good one reads whole.
        Settings.Current = StateStore.WithKey(StateStore.Key, StateStore.IV);
        Assert.Null(BookGameRecord.GetChapterRecord(Book));
        Assert.Equal(good, Prefs.GetString(chapterKey + ITool.UnreadableSuffix));
        // The first backup name is already taken by the good record, so the other key's record
        // goes under ".2" instead of replacing it.
        Assert.True(Prefs.HasKey(chapterKey + ITool.UnreadableSuffix + ".2"));
        var kept = StateJson.ReadStoryData(ITool.GetLocalRecord(chapterKey + ITool.UnreadableSuffix)!);
        Assert.Equal(40, kept.cmdIndex);
        Assert.Equal(StateJson.ToJson(StorySaves.After(40)), StateJson.ToJson(kept));
    }

    [Theory]
    [MemberData(nameof(StateStore.Runs), MemberType = typeof(StateStore))]
    public void A_save_under_another_key_keeps_the_record_it_replaces_even_without_reading_it_first(StoreRun run)
    {
        using var store = new StateStore(run);
        var key = BookGameRecord.BookRecordKey(Book);
        BookGameRecord.SaveBookRecord(Book, StorySaves.After(7));
        // This second save replaces a readable record and must leave no backup. If it did, the
        // backup key would hold state 7 and the comparison with the text of state 8 would fail.
        BookGameRecord.SaveBookRecord(Book, StorySaves.After(8));
        var good = Prefs.GetString(key);

        Settings.Current = StateStore.WithKey("AnotherRecordKey", StateStore.IV);
        // No read comes first, so the save itself has to notice that the old record does not
        // decrypt.
        BookGameRecord.SaveBookRecord(Book, StorySaves.After(1));

        Assert.Equal(good, Prefs.GetString(key + ITool.UnreadableSuffix));
        Settings.Current = StateStore.WithKey(StateStore.Key, StateStore.IV);
        Assert.Equal(8, StateJson.ReadStoryData(ITool.GetLocalRecord(key + ITool.UnreadableSuffix)!).cmdIndex);
    }

    /// <summary>
    /// The first text is not valid base64; the second is well-formed base64 and fails only at
    /// decryption.
    /// </summary>
    [Theory]
    [InlineData("AES=%%")]
    [InlineData("AES=AAAAAAAAAAAAAAAAAAAAAA==")]
    public void A_record_that_does_not_decrypt_is_kept_once_however_often_it_is_read_or_saved_over(string stored)
    {
        using var store = new StateStore(StoreRun.Direct);
        var key = BookGameRecord.BookRecordKey(Book);
        Prefs.SetString(key, stored);

        Assert.Null(BookGameRecord.GetBookRecord(Book));
        Assert.Null(BookGameRecord.GetBookRecord(Book));
        BookGameRecord.SaveBookRecord(Book, StorySaves.After(2));

        Assert.Equal(stored, Prefs.GetString(key + ITool.UnreadableSuffix));
        // Exactly two keys remain after two reads and a save, so the same unreadable text was not
        // copied again under a numbered name.
        Assert.Equal([key, key + ITool.UnreadableSuffix], Prefs.Store.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(2, BookGameRecord.GetBookRecord(Book)!.cmdIndex);
    }

    [Fact]
    public void A_record_that_decrypts_but_is_no_story_is_kept_before_the_next_save()
    {
        using var store = new StateStore(StoreRun.Direct);
        var key = BookGameRecord.ChapterRecordKey(Book);
        // Encrypted under the current key, so it decrypts; the text then fails to parse, having a
        // wrong value type and no closing brace.
        ITool.SaveLocalRecord(key, "{\"cmdIndex\": \"not a number\"");
        var stored = Prefs.GetString(key);

        Assert.Null(BookGameRecord.GetChapterRecord(Book));
        BookGameRecord.SaveChapterRecord(Book, StorySaves.After(1));

        Assert.Equal(stored, Prefs.GetString(key + ITool.UnreadableSuffix));
    }
}
