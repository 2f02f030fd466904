using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Tavrelo.Platform;

namespace Tavrelo.State;

/// <summary>
/// The local record: a document stored under a preference key as "AES=" and the Base64 text of its
/// AES-128-CBC cipher text. The key and the initialisation vector are settings of the build.
/// </summary>
public static class ITool
{
    public const string AesPrefix = "AES=";

    /// <summary>The suffix of the key under which a record that did not read is kept.</summary>
    public const string UnreadableSuffix = ".unreadable";

    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    // Record texts this process wrote, with the key and IV they were written under: the next save over
    // one of them need not decrypt it again to know it reads. Entries go with their strings.
    private static readonly ConditionalWeakTable<string, WrittenWith> s_written = [];

    // The cipher of this thread's last save, kept while the settings' key and IV stay: a new one per save
    // costs more than encrypting a line's record.
    [ThreadStatic]
    private static RecordCipher? t_cipher;

    /// <summary>
    /// Stores the document as a local record; false when it could not be encrypted and the key was left as it
    /// was.
    /// </summary>
    public static bool SaveLocalRecord(string key, string? texts) =>
        Save(key, string.IsNullOrEmpty(texts) ? null : Encoding.UTF8.GetBytes(texts)) != null;

    /// <summary><see cref="SaveLocalRecord(string, string?)"/> of a document already in UTF-8.</summary>
    public static bool SaveLocalRecord(string key, byte[] utf8) => Save(key, utf8) != null;

    /// <summary><see cref="SaveLocalRecord(string, string?)"/> of a document already in UTF-8, in a buffer the caller keeps.</summary>
    public static bool SaveLocalRecord(string key, ReadOnlySpan<byte> utf8) => Save(key, utf8) != null;

    /// <summary>
    /// <see cref="SaveLocalRecord(string, ReadOnlySpan{byte})"/>, answering the stored text, made when first
    /// asked for; null when the key was left as it was.
    /// </summary>
    internal static DeferredText? SaveLocalRecordText(string key, ReadOnlySpan<byte> utf8) => Save(key, utf8);

    private static DeferredText? Save(string key, ReadOnlySpan<byte> utf8)
    {
        if (Settings.Current.RecordKeyProblem is { } problem)
        {
            // Whatever the key holds stays: it is written again once the settings have a key.
            Log.Error($"----SaveLocalRecord key={key} error={problem}");
            return null;
        }

        RecordCipher cipher;
        try
        {
            cipher = Cipher();
        }
        catch (Exception ex)
        {
            // Keep whatever the key held: an unencrypted or half-made value would be worse than an old one.
            Log.Error($"----SaveLocalRecord key={key} error={ex}");
            return null;
        }

        var used = cipher.Used;
        if (utf8.IsEmpty)
        {
            Store(key, AesPrefix, used);
            return new DeferredText(() => AesPrefix);
        }

        // The document as it is now; its cipher text and Base64 are made once the record is read or committed,
        // which a store committing in the background does on its writer, off this thread.
        var copy = ArrayPool<byte>.Shared.Rent(utf8.Length);
        utf8.CopyTo(copy);
        var length = utf8.Length;
        var text = new DeferredText(() =>
        {
            try
            {
                var record = AesRecord(copy.AsSpan(0, length), used);
                s_written.AddOrUpdate(record, used);
                return record;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(copy);
            }
        });
        Store(key, text, used);
        return text;
    }

    private static void Store(string key, object record, WrittenWith used)
    {
        // A stored record that this build cannot read (another key, a damaged value) is kept aside
        // before it is replaced: with the right key it can still be recovered.
        var stored = Prefs.GetString(key, "");
        if (stored.Length > 0 && !(s_written.TryGetValue(stored, out var written) && written == used) && !Decrypts(stored))
        {
            KeepUnreadable(key, stored);
        }

        if (record is DeferredText text)
        {
            Prefs.SetText(key, text);
            return;
        }

        Prefs.SetString(key, (string)record);
        s_written.AddOrUpdate((string)record, used);
    }

    private sealed record WrittenWith(string Key, string IV);

    /// <summary>This thread's cipher for the settings' key and IV, made again when either has changed.</summary>
    private static RecordCipher Cipher() => Cipher(Settings.Current.RecordKey, Settings.Current.RecordIV);

    /// <summary>This thread's cipher for <paramref name="key"/> and <paramref name="iv"/>, made again when either differs.</summary>
    private static RecordCipher Cipher(string key, string iv)
    {
        if (t_cipher is { } cipher && cipher.Used.Key == key && cipher.Used.IV == iv)
        {
            return cipher;
        }

        t_cipher?.Aes.Dispose();
        var aes = CreateAes(key, iv);
        t_cipher = new RecordCipher(new WrittenWith(key, iv), aes, aes.IV);
        return t_cipher;
    }

    private sealed record RecordCipher(WrittenWith Used, Aes Aes, byte[] IV);

    /// <summary>
    /// Copies the value stored under <paramref name="key"/> to "key.unreadable", unless that copy is already
    /// kept. A different earlier copy is never replaced: the next free "key.unreadable.N" takes it.
    /// </summary>
    public static void KeepUnreadable(string key, string? stored = null)
    {
        // Without a usable key no record reads, and none is the worse for it: nothing to keep aside.
        if (Settings.Current.RecordKeyProblem != null)
        {
            return;
        }

        stored ??= Prefs.GetString(key, "");
        if (stored.Length == 0)
        {
            return;
        }

        var backup = key + UnreadableSuffix;
        for (var n = 2; Prefs.HasKey(backup); n++)
        {
            if (Prefs.GetString(backup, "") == stored)
            {
                return;
            }

            backup = $"{key}{UnreadableSuffix}.{n}";
        }

        Prefs.SetString(backup, stored);
        Log.Error($"the record {key} does not read with this build's record key; it is kept under {backup}");
    }

    /// <summary>Whether a stored value is a record this build can decrypt (or a plain document).</summary>
    private static bool Decrypts(string stored)
    {
        if (!stored.StartsWith(AesPrefix, StringComparison.Ordinal) || stored.Length == AesPrefix.Length)
        {
            return true;
        }

        try
        {
            return AesDecrypt(stored[AesPrefix.Length..]) != null;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The document under <paramref name="key"/>: empty when absent, null when it cannot be read.</summary>
    public static string? GetLocalRecord(string key)
    {
        try
        {
            var stored = Prefs.GetString(key, "");
            if (!stored.StartsWith(AesPrefix, StringComparison.Ordinal))
            {
                return stored;
            }

            if (Settings.Current.RecordKeyProblem is { } problem)
            {
                Log.Error($"----GetLocalRecord key={key} error={problem}");
                return null;
            }

            var plain = AesDecrypt(stored[AesPrefix.Length..]);
            if (plain == null && stored.Length > AesPrefix.Length)
            {
                Log.Error($"----GetLocalRecord key={key} error=the record is not Base64");
                KeepUnreadable(key, stored);
            }

            return plain;
        }
        catch (Exception ex)
        {
            Log.Error($"----GetLocalRecord key={key} error={ex}");
            KeepUnreadable(key);
            return null;
        }
    }

    public static string? AesEncrypt(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return null;
        }

        using var aes = CreateAes();
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(str), aes.IV, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    // "AES=" and the Base64 text, written straight into the one string: a long record is not copied again.
    // The cipher text goes to a pooled buffer: only the record's text is new.
    private static string AesRecord(ReadOnlySpan<byte> utf8, WrittenWith used)
    {
        var (_, aes, iv) = Cipher(used.Key, used.IV);
        var buffer = ArrayPool<byte>.Shared.Rent(aes.GetCiphertextLengthCbc(utf8.Length, PaddingMode.PKCS7));
        try
        {
            var length = aes.EncryptCbc(utf8, iv, buffer, PaddingMode.PKCS7);
            return string.Create(AesPrefix.Length + (length + 2) / 3 * 4, (buffer, length), static (chars, cipher) =>
            {
                AesPrefix.CopyTo(chars);
                Convert.TryToBase64Chars(cipher.buffer.AsSpan(0, cipher.length), chars[AesPrefix.Length..], out _);
            });
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Null for empty or non-Base64 text; throws when the cipher text does not decrypt.</summary>
    public static string? AesDecrypt(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return null;
        }

        var buffer = new byte[str.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(str, buffer, out var length))
        {
            return null;
        }

        using var aes = CreateAes();
        var plain = aes.DecryptCbc(buffer.AsSpan(0, length), aes.IV, PaddingMode.PKCS7);
        // Cipher text decrypted with the wrong key can pass the padding check; its bytes are then no UTF-8.
        return s_strictUtf8.GetString(plain);
    }

    /// <summary>The number's text as upper-case hexadecimal digits of its bytes.</summary>
    public static string Str2HexStr(float money)
    {
        var bytes = Encoding.Default.GetBytes(money.ToString(CultureInfo.InvariantCulture));
        return Convert.ToHexString(bytes).Trim();
    }

    private static Aes CreateAes()
    {
        var settings = Settings.Current;
        if (settings.RecordKeyProblem is { } problem)
        {
            throw new CryptographicException(problem);
        }

        return CreateAes(settings.RecordKey, settings.RecordIV);
    }

    private static Aes CreateAes(string key, string iv)
    {
        var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(key);
        aes.IV = Encoding.ASCII.GetBytes(iv);
        return aes;
    }
}
