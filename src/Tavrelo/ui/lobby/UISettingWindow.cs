/*
 * Binds the reader's settings to three kinds of control: on/off switches drawn as sliders, volume
 * sliders, and rows of step buttons. Awake finds the parts and attaches the handlers, and Start
 * then shows the stored values. The window keeps no copy of a setting: a handler changes the
 * stored value first and then updates the control from it. ShowSteps redraws the button rows,
 * while Switch and Flip slide a switch to its new side. Controls missing from the template are
 * skipped.
 */
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.UI;

/// <summary>
/// The reader's settings: the music and sound switches with their volumes, auto-advance and its speed, the
/// text size, the picture layout, read-aloud and the question before spending. Every change is saved at once.
/// </summary>
public sealed class UISettingWindow : UIPopupWindow
{
    public const float SwitchSeconds = 0.15f;

    public static readonly Color StepOn = Color.FromBytes(0xC7, 0x36, 0x5B);
    public static readonly Color StepOff = Color.FromBytes(0xEC, 0xEC, 0xF2);
    public static readonly Color StepInkOn = Color.White;
    public static readonly Color StepInkOff = Color.FromBytes(0x32, 0x32, 0x32);

    public Slider? sliMusic;
    public GameObject? btnMusic;
    public Slider? sliSound;
    public GameObject? btnSound;
    public GameObject? btnClose;
    public Slider? sliMusicVolume;
    public Slider? sliSoundVolume;
    public Slider? sliAuto;
    public GameObject? btnAuto;
    public Slider? sliRead;
    public GameObject? btnRead;
    public Slider? sliAsk;
    public GameObject? btnAsk;
    public GameObject[] btnSpeed = [];
    public GameObject[] btnText = [];
    public GameObject[] btnLayout = [];

    /// <summary>The layouts the picture row offers, in button order.</summary>
    public static readonly EGameType[] Layouts = [EGameType.NoScene, EGameType.TopScene, EGameType.FullScene];

    protected internal override void Awake()
    {
        base.Awake();
        sliMusic = this.Part<Slider>("Frame/MusicFrame/SliMusic");
        btnMusic = this.Child("Frame/MusicFrame/BtnMusic");
        sliSound = this.Part<Slider>("Frame/SoundFrame/SliSound");
        btnSound = this.Child("Frame/SoundFrame/BtnSound");
        sliMusicVolume = this.Part<Slider>("Frame/MusicFrame/SliMusicVolume");
        sliSoundVolume = this.Part<Slider>("Frame/SoundFrame/SliSoundVolume");
        sliAuto = this.Part<Slider>("Frame/AutoFrame/SliAuto");
        btnAuto = this.Child("Frame/AutoFrame/BtnAuto");
        sliRead = this.Part<Slider>("Frame/ReadFrame/SliRead");
        btnRead = this.Child("Frame/ReadFrame/BtnRead");
        sliAsk = this.Part<Slider>("Frame/AskFrame/SliAsk");
        btnAsk = this.Child("Frame/AskFrame/BtnAsk");
        btnSpeed = Steps("Frame/SpeedFrame/BtnSpeed");
        btnText = Steps("Frame/TextFrame/BtnText");
        btnLayout = Steps("Frame/LayoutFrame/BtnLayout");
        btnClose = this.Child("BtnClose");
        SetOnClicked(btnMusic, _ => Switch(VoiceType.Music, sliMusic));
        SetOnClicked(btnSound, _ => Switch(VoiceType.Sound, sliSound));
        // The assignment yields the value it stores, so one expression both flips the setting and
        // tells the slider which way to go; the next two handlers work alike.
        SetOnClicked(btnAuto, _ => Flip(sliAuto, ReaderSettings.AutoAdvance = !ReaderSettings.AutoAdvance));
        SetOnClicked(btnRead, _ => Flip(sliRead, ReaderSettings.ReadAloud = !ReaderSettings.ReadAloud));
        SetOnClicked(btnAsk, _ => Flip(sliAsk, ReaderSettings.AskBeforeSpending = !ReaderSettings.AskBeforeSpending));
        for (var i = 0; i < btnSpeed.Length; i++)
        {
            // A copy for each turn of the loop: the handlers run later, and a captured i would by
            // then equal btnSpeed.Length in all of them.
            var step = i;
            SetOnClicked(btnSpeed[i], _ => { ReaderSettings.AutoSpeed = step; ShowSteps(); });
        }

        for (var i = 0; i < btnText.Length; i++)
        {
            var step = i;
            SetOnClicked(btnText[i], _ => { ReaderSettings.TextSize = step; ShowSteps(); });
        }

        // Bounded by both lengths, so a button beyond the last layout gets no handler instead of
        // an index error.
        for (var i = 0; i < btnLayout.Length && i < Layouts.Length; i++)
        {
            var layout = Layouts[i];
            SetOnClicked(btnLayout[i], _ => ChooseLayout(layout));
        }

        sliMusicVolume?.onValueChanged.AddListener(v => UserDataManager.Instance.m_UserData.SetVolume(VoiceType.Music, v));
        sliSoundVolume?.onValueChanged.AddListener(v => UserDataManager.Instance.m_UserData.SetVolume(VoiceType.Sound, v));
        SetOnClicked(btnClose, _ => CloseUI());
    }

    protected internal override void Start()
    {
        base.Start();
        var user = UserDataManager.Instance.m_UserData;
        // Set without notifying, so that showing the stored volumes does not run the listeners
        // added in Awake and write them back. A switch stands at 1 for on and 0 for off.
        sliMusic?.SetValueWithoutNotify(user.GetVoiceState(VoiceType.Music) ? 1f : 0f);
        sliSound?.SetValueWithoutNotify(user.GetVoiceState(VoiceType.Sound) ? 1f : 0f);
        sliMusicVolume?.SetValueWithoutNotify(ReaderSettings.GetVolume(VoiceType.Music));
        sliSoundVolume?.SetValueWithoutNotify(ReaderSettings.GetVolume(VoiceType.Sound));
        sliAuto?.SetValueWithoutNotify(ReaderSettings.AutoAdvance ? 1f : 0f);
        sliRead?.SetValueWithoutNotify(ReaderSettings.ReadAloud ? 1f : 0f);
        sliAsk?.SetValueWithoutNotify(ReaderSettings.AskBeforeSpending ? 1f : 0f);
        ShowSteps();
    }

    /// <summary>The chosen step of each row is filled with the accent, the others stay light.</summary>
    public void ShowSteps()
    {
        // The rows are drawn from the stored settings, so a handler has to store its choice before
        // it calls this.
        Mark(btnSpeed, ReaderSettings.AutoSpeed);
        Mark(btnText, ReaderSettings.TextSize);
        // IndexOf gives -1 for a layout outside the list, and then no button of the row is marked.
        Mark(btnLayout, Array.IndexOf(Layouts, GameWorldLink.GameType));
    }

    /// <summary>A layout the reader picks replaces the one drawn at first run, for this device from now on.</summary>
    public void ChooseLayout(EGameType layout)
    {
        // Written both to the preferences and to the running value; the notification comes last,
        // so that listeners read the new layout.
        Prefs.SetInt(GameWorldLink.GameTypeKey, (int)layout);
        GameWorldLink.GameType = layout;
        ShowSteps();
        ReaderSettings.NotifyChanged();
    }

    /// <summary>
    /// Colours the whole row and not just the chosen button, which clears the previous choice
    /// without having to remember it. A chosen index outside the row leaves all steps light.
    /// </summary>
    private static void Mark(GameObject[] steps, int chosen)
    {
        for (var i = 0; i < steps.Length; i++)
        {
            var on = i == chosen;
            if (steps[i].GetComponent<Graphic>() is { } back)
            {
                back.Color = on ? StepOn : StepOff;
            }

            if (steps[i].GetComponentInChildren<Text>() is { } label)
            {
                label.Color = on ? StepInkOn : StepInkOff;
            }
        }
    }

    /// <summary>
    /// Collects the buttons named prefix plus 0, 1, 2 and so on, up to the first one missing: with
    /// BtnText0, BtnText1 and BtnText3 the result holds two. A button's place in the array is the
    /// step its handler stores, so the template's numbering must have no gaps.
    /// </summary>
    private GameObject[] Steps(string prefix)
    {
        var steps = new List<GameObject>();
        for (var i = 0; this.Child(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } step; i++)
        {
            steps.Add(step);
        }

        return [.. steps];
    }

    /// <summary>
    /// The state that SetVoiceStateChange returns decides where the slider goes, so the control
    /// follows the setting and not its own last position. The user data is saved even when the
    /// slider is missing.
    /// </summary>
    private static void Switch(VoiceType type, Slider? slider)
    {
        var users = UserDataManager.Instance;
        var on = users.m_UserData.SetVoiceStateChange(type);
        slider?.DOValue(on ? 1f : 0f, SwitchSeconds).SetTarget(slider);
        users.SaveUserData();
    }

    /// <summary>
    /// Only moves the slider: the caller has already changed the setting while passing the
    /// argument, so a missing slider does not stop the change.
    /// </summary>
    private static void Flip(Slider? slider, bool on) => slider?.DOValue(on ? 1f : 0f, SwitchSeconds).SetTarget(slider);
}
