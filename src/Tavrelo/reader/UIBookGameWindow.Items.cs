/*
 * Builds the stream items that the scroll rect asks for and takes them back when they leave.
 * AddScrollItemUI picks a builder by line kind; the builder gets an item from Take, fills it,
 * measures its text and sizes the item to match. CacheScrollItem is the way back: it hides the
 * item and files it in the reuse list its name points to, where Take finds it again. Because a
 * reused item still carries its last line's look, the builders must set again whatever an earlier
 * use may have changed. Kind numbers 0 to 4 tie s_kinds, CacheOf and ItemTemplates together.
 */
using System.Globalization;
using System.Numerics;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Resources;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;
using Tavrelo.UI;

namespace Tavrelo.Reader;

/// <summary>The stream's items: bubbles, narration boxes and phone notices, made from templates and reused.</summary>
public sealed partial class UIBookGameWindow
{
    /// <summary>
    /// Serves twice in SizeBubble: text lower than this counts as one row, and a one-row text is
    /// made at least this wide. A word 30 wide gets a text width of 70 and so a bubble 130 wide.
    /// </summary>
    public const float ShortLine = 70f;
    public const float LongBubbleWidth = 880f;
    public const float BubblePadding = 60f;
    public const float ItemMargin = 100f;
    public const float ThinkInset = 6f;
    public const float ThinkOverlap = 14f;

    private static readonly Color s_narration = Color.FromBytes(0xCA, 0x06, 0x6A);

    /// <summary>
    /// The position here is the kind number, so the order must match CacheOf and ItemTemplates.
    /// Each word must also occur in the name of its items, since CacheScrollItem finds the list
    /// that way.
    /// </summary>
    private static readonly string[] s_kinds = ["self", "other", "narrator", "scene", "phone"];

    /// <summary>What the window drew for each item on show, for tools that print what a reader sees.</summary>
    public static event Action<BookScriptCmd, GameObject>? ItemShown
    {
        // Handlers are kept in the state of the current run, not in a static field, so a new run
        // starts with none.
        add => RunState.ItemShown += value;
        remove => RunState.ItemShown -= value;
    }

    /// <summary>
    /// Returns null for data that is not a shown line, and also when the builder has no template to
    /// work with. Kinds not named in the switch go to the phone builder, so a new EShownLine value
    /// needs its own arm unless it is a phone notice.
    /// </summary>
    public Transform? AddScrollItemUI(object data)
    {
        if (data is not BookScriptCmd cmd || cmd is not IShownLine line)
        {
            return null;
        }

        var item = line.Kind switch
        {
            EShownLine.Talk or EShownLine.Thought => CreateTalkUI(cmd, line),
            EShownLine.Narration => CreateNarratorUI(line),
            _ => CreatePhoneUI(line),
        };
        if (item != null)
        {
            if (UIBookLoadingWindow.TakeTimeSinceOpened() is { } elapsed)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "first line on screen {0:F0} ms after the loading screen opened", elapsed.TotalMilliseconds));
            }

            // Raised after the builder is done, so handlers see the final text and sizes; only a
            // downloaded face icon may still come later.
            RunState.ItemShown?.Invoke(cmd, item);
        }

        return item?.Transform;
    }

    /// <summary>
    /// Takes an item off the stream, or a fresh template in Start, and makes it ready for Take. The
    /// item leaves its old parent here, so a caller walking that parent's children must go from the
    /// last to the first.
    /// </summary>
    public void CacheScrollItem(GameObject obj)
    {
        obj.SetActive(false);
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        if (obj.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 1f;
        }

        // Without this the thinking animation would go on updating a hidden item, and an item
        // reused for another thought would be listed twice.
        talkThinkList.RemoveAll(t => t.rootObj == obj);
        for (var k = 0; k < s_kinds.Length; k++)
        {
            // The match is case-sensitive and the first word found wins, so a name holding two of
            // the words lands in the earlier kind's list.
            if (obj.Name.Contains(s_kinds[k], StringComparison.Ordinal))
            {
                CacheOf(k).Add(obj);
                return;
            }
        }

        // Nothing else is kept: an unknown item is gone for good.
        GameObject.Destroy(obj);
    }

    /// <summary>
    /// The last arm takes 4 and whatever other number comes in, while LoadItemTemplate indexes an
    /// array with the same number, so keep kinds within 0 to 4.
    /// </summary>
    private List<GameObject> CacheOf(int kind) => kind switch
    {
        0 => m_lisCahceSelfSay,
        1 => m_lisCahceOtherSay,
        2 => m_lisCahceNarrator,
        3 => m_lisCahceScene,
        _ => m_lisCahcePhone,
    };

    /// <summary>
    /// Gives out the item that has waited longest in the list, or loads a new one when the list is
    /// empty. The result is active but still shows its previous line; it is null only when the
    /// template can't be loaded.
    /// </summary>
    private GameObject? Take(int kind)
    {
        var cache = CacheOf(kind);
        GameObject? go;
        if (cache.Count > 0)
        {
            go = cache[0];
            cache.RemoveAt(0);
        }
        else
        {
            go = LoadItemTemplate(kind);
        }

        go?.SetActive(true);
        return go;
    }

    /// <summary>
    /// Relies on the template's child order: 0 head frame, 1 bubble, 2 phone icon, 3 thought
    /// marker, 4 text, 5 name. The steps depend on each other: fonts and words are set before
    /// anything is measured, and the marker is placed only after SizeBubble has settled the bubble.
    /// </summary>
    private GameObject? CreateTalkUI(BookScriptCmd cmd, IShownLine line)
    {
        var (speaker, msg, think) = (line.Speaker, line.Text, line.Kind == EShownLine.Thought);
        var reader = BookReaderMgr.Get();
        var self = reader?.IsMainPlayer(speaker) ?? false;
        var go = Take(self ? 0 : 1);
        if (go == null)
        {
            return null;
        }

        var t = go.Transform;
        var headFrame = t.GetChild(0);
        var bubble = t.GetChild(1).GameObject.GetComponent<Image>()!;
        var icon = t.GetChild(2).GameObject.GetComponent<Image>()!;
        var marker = t.GetChild(3);
        var text = t.GetChild(4).GameObject.GetComponent<Text>()!;
        var name = t.GetChild(5).GameObject.GetComponent<Text>()!;
        var speakerTag = go.GetComponent<BubbleSpeaker>() ?? go.AddComponent<BubbleSpeaker>();
        // Set before the icon is requested, because the callback compares this name with the role
        // it was asked for and drops the sprite if they differ.
        speakerTag.roleName = speaker;
        ScaleFont(text);
        ScaleFont(name);
        name.Content = reader?.GetRoleNickName(speaker) ?? speaker;

        var head = headFrame.GetChild(0).GameObject.GetComponent<Image>()!;
        // The default face goes in first, so a reused item doesn't show the last speaker's face
        // while the icon loads, or for good when the speaker is not a known role.
        head.Sprite = SpriteHelper.Instance.Load("feedback_img_head");
        head.RectTransform!.AnchoredPosition = Vector2.Zero;
        if (reader?.storyData.FindRole(speaker) != null)
        {
            head.RectTransform.AnchoredPosition = new Vector2(0f, -15f);
            BookRoleMgr.Get()?.DownLoadHeadIcon(speaker, (roleName, sprite) =>
            {
                // The item may have been reused for another speaker by the time the icon arrives.
                if (sprite != null && !head.IsDestroyed && speakerTag.roleName == roleName)
                {
                    head.Sprite = sprite;
                }
            });
        }

        // Reads the phone state stamped on the command when it was added, not the window's present
        // one, so a line shown again after the call has ended still looks like part of it.
        var phone = cmd.talkCmdType is ECmdType.PhoneCallBegin or ECmdType.PhoneTextBegin;
        var full = GameType == EGameType.FullScene;
        if (phone)
        {
            bubble.Sprite = SpriteHelper.Instance.Load(self ? "read_img_phone_dialogue01" : "read_img_phone_dialogue02");
            text.Color = Color.White;
            // Measured after the name's font and content are set, since the icon stands just past
            // the name. A name 100 wide puts it at 282, or at -282 for the reader's own side.
            var nameWidth = name.PreferredWidth;
            icon.RectTransform!.AnchoredPosition = new Vector2(self ? -(nameWidth + 182f) : nameWidth + 182f, 0f);
        }
        else if (full)
        {
            bubble.Sprite = SpriteHelper.Instance.Load(self ? "read_img_dialogue03" : "read_img_dialogue01");
            text.Color = self ? Color.White : Color.Black;
        }
        else
        {
            bubble.Sprite = SpriteHelper.Instance.Load(self ? "read_img_dialogue02" : "read_img_dialogue01");
            text.Color = Color.Black;
        }

        name.Color = full ? Color.White : Color.Black;
        switch (cmd.talkCmdType)
        {
            case ECmdType.PhoneTextBegin:
                icon.Sprite = SpriteHelper.Instance.Load("read_img_icon_message");
                icon.GameObject.SetActive(true);
                break;
            case ECmdType.PhoneCallBegin:
                icon.Sprite = SpriteHelper.Instance.Load("read_img_icon_phone");
                icon.GameObject.SetActive(true);
                break;
            default:
                // Must be switched off explicitly: the item may last have shown a line from a
                // phone call.
                icon.GameObject.SetActive(false);
                break;
        }

        text.Content = BookTextTool.ParseTextContent(msg, BookReaderScriptData.Current);
        SizeBubble(go, bubble.RectTransform!, text, self);

        if (think)
        {
            marker.GameObject.SetActive(true);
            if (marker is RectTransform m)
            {
                // A small cloud of dots hangs from the bubble's inner lower corner, clear of the words.
                var b = bubble.RectTransform!;
                // Worked from the bubble's position and size. For another speaker's bubble at
                // (200, -60) sized 880 by 180, x is 200 + 880 - 6 = 1074 and y is -60 - 180 + 14 =
                // -226; the reader's own bubble mirrors x.
                var x = self ? b.AnchoredPosition.X - b.SizeDelta.X + ThinkInset : b.AnchoredPosition.X + b.SizeDelta.X - ThinkInset;
                m.AnchoredPosition = new Vector2(x, b.AnchoredPosition.Y - b.SizeDelta.Y + ThinkOverlap);
            }

            talkThinkList.Add(new TalkThinkAnim(go, marker));
        }
        else
        {
            marker.GameObject.SetActive(false);
        }

        return go;
    }

    // A line shorter than one row hugs its text; anything longer takes the full bubble width and wraps.
    private static void SizeBubble(GameObject item, RectTransform bubble, Text text, bool self)
    {
        var rect = text.RectTransform!;
        // The text gets the full wrapping width, 880 - 60 = 820, before its height is read. A
        // narrow width left from an earlier short line would make it wrap too soon and measure too
        // tall.
        rect.SizeDelta = new Vector2(LongBubbleWidth - BubblePadding, rect.SizeDelta.Y);
        var h = text.PreferredHeight;
        if (h <= 0f)
        {
            return;
        }

        float width;
        if (h < ShortLine)
        {
            // A text 300 wide and 40 high gives a bubble of 360 by 100 and, with ItemMargin, an
            // item 200 high.
            var w = MathF.Max(text.PreferredWidth, ShortLine);
            width = w + BubblePadding;
            rect.SizeDelta = new Vector2(w, h);
            if (self)
            {
                rect.AnchoredPosition = new Vector2(-w - 200f, -85f);
            }
        }
        else
        {
            width = LongBubbleWidth;
            rect.SizeDelta = new Vector2(LongBubbleWidth - BubblePadding, h);
            if (self)
            {
                // The same -w - 200 as in the short case, with w = 820. Change LongBubbleWidth or
                // BubblePadding and this number must follow.
                rect.AnchoredPosition = new Vector2(-1020f, -85f);
            }
        }

        bubble.SizeDelta = new Vector2(width, h + BubblePadding);
        var itemRect = item.RectTransform!;
        itemRect.SizeDelta = new Vector2(itemRect.SizeDelta.X, bubble.SizeDelta.Y + ItemMargin);
    }

    /// <summary>
    /// Relies on child 0 being the box and child 1 the text. The look is restored first, then font,
    /// scale and words are set, and only then is the height read, as it depends on all three. A
    /// letter on paper leaves early; other lines are coloured by the layout.
    /// </summary>
    private GameObject? CreateNarratorUI(IShownLine line)
    {
        var go = Take(2);
        if (go == null)
        {
            return null;
        }

        var msg = line.Text;
        var box = go.Transform.GetChild(0).GameObject;
        var text = go.Transform.GetChild(1).GameObject.GetComponent<Text>()!;
        // Keep runs only when the component is first added, before this method has changed the
        // item, so what it stores is the template's look and not that of an earlier letter.
        var look = go.GetComponent<NarrationLook>() ?? go.AddComponent<NarrationLook>().Keep(box, text);
        look.Restore(box, text);
        var letter = line is BookScriptCmd_LetterContent l2 ? LetterStyleOf(l2) : default;
        if (letter.Font is { } font)
        {
            text.Font = font;
        }

        ScaleFont(text);
        text.Content = BookTextTool.ParseTextContent(msg, BookReaderScriptData.Current);
        var h = text.PreferredHeight;
        if (text.RectTransform is { } textRect)
        {
            textRect.SizeDelta = new Vector2(textRect.SizeDelta.X, h);
        }

        if (letter.Paper)
        {
            // A letter the book puts on paper: a sheet behind the words in ink, whatever the layout.
            box.SetActive(true);
            var sheet = box.RectTransform!;
            sheet.SizeDelta = new Vector2(sheet.SizeDelta.X, h + LetterPadding);
            // The sheets of a letter's lines meet, so the letter reads as one page.
            sheet.AnchoredPosition = new Vector2(sheet.AnchoredPosition.X, 0f);
            text.Alignment = TextAnchor.UpperLeft;
            if (box.GetComponent<Image>() is { } paper)
            {
                paper.Color = LetterPaper;
            }

            text.Color = LetterInk;
            var sheetItem = go.RectTransform!;
            // Item and sheet are equally tall, so text 100 high gives 148 for both and no gap is
            // left between lines. The return must stay ahead of the layout code below, which would
            // recolour the ink and could hide the sheet.
            sheetItem.SizeDelta = new Vector2(sheetItem.SizeDelta.X, h + LetterPadding);
            return go;
        }

        if (GameType == EGameType.FullScene)
        {
            box.SetActive(true);
            var boxRect = box.RectTransform!;
            // The box is 20 taller than the text and the item 50, so text 100 high gives a box of
            // 120 in an item of 150, leaving 30 free between boxes.
            boxRect.SizeDelta = new Vector2(boxRect.SizeDelta.X, h + 20f);
            text.Color = Color.White;
        }
        else
        {
            box.SetActive(false);
            text.Color = s_narration;
        }

        var itemRect = go.RectTransform!;
        itemRect.SizeDelta = new Vector2(itemRect.SizeDelta.X, h + 50f);
        return go;
    }

    /// <summary>
    /// Relies on child 0 being the full-scene background, 1 the background of the other layouts, 2
    /// the icon and 3 the text. One item serves all four notices, so positions, icon and words are
    /// set on each use.
    /// </summary>
    private GameObject? CreatePhoneUI(IShownLine line)
    {
        var go = Take(4);
        if (go == null)
        {
            return null;
        }

        var t = go.Transform;
        var full = GameType == EGameType.FullScene;
        t.GetChild(0).GameObject.SetActive(full);
        t.GetChild(1).GameObject.SetActive(!full);
        var icon = t.GetChild(2).GameObject.GetComponent<Image>()!;
        var text = t.GetChild(3).GameObject.GetComponent<Text>()!;
        ScaleFont(text);
        text.Color = full ? Color.White : Color.Black;

        var kind = line.Kind;
        var begin = kind is EShownLine.CallBegin or EShownLine.TextBegin;
        // An end notice sits 120 lower in its item than a begin notice: backgrounds at -120 with
        // icon and text at -140, against 0 and -20. Only Y is written, so X stays as the template
        // has it.
        var y = begin ? 0f : -120f;
        // The icon and text go with the background of either layout.
        foreach (var i in new[] { 0, 1, 2, 3 })
        {
            if (t.GetChild(i) is RectTransform r)
            {
                r.AnchoredPosition = r.AnchoredPosition with { Y = y + (i <= 1 ? 0f : PhoneContentY) };
            }
        }

        // With no reader there is nothing to look names up in, and the speaker's name is shown as
        // it stands in the script.
        var nick = BookReaderMgr.Get() is { } reader ? (Func<string, string>)reader.GetRoleNickName : n => n;
        text.Content = kind switch
        {
            EShownLine.CallBegin => "Calling " + nick(line.Speaker),
            EShownLine.TextBegin => "Texting " + nick(line.Speaker),
            EShownLine.CallEnd => "Calling ended",
            _ => "Texting ended",
        };
        icon.Sprite = SpriteHelper.Instance.Load(kind is EShownLine.CallBegin or EShownLine.CallEnd ? "read_img_icon_phone" : "read_img_icon_message");
        return go;
    }

    private const float PhoneContentY = -20f;

    public const float LetterPadding = 48f;
    public static readonly Color LetterPaper = Color.FromBytes(0xFB, 0xF4, 0xE4);
    public static readonly Color LetterInk = Color.FromBytes(0x3B, 0x2A, 0x1A);

    /// <summary>
    /// Styles already worked out, by the letter line's index. An index is unique only within a
    /// chapter, so InitStart empties this.
    /// </summary>
    private readonly Dictionary<int, (bool Paper, Font? Font)> m_letterStyles = [];

    /// <summary>
    /// The paper and font the book set for a letter line: the nearest "letter paper" and "letter font" lines
    /// before it in the chapter. A font the package lacks leaves the stream's own.
    /// </summary>
    public (bool Paper, Font? Font) LetterStyleOf(BookScriptCmd_LetterContent letter)
    {
        if (m_letterStyles.TryGetValue(letter.index, out var known))
        {
            return known;
        }

        var frame = BookScriptCmdMgr.Get()?.mInitFrame;
        bool? paper = null;
        string? fontName = null;
        // Walks back from the line before the letter and stops once both settings are found or the
        // chapter's start is passed. For a letter at 12 with a font line at 10 and paper lines at
        // 7 and 3, it takes 10 and 7 and never reaches 3.
        for (var i = letter.index - 1; i >= 0 && frame != null && (paper == null || fontName == null); i--)
        {
            switch (frame.SearchCmd(i))
            {
                case BookScriptCmd_LetterBg bg when paper == null:
                    // An empty background still counts as found: it turns the paper off and hides
                    // earlier paper lines. An empty font name likewise ends the search and leaves
                    // the stream's own font.
                    paper = !string.IsNullOrEmpty(bg.letterBg);
                    break;
                case BookScriptCmd_LetterFont f when fontName == null:
                    fontName = f.fontName;
                    break;
            }
        }

        var style = (paper ?? false, string.IsNullOrEmpty(fontName) ? null : Font.Load(fontName));
        m_letterStyles[letter.index] = style;
        return style;
    }
}

/// <summary>A narration item's look as its template gave it, put back before the item is reused.</summary>
public sealed class NarrationLook : Component
{
    private Font? m_font;
    private TextAnchor m_alignment;
    private Color m_boxColor;
    private Vector2 m_boxPosition;

    /// <summary>
    /// Call it once, on an item whose look has not been changed yet. It returns itself so that it
    /// can be chained onto AddComponent.
    /// </summary>
    public NarrationLook Keep(GameObject box, Text text)
    {
        m_font = text.Font;
        m_alignment = text.Alignment;
        m_boxColor = box.GetComponent<Image>()?.Color ?? Color.White;
        m_boxPosition = box.RectTransform?.AnchoredPosition ?? Vector2.Zero;
        return this;
    }

    /// <summary>
    /// Puts back only what a letter alters and other lines don't set. Text colour and box
    /// visibility are left out because CreateNarratorUI sets them on each of its paths.
    /// </summary>
    public void Restore(GameObject box, Text text)
    {
        if (m_font != null)
        {
            text.Font = m_font;
        }

        text.Alignment = m_alignment;

        if (box.GetComponent<Image>() is { } image)
        {
            image.Color = m_boxColor;
        }

        if (box.RectTransform is { } rect)
        {
            rect.AnchoredPosition = m_boxPosition;
        }
    }
}

/// <summary>The speaker a bubble item shows now, so a late face icon only lands on the bubble it was asked for.</summary>
public sealed class BubbleSpeaker : Component
{
    public string roleName = "";
}
