using System.Collections;
using System.Globalization;
using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.State;

/// <summary>Loads, creates and saves the user record, and counts login days on the network clock.</summary>
public sealed class UserDataManager : SingleTon<UserDataManager>
{
    public const string UserIdKey = "_UserId";
    public const string UserUniqueIdKey = "_UserUniqueId";
    public const string UserDataKey = "_UserData";
    public const string LastLoginTimeKey = "LastLoginTime";
    public const string LoginDaysKey = "LoginDays";

    public UserData m_UserData = new();
    public bool m_bIsNewUser;
    public bool m_bAnOtherDayLogin;

    /// <summary>Where the login check reads the time of the run; the network clock unless replaced.</summary>
    public static Func<DateTime> NetworkTime
    {
        get => RunState.NetworkTime;
        set => RunState.NetworkTime = value;
    }

    /// <summary>The network time of this run; the empty date-time until the time servers have answered.</summary>
    public static DateTime NetworkTimeOfRun() =>
        Core.NetworkTime.m_bNetTimeGet ? Core.NetworkTime.GetInstance().initTime : default;

    /// <summary>Loads the stored user, or creates one; then starts the daily login check on <paramref name="routineOwner"/>.</summary>
    public void LoadUserData(Component? routineOwner = null)
    {
        var userId = Prefs.GetInt(UserIdKey, 0);
        if (userId == 0 && Prefs.HasKey(UserDataKey))
        {
            userId = RecoverUserId();
        }

        if (userId != 0)
        {
            try
            {
                var text = ITool.GetLocalRecord(UserDataKey);
                if (!string.IsNullOrEmpty(text))
                {
                    var uniqueId = Prefs.GetString(UserUniqueIdKey, "");
                    var data = StateJson.ReadUserData(text);
                    if (uniqueId.Length > 0 && data.m_sUniqueId == uniqueId && data.m_iId == userId)
                    {
                        m_UserData = data;
                    }
                }
            }
            catch (Exception ex)
            {
                Log.Error("---LoadUserData error = " + ex);
                ITool.KeepUnreadable(UserDataKey);
            }
        }
        else
        {
            m_UserData.m_iId = Random.Shared.Next(10000000, 99999999);
            m_UserData.m_sUniqueId = GetUniqueIdNum();
            m_UserData.AddMoney(MoneyType.Diamond, 20, true);
            m_UserData.AddMoney(MoneyType.Ticket, 2, true);
            SaveUserData();
            m_bIsNewUser = true;
        }

        m_UserData.Init();
        var engine = Engine.Current;
        if (engine != null)
        {
            engine.Routines.Start(CheckLoginDays(), routineOwner);
        }
    }

    /// <summary>
    /// The id of a stored user whose id key did not read (NULL, or not a number): taken from the user
    /// record itself, so a damaged row does not make a new user and orphan the old one's books.
    /// </summary>
    private static int RecoverUserId()
    {
        try
        {
            var text = ITool.GetLocalRecord(UserDataKey);
            if (string.IsNullOrEmpty(text))
            {
                return 0;
            }

            var data = StateJson.ReadUserData(text);
            var uniqueId = Prefs.GetString(UserUniqueIdKey, "");
            if (data.m_iId == 0 || string.IsNullOrEmpty(data.m_sUniqueId) || (uniqueId.Length > 0 && uniqueId != data.m_sUniqueId))
            {
                return 0;
            }

            Log.Error($"{UserIdKey} did not read; the user {data.m_iId} is taken from the user record");
            Prefs.SetInt(UserIdKey, data.m_iId);
            Prefs.SetString(UserUniqueIdKey, data.m_sUniqueId);
            return data.m_iId;
        }
        catch (Exception ex)
        {
            Log.Error("---LoadUserData error = " + ex);
            return 0;
        }
    }

    public void SaveUserData()
    {
        // Id 0 is the stand-in for a record that could not be read: writing it would put an empty user
        // over the stored one, which a later run (with the right key, say) could still read.
        if (m_UserData.m_iId == 0)
        {
            Log.Error("SaveUserData skipped: no user is loaded");
            return;
        }

        // The ids name the record: written without it, they would point a later run at a user that is not there.
        if (Settings.Current.RecordKeyProblem is { } problem)
        {
            Log.Error($"SaveUserData skipped: {problem}");
            return;
        }

        Prefs.SetInt(UserIdKey, m_UserData.m_iId);
        Prefs.SetString(UserUniqueIdKey, m_UserData.m_sUniqueId ?? "");
        ITool.SaveLocalRecord(UserDataKey, StateJson.ToJson(m_UserData));
    }

    /// <summary>Seconds since 1970 (UTC) followed by an 8-digit random number.</summary>
    public static string GetUniqueIdNum()
    {
        var seconds = Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds);
        return seconds.ToString("0", CultureInfo.InvariantCulture) +
               Random.Shared.Next(10000000, 99999999).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Once per run: counts a new login day when the network date differs from the last login's.</summary>
    public IEnumerator CheckLoginDays()
    {
        while (NetworkTime() == default)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        var now = NetworkTime();
        var lastText = Prefs.GetString(LastLoginTimeKey, default(DateTime).ToString(CultureInfo.InvariantCulture));
        var loginDays = Prefs.GetInt(LoginDaysKey, 0);
        if (!DateTime.TryParse(lastText, CultureInfo.InvariantCulture, DateTimeStyles.None, out var last))
        {
            last = default;
        }

        if (now.Date == last.Date)
        {
            Prefs.SetString(LastLoginTimeKey, now.ToString(CultureInfo.InvariantCulture));
            m_bAnOtherDayLogin = false;
        }
        else if (now > last)
        {
            Prefs.SetString(LastLoginTimeKey, now.ToString(CultureInfo.InvariantCulture));
            m_UserData.m_iLoginDays = loginDays + 1;
            Prefs.SetInt(LoginDaysKey, m_UserData.m_iLoginDays);
            m_bAnOtherDayLogin = true;
        }
        else if (last - now > TimeSpan.FromDays(1))
        {
            // The last login was stamped by a clock that ran ahead (one bad time answer is enough): this run
            // starts the count again, so the next day counts instead of the day that clock had reached.
            Log.Warning($"{LastLoginTimeKey} {lastText} is after the network time {now.ToString(CultureInfo.InvariantCulture)}; the clock was corrected");
            Prefs.SetString(LastLoginTimeKey, now.ToString(CultureInfo.InvariantCulture));
            m_bAnOtherDayLogin = false;
        }
        else
        {
            m_bAnOtherDayLogin = false;
        }
    }

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public Func<DateTime> NetworkTime = NetworkTimeOfRun;
    }
}
