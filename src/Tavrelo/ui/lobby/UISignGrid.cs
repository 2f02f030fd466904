/*
 * Draws one sign-in cell from its table row and the player's sign-in state. UISignCell finds the
 * shared frames and passes a valid tap to action, while the two subclasses supply Day and their
 * own texts and pictures. The owner sets the index and action and then calls Refresh, which hides
 * the frames and switches on those that fit. The cells change no sign-in state themselves: a claim
 * goes through action, and the cell shows it at its next Refresh.
 */
using System.Globalization;
using System.Numerics;
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Resources;
using Tavrelo.State;

namespace Tavrelo.UI;

/// <summary>What both kinds of sign-in cell share: the three frames, the claimed mark and the claim on a tap.</summary>
public abstract class UISignCell : Component
{
    public GameObject? button;
    public GameObject? signedFrame;
    public GameObject? signInFrame;
    public GameObject? frozenFrame;
    public GameObject? imgSigned;
    public Action? action;

    /// <summary>The cell's place in the sign-in table, from 0.</summary>
    protected abstract int Day { get; }

    protected internal override void Awake()
    {
        button = GameObject;
        signedFrame = this.Child("SignedFrame");
        signInFrame = this.Child("SignInFrame");
        frozenFrame = this.Child("FrozenFrame");
        imgSigned = this.Child("ImgSigned");
        FindParts();
        UIWindow.SetOnClicked(button, _ =>
        {
            var sign = SignDaysLogic.Instance;
            // Day is read at the tap, not when the handler is made, so an index set after Awake
            // counts. With 2 days signed and today open, only the cell whose Day is 2 responds.
            if (sign.m_iSignDays == Day && !sign.m_bSignedIsToday)
            {
                action?.Invoke();
            }
        });
    }

    /// <summary>Finds the cell's own texts and pictures.</summary>
    protected abstract void FindParts();

    /// <summary>
    /// Refresh only switches frames on, so without this call first a cell redrawn after a claim
    /// would keep its old frame beside the new one.
    /// </summary>
    protected void HideFrames()
    {
        foreach (var go in new[] { signedFrame, signInFrame, frozenFrame, imgSigned })
        {
            go?.SetActive(false);
        }
    }
}

/// <summary>One day of the sign-in grid: its reward and whether it is claimed, to claim today, or still frozen.</summary>
public sealed class UISignGrid : UISignCell
{
    public int index;
    public Image? imgIcon;
    public Text? texNum;

    protected override int Day => index;

    protected override void FindParts()
    {
        imgIcon = this.Part<Image>("ImgIcon");
        texNum = this.Part<Text>("TexNum");
    }

    public void Refresh()
    {
        HideFrames();

        var rows = Def.Get()?.ConfigSignDaysData.values;
        // The frames are already hidden here, so a cell without a usable row shows none of them.
        // The count check also guards kvs[0] below.
        if (rows == null || index < 0 || index >= rows.Count || rows[index].reward.kvs.Count == 0)
        {
            return;
        }

        var row = rows[index];
        var (key, value) = row.reward.kvs[0];
        var currency = CSV.ParseInt(key);
        UIParts.SetText(texNum, string.Format(CultureInfo.InvariantCulture, "X{0}", value.intValue));

        var sign = SignDaysLogic.Instance;
        var d = sign.m_iSignDays;
        string? icon;
        if (index < d)
        {
            imgSigned?.SetActive(true);
            // With d at 3 and today claimed, cells 0 and 1 get signedFrame, cell 2 gets
            // signInFrame plus the claimed mark, and cell 3 onward is frozen. With today still
            // open, cells 0 to 2 get signedFrame and cell 3 gets signInFrame.
            var today = index == d - 1 && sign.m_bSignedIsToday;
            (today ? signInFrame : signedFrame)?.SetActive(true);
            icon = today ? SignInIcon(currency, row.icon) : currency switch { 2 => "sign_btn_ticket", 1 => "sign_btn_diamond", _ => null };
        }
        else if (index == d && !sign.m_bSignedIsToday)
        {
            signInFrame?.SetActive(true);
            icon = SignInIcon(currency, row.icon);
        }
        else
        {
            frozenFrame?.SetActive(true);
            icon = SignInIcon(currency, row.icon);
        }

        if (imgIcon != null)
        {
            // A currency other than 1 or 2 gives no icon name, and the picture then keeps the
            // sprite it had.
            if (icon != null)
            {
                imgIcon.Sprite = SpriteHelper.Instance.Load(icon);
            }

            imgIcon.Transform.LocalScale = Vector3.One;
        }
    }

    private static string? SignInIcon(int currency, string icon) => currency switch
    {
        2 => "common_btn_ticket" + icon,
        1 => "common_btn_diamonds" + icon,
        _ => null,
    };
}

/// <summary>The last day of the sign-in grid: a gift of diamonds and tickets.</summary>
public sealed class UISignGiftGrid : UISignCell
{
    /// <summary>
    /// Stands until the owner sets it; UISignDaysWindow overwrites it with the index of the last
    /// table row.
    /// </summary>
    public int m_iIndex = 6;
    public Text? texReward1;
    public Text? texReward2;

    protected override int Day => m_iIndex;

    protected override void FindParts()
    {
        texReward1 = this.Part<Text>("TexReward1");
        texReward2 = this.Part<Text>("TexReward2");
    }

    public void Refresh()
    {
        HideFrames();

        var rows = Def.Get()?.ConfigSignDaysData.values;
        if (rows == null || m_iIndex < 0 || m_iIndex >= rows.Count)
        {
            return;
        }

        var reward = rows[m_iIndex].reward.values;
        // Looks the amounts up by currency key instead of by position as the day cell does, so
        // their order in the row does not matter and a missing one shows 0.
        UIParts.SetText(texReward1, (reward.TryGetValue("1", out var diamonds) ? diamonds.intValue : 0).ToString(CultureInfo.InvariantCulture));
        UIParts.SetText(texReward2, (reward.TryGetValue("2", out var tickets) ? tickets.intValue : 0).ToString(CultureInfo.InvariantCulture));

        var sign = SignDaysLogic.Instance;
        if (m_iIndex < sign.m_iSignDays)
        {
            // A claimed gift shows the mark alone, with no frame, whether it was claimed today or
            // earlier.
            imgSigned?.SetActive(true);
        }
        else if (m_iIndex == sign.m_iSignDays && !sign.m_bSignedIsToday)
        {
            signInFrame?.SetActive(true);
        }
        else
        {
            frozenFrame?.SetActive(true);
        }
    }
}
