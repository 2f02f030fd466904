using System.Collections;
using System.Globalization;
using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.State;
using Timer = Tavrelo.Core.Timer;

namespace Tavrelo.State;

/// <summary>
/// Ticket regeneration: while the balance is below the cap, one ticket at the end of every interval. The
/// interval's start is kept in the preference store so that the next run resumes it.
/// </summary>
public sealed class MoneyLogic : SingletonObject<MoneyLogic>
{
    public const string StartTimeLeftKey = "StartTimeLeft";

    /// <summary>The interval length that switches regeneration off.</summary>
    public const float RegenerationOff = 99f;

    public const int DurationRowId = 2;
    public const int MaxTicketRowId = 3;

    /// <summary>Seconds left in the current interval as the countdown last saw it; the top bar's clock.</summary>
    public float m_fLeftTime;

    public int m_iMaxTicket;

    /// <summary>Start of the current interval on the network clock; the empty date-time when none runs.</summary>
    public DateTime m_StartTimeLeft;

    /// <summary>Seconds that were left when <see cref="m_fRealtimeSinceStartupOffset"/> was taken.</summary>
    public float m_fStartSec;

    /// <summary>Running time when the current countdown was (re)started.</summary>
    public float m_fRealtimeSinceStartupOffset;

    /// <summary>Hours per interval.</summary>
    public float m_iDuration = 0.1f;

    public Timer? m_Timer;

    private static readonly string s_emptyTimeText = default(DateTime).ToString(CultureInfo.InvariantCulture);

    private float IntervalSeconds => m_iDuration * 3600f;

    private static int Tickets => UserDataManager.Instance.m_UserData.GetTicket();

    /// <summary>Seconds left in the current interval at this moment.</summary>
    public float RemainingTime => m_fStartSec - (Time.RealtimeSinceStartup - m_fRealtimeSinceStartupOffset);

    /// <summary>Whether the top bar shows the clock: an interval is counting down below the cap.</summary>
    public bool ShowsClock => m_fLeftTime > 0 && Tickets < m_iMaxTicket;

    protected internal override void Awake() => EvtDispatcher.Register(EvtType.UpdateTicket, OnUpdateTicket);

    protected internal override void OnDestroy()
    {
        EvtDispatcher.Remove(EvtType.UpdateTicket, OnUpdateTicket);
        // The heap outlives this object: a countdown left armed would keep calling into it.
        m_Timer?.Clear();
        m_Timer = null;
    }

    /// <summary>Reads the interval and cap from the client table, resumes the saved interval and starts saving it.</summary>
    public void Init(ConfigClientDataList clientTable)
    {
        var duration = clientTable.Find(DurationRowId);
        var maxTicket = clientTable.Find(MaxTicketRowId);
        if (duration == null || maxTicket == null)
        {
            Log.Error("ConfigClient lacks row " + (duration == null ? DurationRowId : MaxTicketRowId) + ": tickets do not regenerate");
        }

        if (duration != null)
        {
            if (duration.val > 0)
            {
                m_iDuration = duration.val;
            }
            else
            {
                // An interval of no length would hand out a ticket every second.
                Log.Error("ConfigClient row 2 must be a positive number of hours, not " + duration.val);
            }
        }

        m_iMaxTicket = maxTicket?.val ?? 0;

        if (m_iDuration == RegenerationOff)
        {
            EvtDispatcher.Remove(EvtType.UpdateTicket, OnUpdateTicket);
        }

        LoadData();
        OnUpdateTicket(null);
        StartCoroutine(SaveStartTime());
    }

    /// <summary>Resumes the interval an earlier run saved, crediting the intervals that ended meanwhile.</summary>
    public void LoadData()
    {
        if (m_iDuration == RegenerationOff)
        {
            return;
        }

        var balance = Tickets;
        if (balance >= m_iMaxTicket)
        {
            m_StartTimeLeft = default;
            return;
        }

        if (!DateTime.TryParse(Prefs.GetString(StartTimeLeftKey, ""), CultureInfo.InvariantCulture, DateTimeStyles.None, out m_StartTimeLeft)
            || m_StartTimeLeft == default)
        {
            m_StartTimeLeft = default;
            return;
        }

        var interval = IntervalSeconds;
        var savedStart = m_StartTimeLeft;
        var elapsed = (NetworkTime.GetInstance().initTime - savedStart).TotalSeconds;
        // Kept as a double: a start saved long ago must not overflow the count.
        var ended = Math.Truncate(elapsed / interval);
        if (ended <= 0)
        {
            m_fStartSec = (float)(interval - elapsed);
            if (elapsed < 0)
            {
                // A start ahead of the clock would make the wait longer than an interval: start afresh.
                m_fStartSec = interval;
                m_StartTimeLeft = NetworkTime.GetInstance().initTime;
            }
        }
        else if (balance + ended >= m_iMaxTicket)
        {
            // Reaching the cap ends regeneration; no remainder is kept, or a later spend would find an
            // "interval" running that nothing counts down.
            m_StartTimeLeft = default;
            UserDataManager.Instance.m_UserData.AddMoney(MoneyType.Ticket, m_iMaxTicket - balance, true);
            Prefs.SetString(StartTimeLeftKey, s_emptyTimeText);
            return;
        }
        else
        {
            // The ticket handler starts an interval now; the one in progress began ended intervals after
            // the saved start, and that is the start to keep for the next run.
            UserDataManager.Instance.m_UserData.AddMoney(MoneyType.Ticket, (int)ended, true);
            m_fStartSec = (float)(interval - elapsed + (ended * interval));
            m_StartTimeLeft = savedStart.AddSeconds(ended * interval);
        }

        // Count from now: the running time before the resume is not part of the interval.
        m_fRealtimeSinceStartupOffset = Time.RealtimeSinceStartup;
        StartCountdown();
    }

    /// <summary>Starts an interval when the balance is below the cap and none is running.</summary>
    public void OnUpdateTicket(object? param)
    {
        if (Tickets >= m_iMaxTicket)
        {
            m_StartTimeLeft = default;
            m_fStartSec = 0;
            return;
        }

        if (RemainingTime > 0 || m_iDuration == RegenerationOff)
        {
            return;
        }

        m_fRealtimeSinceStartupOffset = Time.RealtimeSinceStartup;
        m_StartTimeLeft = NetworkTime.GetInstance().GetCurrentTime();
        m_fStartSec = IntervalSeconds;
        StartCountdown();
    }

    /// <summary>Once a second: updates the clock and adds the ticket when the interval is over.</summary>
    public void Countdown(object? param)
    {
        if (Tickets < m_iMaxTicket)
        {
            m_fLeftTime = RemainingTime;
            if (m_fLeftTime > 0)
            {
                return;
            }

            StopCountdown();
            // The UpdateTicket this raises starts the next interval.
            UserDataManager.Instance.m_UserData.AddMoney(MoneyType.Ticket, 1, true);
        }
        else
        {
            m_StartTimeLeft = default;
            StopCountdown();
        }

        Prefs.SetString(StartTimeLeftKey, s_emptyTimeText);
    }

    private IEnumerator SaveStartTime()
    {
        while (true)
        {
            if (RemainingTime > 0)
            {
                Prefs.SetString(StartTimeLeftKey, m_StartTimeLeft.ToString(CultureInfo.InvariantCulture));
            }

            yield return new WaitForSecondsRealtime(1f);
        }
    }

    private void StartCountdown()
    {
        // One countdown at a time: a resume that credits tickets has already started one.
        StopCountdown();
        var heap = TimerHeap.Get();
        if (heap == null)
        {
            Log.Error("MoneyLogic: no timer heap, the ticket countdown cannot run");
            return;
        }

        m_Timer = heap.CreateTimer(1000, Countdown, null, repeated: true);
    }

    private void StopCountdown()
    {
        m_Timer?.Clear();
        m_Timer = null;
    }
}
