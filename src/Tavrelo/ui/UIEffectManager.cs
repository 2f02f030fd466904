/*
 * Shows a reward arriving in the lobby's top bar. An EffectAddMoney event is unpacked into one
 * RewardFlyAnimation call per currency, which sets the shown number back to its value before the
 * reward and queues the icons on a sequence. The first icon to arrive runs the callback and starts
 * NumJump, which counts the number up again. The balance must already include the reward when the
 * event is raised, because the starting and final numbers are both derived from it; nothing here
 * changes the balance itself.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Resources;
using Tavrelo.State;

namespace Tavrelo.UI;

/// <summary>The effect layer of the global object: turns reward events into icons flying into the top bar.</summary>
public sealed class UIEffectManager : SingletonObject<UIEffectManager>
{
    protected internal override void Awake()
    {
        base.Awake();
        EvtDispatcher.Register(EvtType.EffectAddMoney, OnEffectAddMoney);
    }

    protected internal override void OnDestroy()
    {
        // Has to name the same handler as Awake did, so that the dispatcher stops calling it once
        // this object is gone.
        EvtDispatcher.Remove(EvtType.EffectAddMoney, OnEffectAddMoney);
        base.OnDestroy();
    }

    /// <summary>A map of currency to amount (and a start point), or one currency, an amount (and a start point).</summary>
    public static void OnEffectAddMoney(object? param)
    {
        if (param is not IList<object> list || list.Count == 0)
        {
            return;
        }

        // A map starts one flight per currency, all from the same point and without waiting for
        // each other.
        if (list[0] is IDictionary<MoneyType, int> map)
        {
            var start = list.Count > 1 && list[1] is Vector2 p ? p : Vector2.Zero;
            foreach (var (currency, amount) in map)
            {
                FlyRewards.RewardFlyAnimation(start, currency, amount, null);
            }
        }
        else if (list[0] is int currency && list.Count > 1 && list[1] is int amount)
        {
            // The currency has to arrive as a boxed int, since a boxed MoneyType fails the int
            // test and the event is dropped. A list of 1 and 25 flies a reward of 25 in currency
            // number 1 from Vector2.Zero.
            var start = list.Count > 2 && list[2] is Vector2 p ? p : Vector2.Zero;
            FlyRewards.RewardFlyAnimation(start, (MoneyType)currency, amount, null);
        }
    }
}

/// <summary>The reward animation: up to ten icons fly to the balance, which then counts up.</summary>
public static class FlyRewards
{
    public const float FlyTime = 0.8f;
    public const int MaxIcons = 10;
    public const float LaunchInterval = 0.1f;
    public const float ArrivalScale = 0.5f;
    public const float StepSeconds = 0.08f;
    public const float PulseScale = 1.2f;
    public const float PulseSeconds = 0.4f;

    /// <summary>
    /// callBack runs at most once, at the first arrival. It is not called on the early returns: no
    /// top bar, no effect canvas, or a count of zero or less.
    /// </summary>
    public static void RewardFlyAnimation(Vector2 startPos, MoneyType moneyType, int addCount, Action? callBack)
    {
        Log.Info("propId" + (int)moneyType + "|addCount" + addCount);
        var bar = UIManager.GetWindow<UILobbyTopBar>();
        if (bar == null)
        {
            return;
        }

        var balance = UserDataManager.Instance.m_UserData.GetMonty(moneyType);
        // With a balance of 120 and an addCount of 25, the bar shows 95 until the count-up starts.
        UIParts.SetText(NumberText(bar, moneyType), (balance - addCount).ToString(CultureInfo.InvariantCulture));

        var known = moneyType is MoneyType.Diamond or MoneyType.Ticket;
        var target = known ? bar.GetFlyPointPosition(moneyType) : Vector2.Zero;
        var sprite = known ? SpriteHelper.Instance.Load(moneyType == MoneyType.Ticket ? "common_btn_ticket1" : "common_btn_diamonds7") : null;
        var n = Math.Min(addCount, MaxIcons);
        if (n <= 0 || UIRoot.m_EffectCanvas is not { } layer)
        {
            return;
        }

        // Shared by the icons of this call. Each one reports its arrival and the flag lets only
        // the first through, so the count-up starts once.
        var arrived = false;
        var sequence = Sequence.Create();
        for (var i = 0; i < n; i++)
        {
            var icon = GameObject.CreateUI("itemFly", layer);
            var image = icon.AddComponent<Image>();
            image.RaycastTarget = false;
            image.Sprite = sprite;
            if (sprite != null)
            {
                image.SetNativeSize();
            }

            icon.Transform.LocalPosition = Vector3.Zero;
            icon.Transform.LocalScale = Vector3.One;
            icon.Transform.Position = new Vector3(startPos, 0f);
            icon.SetActive(false);
            // Launches are 0.1 s apart, so ten icons leave over 0.9 s and the first lands, after
            // about 0.8 s, before the last has left.
            sequence.AppendCallback(() => Launch(icon, target, () =>
            {
                if (arrived)
                {
                    return;
                }

                arrived = true;
                callBack?.Invoke();
                if (Def.Get() is { } def)
                {
                    def.StartCoroutine(NumJump(moneyType, addCount));
                }
            }));
            if (i < n - 1)
            {
                sequence.AppendInterval(LaunchInterval);
            }
        }
    }

    private static void Launch(GameObject icon, Vector2 target, Action onFirstArrival)
    {
        // The launch can come up to 0.9 s after the icon was made, and the icon may have been
        // destroyed by then.
        if (icon.IsDestroyed)
        {
            return;
        }

        icon.SetActive(true);
        icon.Transform.DOScale(ArrivalScale, FlyTime);
        icon.Transform.DOMove(new Vector3(target, 0f), FlyTime).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            GameObject.Destroy(icon);
            onFirstArrival();
        });
    }

    /// <summary>Counts the balance up from its value before the reward, in at most ten steps.</summary>
    public static IEnumerator NumJump(MoneyType moneyType, int addCount)
    {
        yield return WaitForEndOfFrame.Instance;
        // Looked up again because the bar may have closed during the flight.
        var bar = UIManager.GetWindow<UILobbyTopBar>();
        var text = bar == null ? null : NumberText(bar, moneyType);
        if (text == null)
        {
            yield break;
        }

        // Taken from the balance as it is now, so a change made during the flight is included.
        var start = UserDataManager.Instance.m_UserData.GetMonty(moneyType) - addCount;
        // The pulse is not waited for and plays beside the count; its two halves take 0.8 s, as
        // long as ten steps do.
        Sequence.Create()
            .Append(text.Transform.DOScale(PulseScale, PulseSeconds).SetEase(Ease.InOutCubic))
            .Append(text.Transform.DOScale(1f, PulseSeconds))
            .SetTarget(text);
        var shown = start;
        if (addCount < MaxIcons)
        {
            // Small rewards go up by one per step, so an addCount of 3 takes three steps.
            for (var i = 0; i < addCount; i++)
            {
                shown++;
                text.Content = shown.ToString(CultureInfo.InvariantCulture);
                yield return new WaitForSeconds(StepSeconds);
            }
        }
        else
        {
            for (var i = 1; i <= MaxIcons; i++)
            {
                // Integer division drops the remainder, so the last step jumps to the exact total.
                // From 95 with an addCount of 25 the number goes 97, 99 and on by twos to 113,
                // then 120.
                shown = i == MaxIcons ? start + addCount : shown + addCount / MaxIcons;
                text.Content = shown.ToString(CultureInfo.InvariantCulture);
                yield return new WaitForSeconds(StepSeconds);
            }
        }
    }

    /// <summary>
    /// A null result makes NumJump end without counting.
    /// </summary>
    private static Text? NumberText(UILobbyTopBar bar, MoneyType moneyType) => moneyType switch
    {
        MoneyType.Diamond => bar.texNum1,
        MoneyType.Ticket => bar.texNum2,
        _ => null,
    };
}
