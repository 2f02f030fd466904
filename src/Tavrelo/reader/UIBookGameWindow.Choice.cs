/*
 * Shows a choice and carries a pick through to the option's command, and also places the top bar,
 * background and stream viewport. ShowChoiceCmd fills the buttons from cmdList, sizes the panel
 * and reserves room below the stream. Taps reach SetChoice through RequestChoice, while an expired
 * countdown goes there directly; SetChoice then opens the shop or hides the panel and runs the
 * option. CollectChoiceButtons must run before a choice is shown, and SetTimedOption too if the
 * choice is timed. The top bar's slide moves the viewport's top inset and then corrects the scroll
 * position to match.
 */
using System.Globalization;
using System.Numerics;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Resources;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;
using Tavrelo.State;
using Tavrelo.UI;

namespace Tavrelo.Reader;

/// <summary>The choice panel, its countdown, the top bar and the background.</summary>
public sealed partial class UIBookGameWindow
{
    public const float ChoiceButtonSlot = 150f;
    public const float ChoicePadding = 80f;
    public const float ChoiceHeader = 250f;

    /// <summary>The panel's height of the last choice shown, what the stream reserves below its items.</summary>
    public float ChoiceHeight { get; private set; }

    private void CollectChoiceButtons()
    {
        if (m_groupChoice == null)
        {
            return;
        }

        var t = m_groupChoice.Transform;
        var buttons = new List<Transform>();
        // Child 0 is the header that ShowChoiceCmd shows for priced choices, so the buttons start
        // at child 1.
        for (var i = 1; i < t.ChildCount; i++)
        {
            var button = t.GetChild(i);
            // The name is the button's number from 1; ButtonOf finds the button by it and
            // OnChoiceItemClicked turns it back into an index into cmdList.
            button.GameObject.Name = (buttons.Count + 1).ToString(CultureInfo.InvariantCulture);
            buttons.Add(button);
            SetOnClicked(button.GameObject, OnChoiceItemClicked);
        }

        m_choiceItems = [.. buttons];
    }

    public void SetTimedOption(float time, string defaultOption)
    {
        // Both clocks start equal, so mCurTime / mTime falls from 1 to 0. A time of zero or less
        // leaves the next choice without a countdown.
        mCurTime = mTime = time;
        mDefaultOption = (defaultOption ?? "").ToLowerInvariant();
    }

    public void ShowChoiceCmd(BookScriptCmd_SwitchModule choice)
    {
        if (mTime > 0f)
        {
            mTimeBtnStart = true;
        }

        mChoiceSliders.Clear();
        mChoiceTimes.Clear();
        m_groupChoice?.SetActive(true);
        m_choice = choice;
        cmdList.Clear();
        // Button i stands for cmdList[i] from here on, so the order of this list decides what a
        // tap or digit picks.
        cmdList.AddRange(choice.GetShowButtonCmdList().OfType<BookScriptCmd_SelectBranchOption>());

        var priced = false;
        for (var i = 0; i < m_choiceItems.Length; i++)
        {
            var button = m_choiceItems[i];
            if (i >= cmdList.Count)
            {
                button.GameObject.SetActive(false);
                continue;
            }

            button.GameObject.SetActive(true);
            var option = cmdList[i];
            var price = option.GetCost();
            var priceText = TextOf(button, 0);
            var label = TextOf(button, 1);
            var image = button.GameObject.GetComponent<Image>();
            if (price <= 0)
            {
                // A free option hides the price parts and gives their room to the label, 736 wide
                // instead of 620.
                SetSprite(image, "read_btn_options02");
                Child(button, 2)?.SetActive(false);
                Child(button, 3)?.SetActive(false);
                priceText?.Content = "";
                SetSize(label, 736f, 115f);
            }
            else
            {
                SetSprite(image, "read_btn_options01");
                Child(button, 2)?.SetActive(true);
                priceText?.Content = price.ToString(CultureInfo.InvariantCulture);
                SetSize(label, 620f, 115f);
                Child(button, 3)?.SetActive(option.IsHasBuyOption());
                priced = true;
            }

            // The name is replaced in the option itself, so OnChoiceShown later speaks the same
            // words as the label shows.
            TokenMatch.ReplaceRoleName(ref option.headMsg, BookReaderScriptData.Current);
            label?.Content = option.headMsg;

            var bar = Child(button, 4);
            var number = Child(button, 5);
            // One countdown for the whole choice, over its first button, rather than a copy beside each.
            if (mTime > 0f && i == 0)
            {
                bar?.SetActive(true);
                number?.SetActive(true);
                if (bar?.GetComponent<Slider>() is { } slider)
                {
                    slider.Value = 1f;
                    mChoiceSliders.Add(slider);
                }

                if (number != null && number.Transform.ChildCount > 0 && number.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } time)
                {
                    time.Content = mTime.ToString(CultureInfo.InvariantCulture);
                    mChoiceTimes.Add(time);
                }
            }
            else
            {
                bar?.SetActive(false);
                number?.SetActive(false);
            }
        }

        // Three options at scale 1 need 80 + 3 * 150 = 530, and at scale 0.5 half of that, 265; a
        // scale above 1 counts as 1.
        var s = MathF.Min(UIRoot.s_ScaleRate, 1f);
        var height = s * ChoicePadding + s * (cmdList.Count * ChoiceButtonSlot);
        if (m_groupChoice?.RectTransform is { } panel)
        {
            panel.AnchoredPosition = new Vector2(0f, -(UIRoot.s_PanelHeight - height));
            if (panel.ChildCount > 0)
            {
                panel.GetChild(0).GameObject.SetActive(priced);
            }
        }

        if (priced)
        {
            // Added only after the panel is placed, because the header sits above the panel's top
            // edge: it raises the height reserved in the stream, 530 to 780 at scale 1, but not
            // the panel itself.
            height += s * ChoiceHeader;
        }

        ChoiceHeight = height;
        LayOutChoice(priced);
        m_scrollRect?.SetBottomHeight(height, true);
        ClearOptionFocus();
        // Comes after cmdList is filled and the names are replaced, since it reads the options
        // aloud; it also ends fast-forward.
        OnChoiceShown();
    }

    // Buttons stack from the panel's top edge, below the header when it shows.
    private void LayOutChoice(bool priced)
    {
        if (m_groupChoice?.RectTransform is not { } panel)
        {
            return;
        }

        // The first button sits 40 below the top edge and the others follow a slot apart: -40,
        // -190, -340. Hidden buttons take no slot.
        var y = -ChoicePadding / 2f;
        if (panel.ChildCount > 0 && panel.GetChild(0) is RectTransform header)
        {
            if (priced)
            {
                header.AnchoredPosition = new Vector2(0f, ChoiceHeader);
            }
        }

        foreach (var button in m_choiceItems)
        {
            if (button is RectTransform rect && button.GameObject.ActiveSelf)
            {
                rect.AnchoredPosition = new Vector2(0f, y);
                y -= ChoiceButtonSlot;
            }
        }
    }

    public void OnChoiceItemClicked(PointerEventData data)
    {
        // The press may land on a button's label or image, so ButtonOf first climbs to the
        // numbered button.
        if (data.PointerPress is { } pressed && int.TryParse(ButtonOf(pressed).Name, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            RequestChoice(n - 1, byKey: false);
        }
    }

    /// <summary>An option the reader picked (a tap, a digit key or the countdown), told before its price is checked.</summary>
    public static event Action<BookScriptCmd_SelectBranchOption>? ChoicePicked
    {
        add => RunState.ChoicePicked += value;
        remove => RunState.ChoicePicked -= value;
    }

    public void SetChoice(int i)
    {
        if (i < 0 || i >= cmdList.Count)
        {
            return;
        }

        var option = cmdList[i];
        RunState.ChoicePicked?.Invoke(option);
        var price = option.GetCost();
        // An option already bought skips the test, and a price equal to the balance passes. When
        // the diamonds fall short, the panel and cmdList stay as they are, so the reader can pick
        // again after the shop.
        if (price > 0 && !option.IsHasBuyOption() && UserDataManager.Instance.m_UserData.GetDiamond() < price)
        {
            OpenShop();
            return;
        }

        ScrollToEnd();
        ClearOptionFocus();
        m_groupChoice?.SetActive(false);
        // Stops UpdateCountdown and keeps a later choice untimed unless SetTimedOption is called
        // again.
        mTime = -1f;
        // Runs last, so that if the option leads straight to another choice, the lines above
        // cannot hide its panel or clear its timer.
        option.OnSelectThis();
    }

    /// <summary>
    /// Picks the first option whose letter matches the default, ignoring case, with no spending
    /// question since it bypasses RequestChoice. If none matches, nothing is picked and the choice
    /// stays on show.
    /// </summary>
    public void OnTimeChoice()
    {
        for (var i = 0; i < cmdList.Count; i++)
        {
            if (cmdList[i].option.ToLowerInvariant() == mDefaultOption)
            {
                SetChoice(i);
                return;
            }
        }
    }

    private void UpdateCountdown(float dt)
    {
        // Once mCurTime has reached zero this test fails, so the default is picked a single time
        // per countdown.
        if (!(mTime > 0f && mCurTime > 0f && mTimeBtnStart))
        {
            return;
        }

        mCurTime -= dt;
        if (mCurTime <= 0f)
        {
            mChoiceSliders.ForEach(sl => sl.Value = 0f);
            mChoiceTimes.ForEach(t => t.Content = "0");
            OnTimeChoice();
            return;
        }

        // Rounded up, so 2.1 seconds left reads "3" and "0" appears only at expiry; the slider
        // takes the exact share, 0.21 of a 10 second limit.
        var left = MathF.Ceiling(mCurTime).ToString(CultureInfo.InvariantCulture);
        mChoiceSliders.ForEach(sl => sl.Value = mCurTime / mTime);
        mChoiceTimes.ForEach(t => t.Content = left);
    }

    public void SetTopGroupUI(bool show)
    {
        // A call made while the bar is still sliding is dropped, not queued; OnComplete opens the
        // way again.
        if (isTopAnim || isShowTopGroup == show || m_groupTop?.RectTransform is not { } bar)
        {
            return;
        }

        isShowTopGroup = show;
        isTopAnim = true;
        var h = bar.Size.Y;
        bar.DOAnchorPosY(show ? 0f : h, TopSlideSeconds).OnComplete(() => isTopAnim = false);
        // The new top inset, negative downwards. With a bar 100 high in TopScene, showing it gives
        // -100, then -500 below the picture band, then -540 with the margin; hiding it in another
        // layout gives just -40.
        var a = show ? -h : 0f;
        if (GameType == Core.EGameType.TopScene && m_rectScene != null)
        {
            m_rectScene.DOAnchorPosY(a, TopSlideSeconds);
            a -= 400f;
        }

        a -= 40f;
        var previous = ViewportTop;
        SetViewportTop(a);
        MoveContentAfterTopChange(a - previous);
    }

    // The content keeps the same items in view when the viewport's top edge moves by d.
    private void MoveContentAfterTopChange(float d)
    {
        if (m_scrollRect?.Content is not { } content || d == 0f)
        {
            return;
        }

        var y = content.AnchoredPosition.Y;
        float next;
        if (d > 0f)
        {
            // The top edge moved up, so the scroll offset shrinks by the same amount but stops at
            // 0: for d = 100, 250 becomes 150 and 60 becomes 0.
            next = d < y ? y - d : 0f;
        }
        else
        {
            // The top edge moved down and the viewport already has its new size, so d + r is how
            // far the content overflows it. With d = -100 and a viewport of 600, content of 1000
            // gives r = 500 and scrolls on by 100; content of 550 gives r = 50 and scrolls by 50;
            // content of 500 or less returns to 0.
            var r = content.Size.Y - d - (m_scrollTransRect?.Size.Y ?? 0f);
            next = r <= 0f ? 0f : d + r > 0f ? y - d : y + r;
        }

        m_scrollRect.SetContentPos(0f, next);
    }

    public void ShowScene()
    {
        if (GameType == Core.EGameType.NoScene || m_rectScene == null || m_ImgScene == null)
        {
            return;
        }

        m_rectScene.GameObject.SetActive(true);
        var previous = m_ImgScene.Sprite;
        if (m_ImgSceneBg != null)
        {
            // The old picture goes behind at the same scale, so the new one fades in over it and
            // not over an empty area.
            m_ImgSceneBg.Sprite = previous;
            if (previous != null)
            {
                m_ImgSceneBg.SetNativeSize();
                m_ImgSceneBg.Transform.LocalScale = m_ImgScene.Transform.LocalScale;
            }
        }

        var sprite = BookSceneMgr.Get()?.GetBgSprite();
        if (sprite == null)
        {
            return;
        }

        m_ImgScene.Sprite = sprite;
        m_ImgScene.SetNativeSize();
        var area = m_rectScene.Size;
        var size = sprite.Rect.Size;
        // Fits the height first, then enlarges if the width falls short, so the picture covers the
        // area: a 500 x 400 picture in 1000 x 400 gets scale 1, then 2.
        var scale = size.Y > 0f ? area.Y / size.Y : 1f;
        if (size.X * scale < area.X && size.X > 0f)
        {
            scale = area.X / size.X;
        }

        m_ImgScene.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (GameType == Core.EGameType.FullScene)
        {
            m_SceneMask?.SetActive(true);
        }

        // Only a change of picture fades; the first one, or the same one fitted again by
        // ChangeLayout, shows at full strength at once.
        if (previous != null && previous != sprite)
        {
            m_ImgScene.Color = m_ImgScene.Color.WithAlpha(0f);
            m_ImgScene.DOFade(1f, 1f);
        }
        else
        {
            m_ImgScene.Color = m_ImgScene.Color.WithAlpha(1f);
        }
    }

    // The viewport stretches over the window; its top and bottom insets are kept in the size and position.
    private float m_viewportTop;
    private float m_viewportBottom;

    private float ViewportTop => m_viewportTop;

    private void SetViewportTop(float top)
    {
        m_viewportTop = top;
        ApplyViewport();
    }

    private void SetViewportBottom(float bottom)
    {
        m_viewportBottom = bottom;
        ApplyViewport();
    }

    private void ApplyViewport()
    {
        if (m_scrollTransRect == null)
        {
            return;
        }

        // Offsets from the stretched edges: top (negative, downwards) and bottom (positive, upwards).
        m_scrollTransRect.SizeDelta = new Vector2(0f, m_viewportTop - m_viewportBottom);
        // A top of -140 and a bottom of 60 make the viewport 200 shorter than the window and put
        // it at -40, midway between the two insets.
        m_scrollTransRect.AnchoredPosition = new Vector2(0f, (m_viewportTop + m_viewportBottom) / 2f);
    }

    private void ScrollToEnd()
    {
        if (m_scrollRect?.Content is not { } content)
        {
            return;
        }

        // The offset that brings the content's end to the viewport's bottom: 1000 in a viewport of
        // 600 gives 400, and content that fits stays at 0.
        var end = content.Size.Y - (m_scrollTransRect?.Size.Y ?? 0f);
        m_scrollRect.SetContentPos(0f, end > 0f ? end : 0f);
    }

    private static GameObject ButtonOf(GameObject pressed)
    {
        var t = pressed.Transform;
        // Without a numbered ancestor this ends at the root, whose name OnChoiceItemClicked cannot
        // parse, so the click does nothing.
        while (t.Parent != null && !int.TryParse(t.GameObject.Name, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            t = t.Parent;
        }

        return t.GameObject;
    }

    /// <summary>
    /// Null past the last child lets a button template leave out its later parts, which is why
    /// callers use ?. on the result.
    /// </summary>
    private static GameObject? Child(Transform t, int i) => i < t.ChildCount ? t.GetChild(i).GameObject : null;

    private static Text? TextOf(Transform t, int i) => Child(t, i)?.GetComponent<Text>();

    private static void SetSize(Text? text, float w, float h)
    {
        if (text?.RectTransform is { } rect)
        {
            rect.SizeDelta = new Vector2(w, h);
        }
    }

    private static void SetSprite(Image? image, string name)
    {
        if (image != null)
        {
            image.Sprite = SpriteHelper.Instance.Load(name);
        }
    }
}
