/*
 * Covers the stored user: loading and creating one, refusing a damaged one, balances, voice
 * switches and the daily login count. The id and unique id are stored under their own keys beside
 * the user record, and LoadUserData accepts the record only if they fit together. StoreUser writes
 * all three, and the tests then spoil one to see how loading reacts. UserDataManager.Instance is
 * process-wide and Reload resets it, so after a Reload the manager must be fetched again and
 * LoadUserData called before its user is checked.
 */
using System.Globalization;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.Tests.State;

public sealed class UserDataTests
{
    /// <summary>
    /// The indentation of the closing quotes is stripped from each line, so the text starts at the
    /// brace and members keep two spaces. Its line breaks are those of this source file, and the
    /// serialiser writes \n, so the file must keep plain \n line endings.
    /// </summary>
    private const string UserJson = """
        {
          "m_iId": 12345678,
          "m_sUniqueId": "170000000087654321",
          "m_Moneys": {
            "Diamond": 20,
            "Ticket": 2
          },
          "m_voiceState": {
            "Music": false,
            "Sound": true
          },
          "m_iLoginDays": 3
        }
        """;

    /// <summary>
    /// The braces after m_Moneys and m_voiceState add to the dictionaries that UserData creates
    /// itself; they do not assign new ones.
    /// </summary>
    private static UserData SampleUser() => new()
    {
        m_iId = 12345678,
        m_sUniqueId = "170000000087654321",
        m_Moneys = { [MoneyType.Diamond] = 20, [MoneyType.Ticket] = 2 },
        m_voiceState = { [VoiceType.Music] = false, [VoiceType.Sound] = true },
        m_iLoginDays = 3,
    };

    /// <summary>
    /// Writes the two id keys and the record. The optional arguments make one id key disagree with
    /// the record. The record is encrypted with the key in Settings.Current at the time of the
    /// call, so the StateStore must exist first.
    /// </summary>
    private static void StoreUser(UserData user, string? uniqueIdKey = null, int? idKey = null)
    {
        Prefs.SetInt(UserDataManager.UserIdKey, idKey ?? user.m_iId);
        Prefs.SetString(UserDataManager.UserUniqueIdKey, uniqueIdKey ?? user.m_sUniqueId!);
        ITool.SaveLocalRecord(UserDataManager.UserDataKey, StateJson.ToJson(user));
    }

    [Fact]
    public void The_user_record_is_indented_by_two_spaces_in_field_order()
    {
        Assert.Equal(UserJson, StateJson.ToJson(SampleUser()));
        Assert.Equal(
            "{\n  \"m_iId\": 0,\n  \"m_sUniqueId\": null,\n  \"m_Moneys\": {},\n  \"m_voiceState\": {},\n  \"m_iLoginDays\": 0\n}",
            StateJson.ToJson(new UserData()));
    }

    [Theory]
    [MemberData(nameof(StateStore.Runs), MemberType = typeof(StateStore))]
    public void A_stored_user_loads_whole_in_the_next_run(StoreRun run)
    {
        using var store = new StateStore(run);
        StoreUser(SampleUser());
        store.Reload();

        var manager = UserDataManager.Instance;
        manager.LoadUserData();

        Assert.False(manager.m_bIsNewUser);
        Assert.Equal(UserJson, StateJson.ToJson(manager.m_UserData));
        // Unset switches read as on, so a false here can only have come from the stored record.
        Assert.False(manager.m_UserData.GetVoiceState(VoiceType.Music));
    }

    [Theory]
    [MemberData(nameof(StateStore.Runs), MemberType = typeof(StateStore))]
    public void A_new_user_gets_ids_and_opening_balances_and_keeps_them(StoreRun run)
    {
        using var store = new StateStore(run);
        var events = new List<EvtType>();
        EvtDispatcher.Register(EvtType.UpdateDiamond, _ => events.Add(EvtType.UpdateDiamond));
        EvtDispatcher.Register(EvtType.UpdateTicket, _ => events.Add(EvtType.UpdateTicket));
        // Taken with the same rounding before and after the creation, so the time inside the new
        // unique id must lie between the two values.
        var before = (long)Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds);

        UserDataManager.Instance.LoadUserData();
        var created = UserDataManager.Instance.m_UserData;
        var after = (long)Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds);

        Assert.True(UserDataManager.Instance.m_bIsNewUser);
        Assert.InRange(created.m_iId, 10000000, 99999998);
        Assert.Matches("^[0-9]+[1-9][0-9]{7}$", created.m_sUniqueId);
        // The unique id is the Unix time in seconds followed by eight digits. The sample
        // "170000000087654321" splits into 1700000000 and 87654321.
        Assert.InRange(long.Parse(created.m_sUniqueId![..^8], CultureInfo.InvariantCulture), before, after);
        Assert.InRange(int.Parse(created.m_sUniqueId[^8..], CultureInfo.InvariantCulture), 10000000, 99999998);
        Assert.Equal((20, 2), (created.GetDiamond(), created.GetTicket()));
        // Each opening balance raises its event once, diamonds first.
        Assert.Equal([EvtType.UpdateDiamond, EvtType.UpdateTicket], events);

        store.Reload();
        // No save was called in this test, so creating the user must have written the ids by
        // itself.
        Assert.Equal(created.m_iId, Prefs.GetInt(UserDataManager.UserIdKey));
        Assert.Equal(created.m_sUniqueId, Prefs.GetString(UserDataManager.UserUniqueIdKey));
        UserDataManager.Instance.LoadUserData();
        Assert.False(UserDataManager.Instance.m_bIsNewUser);
        Assert.Equal(StateJson.ToJson(created), StateJson.ToJson(UserDataManager.Instance.m_UserData));
    }

    public static TheoryData<StoreRun, string, Action> UnusableUsers()
    {
        var cases = new TheoryData<StoreRun, string, Action>();
        foreach (var run in new[] { StoreRun.Direct, StoreRun.Reopened })
        {
            foreach (var (name, prepare) in UnusableUserRecords)
            {
                cases.Add(run, name, prepare);
            }
        }

        return cases;
    }

    /// <summary>
    /// Each action stores a good user and leaves one thing wrong. They are kept as delegates
    /// because they must run inside the test, after its StateStore has set Prefs.Store and the key.
    /// The last one encrypts with another key and then restores the usual one, so the ids match but
    /// the record does not decrypt.
    /// </summary>
    private static readonly (string, Action)[] UnusableUserRecords =
    [
        ("unique id key differs", () => StoreUser(SampleUser(), uniqueIdKey: "999")),
        ("id key differs", () => StoreUser(SampleUser(), idKey: 12345679)),
        ("no unique id key", () => { StoreUser(SampleUser()); Prefs.DeleteKey(UserDataManager.UserUniqueIdKey); }),
        ("empty record", () => { StoreUser(SampleUser()); Prefs.SetString(UserDataManager.UserDataKey, ""); }),
        ("broken base64", () => { StoreUser(SampleUser()); Prefs.SetString(UserDataManager.UserDataKey, "AES=@@"); }),
        ("not a user document", () => { StoreUser(SampleUser()); ITool.SaveLocalRecord(UserDataManager.UserDataKey, "[1]"); }),
        ("written with another key", () => { Settings.Current = StateStore.WithKey("AnotherRecordKey", StateStore.IV); StoreUser(SampleUser()); Settings.Current = StateStore.WithKey(StateStore.Key, StateStore.IV); }),
    ];

    [Theory]
    [MemberData(nameof(UnusableUsers))]
    public void An_unusable_user_record_leaves_the_empty_user_and_is_never_overwritten(StoreRun run, string name, Action prepare)
    {
        using var store = new StateStore(run);
        prepare();
        store.Reload();
        // Taken after the damage and before the load, so any later difference comes from
        // LoadUserData or AddMoney.
        var before = StateStore.Snapshot();

        var manager = UserDataManager.Instance;
        manager.LoadUserData();
        // A currency change with saving must not put the empty user over the stored record.
        manager.m_UserData.AddMoney(MoneyType.Ticket, 1, true);

        Assert.False(manager.m_bIsNewUser, name);
        // The refused user stays at id 0 with no unique id and is not flagged as new, so no new
        // ids replace the stored ones.
        Assert.Equal((0, null), (manager.m_UserData.m_iId, manager.m_UserData.m_sUniqueId));
        // A record that did not read is also kept aside under a backup key; nothing else changes.
        var after = StateStore.Snapshot();
        var kept = after.Keys.Where(k => k.EndsWith(ITool.UnreadableSuffix, StringComparison.Ordinal)).ToList();
        Assert.Equal(before, after.Where(p => !kept.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value));
        // Cutting off the suffix gives the key that the copy was made from. An empty list passes,
        // so rows without a backup need no separate case.
        Assert.All(kept, k => Assert.Equal(before[k[..^ITool.UnreadableSuffix.Length]], after[k]));
        var failures = store.LogTexts(LogLevel.Error).Where(t => t.StartsWith("---LoadUserData error = ", StringComparison.Ordinal));
        // Only the record that decrypts but does not parse as a user logs this error; the other
        // rows are refused without it.
        Assert.Equal(name == "not a user document" ? 1 : 0, failures.Count());
    }

    /// <summary>
    /// The values go into the UPDATE statement as SQL literals: a text, a NULL, and 2^32, which
    /// does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("'not a number'")]
    [InlineData("NULL")]
    [InlineData("4294967296")]
    public void A_user_id_row_that_does_not_read_takes_the_id_from_the_user_record_instead_of_making_a_new_user(string stored)
    {
        using var store = new StateStore(StoreRun.Reopened);
        StoreUser(SampleUser());
        var path = ((SqlitePreferenceStore)Prefs.Store).Path;
        Prefs.Store.Dispose();
        // Pooling is off so that disposing the connection really closes the file before the store
        // opens it again.
        using (var raw = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            raw.Open();
            using var damage = raw.CreateCommand();
            damage.CommandText = $"UPDATE prefs SET value = {stored} WHERE key = '{UserDataManager.UserIdKey}';";
            // One changed row confirms that the id row existed and is now damaged; with zero rows
            // the test would prove nothing.
            Assert.Equal(1, damage.ExecuteNonQuery());
        }

        // Reload takes the path from the current store and disposes it, so an open store has to be
        // in place first.
        Prefs.Store = new SqlitePreferenceStore(path);
        store.Reload();
        var manager = UserDataManager.Instance;
        manager.LoadUserData();

        Assert.False(manager.m_bIsNewUser);
        Assert.Equal(UserJson, StateJson.ToJson(manager.m_UserData));
        store.Reload();
        // Loading also repaired the id row: after another reopen it holds the id taken from the
        // record.
        Assert.Equal(12345678, Prefs.GetInt(UserDataManager.UserIdKey));
    }

    [Fact]
    public void A_plain_user_document_without_prefix_is_read_as_it_stands()
    {
        using var store = new StateStore(StoreRun.Direct);
        StoreUser(SampleUser());
        // Without the AES= prefix the text is not decrypted but parsed directly. The id keys
        // written by StoreUser stay and still match.
        Prefs.SetString(UserDataManager.UserDataKey, UserJson);

        UserDataManager.Instance.LoadUserData();

        Assert.Equal(12345678, UserDataManager.Instance.m_UserData.m_iId);
        Assert.Equal(20, UserDataManager.Instance.m_UserData.GetDiamond());
    }

    [Theory]
    [MemberData(nameof(StateStore.Runs), MemberType = typeof(StateStore))]
    public void Spending_beyond_the_balance_fails_unchanged_and_a_good_change_is_saved(StoreRun run)
    {
        using var store = new StateStore(run);
        StoreUser(SampleUser());
        UserDataManager.Instance.LoadUserData();
        var user = UserDataManager.Instance.m_UserData;
        // With the entry gone the ticket balance counts as 0, so even a change of -1 must fail.
        user.m_Moneys.Remove(MoneyType.Ticket);
        var raised = 0;
        EvtDispatcher.Register(EvtType.UpdateTicket, _ => raised++);

        Assert.False(user.AddMoney(MoneyType.Ticket, -1, true));
        Assert.Equal(["Ticket less than 0 !!! Ticket:-1"], store.LogTexts(LogLevel.Error));
        // The refused change leaves the balance at 0 and raises no event.
        Assert.Equal((0, 0), (user.GetTicket(), raised));

        Assert.True(user.AddMoney(MoneyType.Diamond, -5, true));
        Assert.True(user.AddMoney(MoneyType.Ticket, 3, false));
        // Only the accepted ticket change raised the event, although it was not saved; the diamond
        // change does not raise this one.
        Assert.Equal(1, raised);
        store.Reload();
        UserDataManager.Instance.LoadUserData();
        // The diamonds were saved; the tickets were not, and the removed entry was saved with the diamonds as 0.
        Assert.Equal((15, 0), (UserDataManager.Instance.m_UserData.GetDiamond(), UserDataManager.Instance.m_UserData.GetTicket()));
    }

    [Fact]
    public void Voice_switches_start_on_toggle_and_drive_the_channel_volumes()
    {
        using var store = new StateStore(StoreRun.Direct);
        var music = new Channel();
        var sound = new Channel();
        var user = new UserData();

        Assert.True(user.GetVoiceState(VoiceType.Sound));
        // The call flips the switch and returns its new state. A switch that was never stored
        // counts as on, so the first flip gives false.
        Assert.False(user.SetVoiceStateChange(VoiceType.Sound));   // no channels yet: only the switch moves
        VoicePlayers.Music = music;
        VoicePlayers.Sound = sound;
        user.Init();
        Assert.Equal((0.5f, 0f), (music.Volume, sound.Volume));   // only stored switches touch a channel

        Assert.False(user.SetVoiceStateChange(VoiceType.Music));
        // Sound was flipped off above, so this turns it on again and sets its channel to 1, while
        // Music goes from its default on to 0.
        Assert.True(user.SetVoiceStateChange(VoiceType.Sound));
        Assert.Equal((0f, 1f), (music.Volume, sound.Volume));
        Assert.Equal([false, true], new[] { user.GetVoiceState(VoiceType.Music), user.GetVoiceState(VoiceType.Sound) });
    }

    public static TheoryData<StoreRun, string?, int, string, int, bool, bool> LoginDays()
    {
        // last login text (null: none), stored days, network now, days after, another day, LastLoginTime rewritten
        var cases = new TheoryData<StoreRun, string?, int, string, int, bool, bool>();
        foreach (var run in new[] { StoreRun.Direct, StoreRun.Reopened })
        {
            // With no earlier login, the first one counts as day 1.
            cases.Add(run, null, 0, "03/05/2026 08:00:00", 1, true, true);
            // On the same date the count stays at 4, but the stored time still moves forward.
            cases.Add(run, "03/05/2026 07:59:00", 4, "03/05/2026 23:59:59", 4, false, true);
            // Two seconds across midnight are enough, since dates are compared and not elapsed
            // hours.
            cases.Add(run, "03/05/2026 23:59:59", 4, "03/06/2026 00:00:01", 5, true, true);
            // A gap of 46 days still adds a single day, from 6 to 7.
            cases.Add(run, "03/05/2026 10:00:00", 6, "04/20/2026 10:00:00", 7, true, true);
            // A network date one day before the stored one changes neither the count nor the
            // stored time.
            cases.Add(run, "03/05/2026 10:00:00", 6, "03/04/2026 10:00:00", 6, false, false);
            // A stored date years ahead adds no day but is replaced by the network time, so
            // counting can go on from there.
            cases.Add(run, "03/05/2034 10:00:00", 6, "03/04/2026 09:59:59", 6, false, true);
            // Text that does not parse as a date is treated like a missing login: the day counts
            // and the text is replaced.
            cases.Add(run, "not a date", 2, "03/05/2026 10:00:00", 3, true, true);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(LoginDays))]
    public void The_daily_check_counts_one_login_day_per_later_network_date(
        StoreRun run, string? last, int days, string now, int daysAfter, bool anotherDay, bool rewritten)
    {
        using var store = new StateStore(run);
        StoreUser(SampleUser());
        if (last != null)
        {
            Prefs.SetString(UserDataManager.LastLoginTimeKey, last);
        }

        // This key holds its own count, separate from the m_iLoginDays of 3 inside the sample
        // user.
        Prefs.SetInt(UserDataManager.LoginDaysKey, days);
        var engine = new Engine(new ManualClock());
        UserDataManager.Instance.LoadUserData();
        // The check runs in the engine's frames. StateStore makes NetworkTime return the default
        // value, which stands for an unknown time, so these two frames must leave everything
        // alone.
        engine.RunFrame();
        engine.RunFrame();
        // Nothing is decided while the network time is unknown.
        Assert.Equal(last ?? "absent", Prefs.GetString(UserDataManager.LastLoginTimeKey, "absent"));

        var networkNow = DateTime.Parse(now, CultureInfo.InvariantCulture);
        UserDataManager.NetworkTime = () => networkNow;
        engine.RunFrame();
        var manager = UserDataManager.Instance;
        Assert.Equal(anotherDay, manager.m_bAnOtherDayLogin);
        // The user record takes over the new count only on another day. Otherwise it keeps the
        // sample's 3, even where the separate key holds 4 or 6.
        Assert.Equal(anotherDay ? daysAfter : 3, manager.m_UserData.m_iLoginDays);

        store.Reload();
        Assert.Equal(daysAfter, Prefs.GetInt(UserDataManager.LoginDaysKey));
        // Where nothing is rewritten, the earlier text must still be there character for
        // character.
        Assert.Equal(rewritten ? now : last, Prefs.GetString(UserDataManager.LastLoginTimeKey, "absent"));
    }

    /// <summary>
    /// A channel that plays nothing and only remembers its volume.
    /// </summary>
    private sealed class Channel : IAudioChannel
    {
        public string Name => "test";
        /// <summary>
        /// Starts between off (0) and on (1), so a channel that was never touched can be told from
        /// one that was switched.
        /// </summary>
        public float Volume { get; set; } = 0.5f;
        public AudioClip? Clip => null;
        public bool Loop => false;
        public bool IsPlaying => false;
        public void Play(AudioClip clip, bool loop) { }
        public void PlayOneShot(AudioClip clip, float volumeScale = 1f) { }
        public void Stop() { }
    }
}
