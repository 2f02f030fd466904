using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.UI;

/// <summary>The music and sound switches; each drives its audio channel and is saved at once.</summary>
public sealed class UISettingWindow : UIPopupWindow
{
    public const float SwitchSeconds = 0.15f;

    public Slider? sliMusic;
    public GameObject? btnMusic;
    public Slider? sliSound;
    public GameObject? btnSound;
    public GameObject? btnClose;

    protected internal override void Awake()
    {
        base.Awake();
        sliMusic = this.Part<Slider>("Frame/MusicFrame/SliMusic");
        btnMusic = this.Child("Frame/MusicFrame/BtnMusic");
        sliSound = this.Part<Slider>("Frame/SoundFrame/SliSound");
        btnSound = this.Child("Frame/SoundFrame/BtnSound");
        btnClose = this.Child("BtnClose");
        SetOnClicked(btnMusic, _ => Switch(VoiceType.Music, sliMusic));
        SetOnClicked(btnSound, _ => Switch(VoiceType.Sound, sliSound));
        SetOnClicked(btnClose, _ => CloseUI());
    }

    protected internal override void Start()
    {
        base.Start();
        var user = UserDataManager.Instance.m_UserData;
        sliMusic?.SetValueWithoutNotify(user.GetVoiceState(VoiceType.Music) ? 1f : 0f);
        sliSound?.SetValueWithoutNotify(user.GetVoiceState(VoiceType.Sound) ? 1f : 0f);
    }

    private static void Switch(VoiceType type, Slider? slider)
    {
        var users = UserDataManager.Instance;
        var on = users.m_UserData.SetVoiceStateChange(type);
        slider?.DOValue(on ? 1f : 0f, SwitchSeconds).SetTarget(slider);
        users.SaveUserData();
    }
}
