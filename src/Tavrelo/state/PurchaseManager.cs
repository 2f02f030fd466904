using System.Numerics;
using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.State;

/// <summary>The outcome of one purchase request.</summary>
public enum PurchaseResult
{
    Completed,
    Cancelled,
    Failed,
}

/// <summary>
/// Where purchases are made and verified. A real store plugs in here; the shop only ever credits what
/// the service reports as completed.
/// </summary>
public interface IPurchaseService
{
    /// <summary>Whether this service charges nothing (the window says so).</summary>
    bool IsTestStore { get; }

    /// <summary>Asks for <paramref name="offer"/>; <paramref name="done"/> runs on the main thread with the outcome.</summary>
    void Purchase(ConfigShopData offer, Action<PurchaseResult> done);
}

/// <summary>The shipped service: a purchase the user has confirmed in the shop completes at once and charges nothing.</summary>
public sealed class TestPurchaseService : IPurchaseService
{
    public bool IsTestStore => true;

    public void Purchase(ConfigShopData offer, Action<PurchaseResult> done) => done(PurchaseResult.Completed);
}

/// <summary>The purchase manager of the global object: sends offers to the service and credits completed ones.</summary>
public sealed class PurchaseManager : SingletonObject<PurchaseManager>
{
    public IPurchaseService Service { get; set; } = new TestPurchaseService();

    /// <summary>Buys <paramref name="offer"/>; when completed the amount is added and saved, and the reward flies from <paramref name="from"/>.</summary>
    public void Buy(ConfigShopData offer, Vector2 from, Action<PurchaseResult>? done = null)
    {
        var moneyType = (MoneyType)offer.awardType;
        if (moneyType is not (MoneyType.Diamond or MoneyType.Ticket) || offer.awardNum <= 0)
        {
            Log.Error($"Shop offer {offer.id} sells nothing the game knows: type {offer.awardType}, amount {offer.awardNum}");
            done?.Invoke(PurchaseResult.Failed);
            return;
        }

        Analytics.Report("purchase_start", ("offer", offer.payId));
        Service.Purchase(offer, result =>
        {
            if (result == PurchaseResult.Completed)
            {
                if (!UserDataManager.Instance.m_UserData.AddMoney(moneyType, offer.awardNum, true))
                {
                    result = PurchaseResult.Failed;
                }
                else
                {
                    EvtDispatcher.Dispatch(EvtType.EffectAddMoney, new List<object> { (int)moneyType, offer.awardNum, from });
                }
            }

            Analytics.Report("purchase", ("offer", offer.payId), ("result", result.ToString()), ("test", Service.IsTestStore));
            done?.Invoke(result);
        });
    }
}
