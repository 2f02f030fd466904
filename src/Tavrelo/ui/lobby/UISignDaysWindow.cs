/*
 * Fills the sign-in grid and runs a claim. Awake looks up the grid and the buttons, Start calls
 * Refresh, and Refresh ties table row i to grid child i, with the last row going to the gift cell.
 * The claim button and the cells lead to OnClickClaim, which signs in, sends off the reward
 * effect, redraws the grid and closes the window a second later.
 */
using System.Collections;
using System.Numerics;
using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.UI;

/// <summary>The seven-day sign-in: six day cells and a gift cell; claiming flies the reward into the top bar.</summary>
public sealed class UISignDaysWindow : UIPopupWindow
{
    public Transform? gridFrame;
    public GameObject? btnClaim;
    public GameObject? btnClose;

    protected internal override void Awake()
    {
        base.Awake();
        gridFrame = Transform.Find("GridFrame");
        btnClaim = this.Child("BtnClaim");
        btnClose = this.Child("BtnClose");
        SetOnClicked(btnClaim, _ => OnClickClaim());
        SetOnClicked(btnClose, _ => CloseUI());
    }

    protected internal override void Start()
    {
        base.Start();
        Refresh();
    }

    public void Refresh()
    {
        var rows = Def.Get()?.ConfigSignDaysData.values;
        if (rows == null || gridFrame == null || rows.Count == 0)
        {
            return;
        }

        var last = rows.Count - 1;
        // Stops at whichever runs out first, rows or children. With seven rows last is 6, so
        // children 0 to 5 become day cells.
        for (var i = 0; i < last && i < gridFrame.ChildCount; i++)
        {
            var cell = gridFrame.GetChild(i).GameObject;
            var grid = cell.GetComponent<UISignGrid>() ?? cell.AddComponent<UISignGrid>();
            // Set before Refresh, because the cell picks its table row and its state from index.
            grid.index = i;
            grid.action = OnClickClaim;
            grid.Refresh();
        }

        if (last < gridFrame.ChildCount)
        {
            var cell = gridFrame.GetChild(last).GameObject;
            var gift = cell.GetComponent<UISignGiftGrid>() ?? cell.AddComponent<UISignGiftGrid>();
            gift.m_iIndex = last;
            gift.action = OnClickClaim;
            gift.Refresh();
        }
    }

    public void OnClickClaim()
    {
        var sign = SignDaysLogic.Instance;
        if (!sign.m_bSignedIsToday)
        {
            var rewards = sign.SignIn();
            // Read after SignIn and lowered by 1, so a count of 3 sends the effect from cell 2.
            var claimed = sign.m_iSignDays - 1;
            var position = gridFrame != null && claimed >= 0 && claimed < gridFrame.ChildCount
                ? gridFrame.GetChild(claimed).GameObject.RectTransform?.WorldRect.Center ?? Vector2.Zero
                : Vector2.Zero;
            EvtDispatcher.Dispatch(EvtType.EffectAddMoney, new List<object> { rewards, position });
            Refresh();
        }

        StartCoroutine(CloseLater());
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(1f);
        CloseUI();
    }
}
