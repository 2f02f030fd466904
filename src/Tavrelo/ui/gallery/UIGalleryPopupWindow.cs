/*
 * Wires the popup's two buttons in Awake and plays its entrance in Start, where the panel grows
 * while its canvas group fades in. Parts are looked up by path, and a missing one drops only its
 * own button or effect.
 */
using Tavrelo.Platform;

namespace Tavrelo.UI;

/// <summary>The gallery's popup: opens a confirmation over itself, closes by its button or the back key, and eases in.</summary>
public sealed class UIGalleryPopupWindow : UIPopupWindow
{
    protected internal override void Awake()
    {
        base.Awake();
        Transform.Find("Panel/BtnMore")?.GameObject.GetComponent<Button>()?.onClick.AddListener(() =>
            UIConfirmPopupWindow.Open("A second popup, over the first. Escape closes this one first.", "", null));
        Transform.Find("Panel/BtnClose")?.GameObject.GetComponent<Button>()?.onClick.AddListener(CloseUI);
    }

    protected internal override void Start()
    {
        base.Start();
        if (Transform.Find("Panel") is { } panel)
        {
            // The start values go in before the tweens, which run from the current value: 0.8 to 1
            // in 0.25 s, with OutBack passing a little over 1 before it settles.
            panel.LocalScale = new System.Numerics.Vector3(0.8f, 0.8f, 1f);
            panel.DOScale(1f, 0.25f).SetEase(Ease.OutBack);
            if (panel.GameObject.GetComponent<CanvasGroup>() is { } group)
            {
                group.Alpha = 0f;
                group.DOFade(1f, 0.2f).SetEase(Ease.OutQuad);
            }
        }
    }
}
