using System.Globalization;
using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.State;

/// <summary>The seven-day sign-in: one reward per calendar day of the network clock, seven in all.</summary>
public sealed class SignDaysLogic : SingleTon<SignDaysLogic>
{
    public const string SignDaysKey = "m_iSignDays";
    public const string LastSignedKey = "m_sLastSigned";
    public const int RewardDays = 7;

    /// <summary>Rewards claimed so far, 0 to 7.</summary>
    public int m_iSignDays;

    /// <summary>Network time of the run of the last claim; the empty date-time before the first.</summary>
    public DateTime m_sLastSigned;

    /// <summary>The last claim fell on the calendar day of this run.</summary>
    public bool m_bSignedIsToday;

    /// <summary>A reward is still to come.</summary>
    public bool m_bReward;

    private static DateTime RunTime => NetworkTime.GetInstance().initTime;

    public void Init()
    {
        LoadData();
        m_bReward = m_iSignDays < RewardDays;
        m_bSignedIsToday = CheckSignedIsToday();
    }

    public void LoadData()
    {
        m_iSignDays = Prefs.GetInt(SignDaysKey, 0);
        if (!DateTime.TryParse(Prefs.GetString(LastSignedKey, ""), CultureInfo.InvariantCulture, DateTimeStyles.None, out m_sLastSigned))
        {
            m_sLastSigned = default;
        }
    }

    public bool CheckReward() => m_iSignDays < RewardDays;

    public bool CheckSignedIsToday() => RunTime.Date == m_sLastSigned.Date;

    /// <summary>
    /// Credits the next day's reward pairs and counts the claim. Whether today was already claimed is the
    /// sign-in window's test, not this one's.
    /// </summary>
    public Dictionary<MoneyType, int> SignIn()
    {
        var rewards = new Dictionary<MoneyType, int>();
        if (m_iSignDays > RewardDays - 1)
        {
            return rewards;
        }

        var rows = Def.Get()?.ConfigSignDaysData.values;
        if (rows != null && m_iSignDays < rows.Count)
        {
            var user = UserDataManager.Instance.m_UserData;
            foreach (var (key, value) in rows[m_iSignDays].reward.kvs)
            {
                var moneyType = (MoneyType)CSV.ParseInt(key);
                var amount = value.intValue;
                rewards[moneyType] = amount;
                user.AddMoney(moneyType, amount, true);
            }
        }

        m_sLastSigned = RunTime;
        m_iSignDays++;
        Prefs.SetInt(SignDaysKey, m_iSignDays);
        Prefs.SetString(LastSignedKey, m_sLastSigned.ToString(CultureInfo.InvariantCulture));
        m_bReward = m_iSignDays < RewardDays;
        m_bSignedIsToday = CheckSignedIsToday();
        return rewards;
    }
}
