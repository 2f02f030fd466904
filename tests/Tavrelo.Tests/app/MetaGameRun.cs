using System.Globalization;
using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.State;
using Tavrelo.Tests.Config;
using Tavrelo.Tests.State;

namespace Tavrelo.Tests.App;

/// <summary>
/// Runs of the game as far as the meta-game needs them: a global object with the timer heap and the table
/// catalogue (which loads the user), a network clock that reads a chosen time when the run starts and then
/// moves with the engine's manual clock, and the records kept from one run to the next.
/// </summary>
internal sealed class MetaGameRun : IDisposable
{
    public const string SevenDays =
        "day\treward\ticon\n" +
        "7\t1-5\tgift\n" +
        "6\t2-1\tgift\n" +
        "5\t1-10\tgift\n" +
        "4\t2-1\tgift\n" +
        "3\t1-15\tgift\n" +
        "2\t2-2\tgift\n" +
        "1\t1-30;2-3\tchest\n";

    private readonly TempPackage m_package;
    private ManualClock m_clock = new();
    private GameObject? m_global;

    public MetaGameRun(StoreRun run, string signDays = SevenDays)
    {
        Store = new StateStore(run);
        m_package = new TempPackage(("Config/ConfigSignDaysData.txt", signDays));
        ForgetRun();
    }

    public StateStore Store { get; }

    public Engine Engine { get; private set; } = null!;

    public static UserData User => UserDataManager.Instance.m_UserData;

    public static int Tickets => User.GetTicket();

    /// <summary>Starts a run whose network time (the time of the run) is <paramref name="networkNow"/>.</summary>
    public void Start(DateTime networkNow)
    {
        m_clock = new ManualClock();
        Engine = new Engine(m_clock);
        var nt = NetworkTime.GetInstance();
        nt.initTime = networkNow;
        nt.initLocalTime = nt.LocalClock();
        NetworkTime.m_bNetTimeGet = true;
        m_global = new GameObject(GameConst.GlobalObjName);
        m_global.AddComponent<TimerHeap>();
        m_global.AddComponent<Def>();
    }

    /// <summary>Starts the ticket logic with an interval of <paramref name="hours"/> and a cap of <paramref name="cap"/>.</summary>
    public MoneyLogic StartTickets(int hours, int cap) => StartTickets($"id\tval\n2\t{hours}\n3\t{cap}\n");

    public MoneyLogic StartTickets(string clientTable)
    {
        var table = new ConfigClientDataList();
        table.LoadContent("ConfigClient", clientTable);
        var money = m_global!.AddComponent<MoneyLogic>();
        money.Init(table);
        return money;
    }

    /// <summary>The network clock now.</summary>
    public static DateTime NetworkNow => NetworkTime.GetInstance().GetCurrentTime();

    /// <summary>Lets <paramref name="seconds"/> of play pass, one frame a second.</summary>
    public void Advance(double seconds)
    {
        for (var left = seconds; left > 0; left -= 1)
        {
            m_clock.Advance(Math.Min(1, left));
            Engine.RunFrame();
        }
    }

    public static void SetTickets(int tickets)
    {
        User.m_Moneys[MoneyType.Ticket] = tickets;
        UserDataManager.Instance.SaveUserData();
    }

    public static string SavedStart => Prefs.GetString(MoneyLogic.StartTimeLeftKey, "absent");

    public static string Text(DateTime time) => time.ToString(CultureInfo.InvariantCulture);

    /// <summary>Ends the run: the global object goes, the store is reopened and the process-wide state starts over.</summary>
    public void End()
    {
        GameObject.DestroyImmediate(m_global);
        m_global = null;
        Store.Reload();
        ForgetRun();
    }

    public void Dispose()
    {
        GameObject.DestroyImmediate(m_global);
        ForgetRun();
        m_package.Dispose();
        Store.Dispose();
    }

    private static void ForgetRun()
    {
        NetworkTime.ResetInstance();
        SignDaysLogic.ResetInstance();
        Engine.Current = null;
    }
}
