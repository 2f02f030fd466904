/*
 * Builds one row per offer in the shop table and leads a click on a row through a confirmation to
 * the purchase. Start creates the rows and gives each its offer and a callback; the row's button
 * invokes that callback, which reaches Confirm. Confirm passes the actual purchase as an action to
 * UIConfirm2Window, so nothing is bought by the row click itself.
 */
using System.Globalization;
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Resources;
using Tavrelo.State;

namespace Tavrelo.UI;

/// <summary>
/// The shop: one row per offer of the shop table with its amount and price. Buying asks for a confirmation
/// first; with the test store the confirmation says that nothing is charged.
/// </summary>
public sealed class UIShopWindow : UIPopupWindow
{
    public const string TestStoreNote = "Test purchase: nothing is charged.";

    public Transform? content;
    public Text? texNote;
    public GameObject? btnClose;
    public readonly List<UIShopItem> m_Items = [];

    protected internal override void Awake()
    {
        base.Awake();
        content = Transform.Find("Frame/Content");
        texNote = this.Part<Text>("Frame/TexNote");
        btnClose = this.Child("BtnClose");
        SetOnClicked(btnClose, _ => CloseUI());
    }

    protected internal override void Start()
    {
        base.Start();
        var service = PurchaseManager.Get()?.Service;
        // Without a purchase manager the note is blank, as it is for a store that is not a test
        // store.
        UIParts.SetText(texNote, service is { IsTestStore: true } ? TestStoreNote : "");
        foreach (var offer in Def.Get()?.ConfigGoodsData.values ?? [])
        {
            if (UIManager.CreateUIControl<UIShopItem>(content) is { } item)
            {
                // The row's Start fills its texts from m_Offer, so the offer has to be assigned
                // before that Start runs.
                item.m_Offer = offer;
                item.m_Action = () => Confirm(item);
                m_Items.Add(item);
            }
        }
    }

    /// <summary>The price in dollars from the table's cents.</summary>
    public static string Price(ConfigShopData offer) =>
        string.Format(CultureInfo.InvariantCulture, "${0:0.00}", offer.payUsd / 100.0);

    private static void Confirm(UIShopItem item)
    {
        // The manager is looked up again at click time; without it, or without an offer, the click
        // does nothing.
        if (item.m_Offer is not { } offer || PurchaseManager.Get() is not { } purchases)
        {
            return;
        }

        var test = purchases.Service.IsTestStore ? "\n" + TestStoreNote : "";
        // The row's centre is taken now, before the confirmation opens, and handed to Buy later; a
        // row without a rectangle gives zero.
        var from = item.RectTransform?.WorldRect.Center ?? System.Numerics.Vector2.Zero;
        UIConfirm2Window.Open($"Buy {offer.desc} ({offer.awardNum}) for {Price(offer)}?{test}",
            () => purchases.Buy(offer, from), "Buy", "SHOP");
    }
}

/// <summary>One offer of the shop.</summary>
public sealed class UIShopItem : Component
{
    public ConfigShopData? m_Offer;
    public Action? m_Action;

    protected internal override void Awake() => UIWindow.SetOnClicked(this.Child("BtnBuy"), _ => m_Action?.Invoke());

    protected internal override void Start()
    {
        // A row without an offer keeps the texts and icon of its template.
        if (m_Offer == null)
        {
            return;
        }

        UIParts.SetText(this.Part<Text>("TexDesc"), m_Offer.desc);
        UIParts.SetText(this.Part<Text>("TexNum"), "X" + m_Offer.awardNum.ToString(CultureInfo.InvariantCulture));
        // Price divides cents by 100 with invariant formatting, so 499 shows as $4.99 whatever the
        // device's language.
        UIParts.SetText(this.Part<Text>("BtnBuy/TexPrice"), UIShopWindow.Price(m_Offer));
        if (this.Part<Image>("ImgIcon") is { } icon)
        {
            icon.Sprite = SpriteHelper.Instance.Load(m_Offer.iconName);
        }
    }
}
