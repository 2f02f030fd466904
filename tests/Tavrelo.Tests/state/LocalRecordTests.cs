/*
 * Checks the storage format of single records and how ITool answers when one cannot be read.
 * SaveLocalRecord encrypts a text and puts "AES=" before its base64, while GetLocalRecord undoes
 * that, or returns the value as it is when the prefix is missing. The tests write odd values
 * straight through Prefs, read them, and compare snapshots of the whole store to see that only a
 * backup copy was added. The key and IV come from Settings.Current, which one test replaces with
 * unusable ones.
 */
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.Tests.State;

public sealed class LocalRecordTests
{
    // Made with openssl (aes-128-cbc, the test key and IV, PKCS7), so the format is checked against another implementation.
    private const string ChineseDocument = """{"a":"中文"}""";
    private const string ChineseCipher = "AES=FVG9zSH7zYoNabI44qVisA==";
    /// <summary>
    /// Decrypts without trouble, but to "not json at all", so it separates a failure to decrypt
    /// from a failure to parse.
    /// </summary>
    private const string NotJsonCipher = "AES=7j9KrkBv3804qrYOCEEJcQ==";
    private const string OtherKeyCipher = "AES=lBVZCWcHeiALR3mzA4Bufg==";

    [Theory]
    [MemberData(nameof(StateStore.Runs), MemberType = typeof(StateStore))]
    public void A_record_is_stored_as_prefixed_base64_of_aes_cbc_and_reads_back(StoreRun run)
    {
        using var store = new StateStore(run);
        ITool.SaveLocalRecord("doc", ChineseDocument);
        ITool.SaveLocalRecord("empty", "");
        store.Reload();

        Assert.Equal(ChineseCipher, Prefs.GetString("doc"));
        Assert.Equal(ChineseDocument, ITool.GetLocalRecord("doc"));
        Assert.Equal("AES=", Prefs.GetString("empty"));
        // A record saved as an empty text leaves only the prefix and reads as null, whereas a key
        // that does not exist reads as an empty string. Neither counts as an error.
        Assert.Null(ITool.GetLocalRecord("empty"));
        Assert.Equal("", ITool.GetLocalRecord("absent"));
        Assert.Empty(store.LogTexts(LogLevel.Error));
    }

    public static TheoryData<StoreRun, string, string, string?, bool> BadRecords()
    {
        // stored value, what GetLocalRecord answers, whether it does not read (logged and kept aside)
        var cases = new TheoryData<StoreRun, string, string, string?, bool>();
        foreach (var run in new[] { StoreRun.Direct, StoreRun.Reopened })
        {
            cases.Add(run, "broken base64", "AES=%%%not-base64%%%", null, true);
            cases.Add(run, "wrong key", OtherKeyCipher, null, true);
            cases.Add(run, "cipher of no JSON", NotJsonCipher, "not json at all", false);
            cases.Add(run, "plain JSON", """{"chapter":4}""", """{"chapter":4}""", false);
            cases.Add(run, "empty value", "", "", false);
            // Takes the base64 after the four characters of the prefix and keeps 8 bytes. That is
            // half of a 16-byte AES block, so the base64 is valid but the cipher cannot be
            // decrypted.
            cases.Add(run, "cut inside a block", "AES=" + Convert.ToBase64String(Convert.FromBase64String(ChineseCipher[4..])[..8]), null, true);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void Odd_records_answer_as_documented_and_change_nothing_but_a_kept_copy(StoreRun run, string name, string stored, string? expected, bool unreadable)
    {
        using var store = new StateStore(run);
        Prefs.SetString("Book_3_Record", stored);
        Prefs.SetString("neighbour", ChineseCipher);
        store.Reload();
        // Taken after the seeding and before the read, so any difference found later was made by
        // GetLocalRecord.
        var before = StateStore.Snapshot();

        Assert.True(expected == ITool.GetLocalRecord("Book_3_Record"), name);

        var errors = store.LogTexts(LogLevel.Error).Where(e => e.StartsWith("----GetLocalRecord key=Book_3_Record error=", StringComparison.Ordinal));
        Assert.Equal(unreadable ? 1 : 0, errors.Count());
        if (unreadable)
        {
            // An unreadable value is expected in two places, its own key and the backup key. The
            // comparison below covers the entire store, so it also catches a change to the
            // neighbour or a backup made for a readable value.
            before["Book_3_Record" + ITool.UnreadableSuffix] = stored;
        }

        Assert.Equal(before, StateStore.Snapshot());
    }

    [Fact]
    public void A_plain_document_reads_as_a_state_and_a_cipher_of_no_json_as_none()
    {
        using var store = new StateStore(StoreRun.Direct);
        Prefs.SetString(BookGameRecord.BookRecordKey(3), """{"chapter":4,"cmdIndex":2}""");
        Prefs.SetString(BookGameRecord.ChapterRecordKey(3), NotJsonCipher);

        Assert.Equal(4, BookGameRecord.GetBookRecord(3)?.chapter);
        // Decryption succeeds here and the parsing fails, so the caller gets null and an
        // information entry. The error log is kept for values that do not decrypt.
        Assert.Null(BookGameRecord.GetChapterRecord(3));
        Assert.Contains(store.LogTexts(LogLevel.Info), t => t.StartsWith("GetChapterRecord error=", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("short", StateStore.IV, "the setting RecordKey must be 16 ASCII characters")]
    [InlineData(StateStore.Key, "", "the setting RecordIV is not set")]
    [InlineData("ключ-ключ-ключ-", StateStore.IV, "the setting RecordKey must be 16 ASCII characters")]
    [InlineData(null, null, "the setting RecordKey is not set")]
    public void A_bad_key_setting_keeps_the_old_value_and_never_shows_the_setting(string? key, string? iv, string reason)
    {
        using var store = new StateStore(StoreRun.Direct);
        // Saved while the key is still good, so there is an old value that the failing save below
        // could destroy.
        ITool.SaveLocalRecord("doc", ChineseDocument);
        Settings.Current = key == null ? new Settings() : StateStore.WithKey(key, iv!);
        var before = StateStore.Snapshot();

        ITool.SaveLocalRecord("doc", """{"b":2}""");

        Assert.Equal(ChineseCipher, Prefs.GetString("doc"));
        var error = Assert.Single(store.LogTexts(LogLevel.Error));
        Assert.Equal($"----SaveLocalRecord key=doc error={reason}", error);
        // Unset and empty settings are skipped: null cannot be searched for, and an empty string
        // is contained in every text, which would fail the check at once.
        foreach (var secret in new[] { key, iv }.OfType<string>().Where(v => v.Length > 0))
        {
            Assert.DoesNotContain(secret, error, StringComparison.Ordinal);
        }

        // Without a usable key the record does not read, yet it is no damaged one: nothing is kept aside.
        Assert.Null(ITool.GetLocalRecord("doc"));
        // Even when asked directly, no backup is made, because with a bad setting it is the key
        // that fails and not the record.
        ITool.KeepUnreadable("doc");
        Assert.Equal(before, StateStore.Snapshot());
    }

    /// <summary>
    /// Each character of the number's text becomes two hex digits: 1.5 is written "1.5", whose
    /// codes 31, 2E and 35 give "312E35".
    /// </summary>
    [Theory]
    [InlineData(1.5f, "312E35")]
    [InlineData(-20f, "2D3230")]
    [InlineData(0.99f, "302E3939")]
    public void Amounts_turn_into_upper_case_hex_of_their_text(float money, string hex) =>
        Assert.Equal(hex, ITool.Str2HexStr(money));
}
