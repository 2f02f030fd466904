using System.Text.Json.Serialization;
using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.State;

public enum MoneyType
{
    Diamond = 1,
    Ticket = 2,
}

public enum VoiceType
{
    Music = 0,
    Sound = 1,
}

/// <summary>The two audio channels whose volume the user's switches set; the sound manager fills them when it starts.</summary>
public static class VoicePlayers
{
    public static IAudioChannel? Music
    {
        get => RunState.Music;
        set => RunState.Music = value;
    }

    public static IAudioChannel? Sound
    {
        get => RunState.Sound;
        set => RunState.Sound = value;
    }

    public static IAudioChannel? Of(VoiceType voiceType) => voiceType == VoiceType.Music ? Music : Sound;

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public IAudioChannel? Music;
        public IAudioChannel? Sound;
    }
}

/// <summary>The user record: ids, balances, music and sound switches, login days.</summary>
public sealed class UserData : IJsonOnDeserialized
{
    public int m_iId;
    public string? m_sUniqueId;
    public Dictionary<MoneyType, int> m_Moneys = [];
    public Dictionary<VoiceType, bool> m_voiceState = [];
    public int m_iLoginDays;

    public int GetMonty(MoneyType moneyType) => m_Moneys.TryGetValue(moneyType, out var n) ? n : 0;

    public int GetDiamond() => GetMonty(MoneyType.Diamond);

    public int GetTicket() => GetMonty(MoneyType.Ticket);

    /// <summary>Adds <paramref name="num"/> (negative to spend); a balance that would go below 0 is refused unchanged.</summary>
    public bool AddMoney(MoneyType moneyType, int num, bool isSave)
    {
        var balance = GetMonty(moneyType) + num;
        m_Moneys[moneyType] = balance;
        if (balance < 0)
        {
            Log.Error(string.Format("{0} less than 0 !!! {1}:{2}", moneyType, moneyType, balance));
            m_Moneys[moneyType] = balance - num;
            return false;
        }

        EvtDispatcher.Dispatch(moneyType == MoneyType.Ticket ? EvtType.UpdateTicket : EvtType.UpdateDiamond);
        if (isSave)
        {
            UserDataManager.Instance.SaveUserData();
        }

        return true;
    }

    /// <summary>A switch that was never stored is on.</summary>
    public bool GetVoiceState(VoiceType voiceType) => !m_voiceState.TryGetValue(voiceType, out var on) || on;

    public bool SetVoiceStateChange(VoiceType voiceType)
    {
        var on = !GetVoiceState(voiceType);
        m_voiceState[voiceType] = on;
        var player = VoicePlayers.Of(voiceType);
        if (player != null)
        {
            player.Volume = on ? 1f : 0f;
        }

        return on;
    }

    public void Init()
    {
        if (VoicePlayers.Music == null || VoicePlayers.Sound == null)
        {
            return;
        }

        if (m_voiceState.TryGetValue(VoiceType.Music, out var music))
        {
            VoicePlayers.Music.Volume = music ? 1f : 0f;
        }

        if (m_voiceState.TryGetValue(VoiceType.Sound, out var sound))
        {
            VoicePlayers.Sound.Volume = sound ? 1f : 0f;
        }
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        m_Moneys ??= [];
        m_voiceState ??= [];
    }
}
