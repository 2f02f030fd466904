using Tavrelo.Platform;

namespace Tavrelo.State;

/// <summary>
/// The reader's own comforts, each kept in the preference store as it changes: auto-advance and its speed,
/// the text size, the music and sound volumes, read-aloud and the question before spending diamonds.
/// </summary>
public static class ReaderSettings
{
    public const string AutoAdvanceKey = "reader_auto_advance";
    public const string AutoSpeedKey = "reader_auto_speed";
    public const string TextSizeKey = "reader_text_size";
    public const string MusicVolumeKey = "reader_music_volume";
    public const string SoundVolumeKey = "reader_sound_volume";
    public const string ReadAloudKey = "reader_read_aloud";
    public const string AskBeforeSpendingKey = "reader_ask_spending";

    /// <summary>Text sizes: small, medium (the templates' own) and large.</summary>
    public static readonly float[] TextScales = [0.85f, 1f, 1.25f];

    public static readonly string[] TextSizeNames = ["Small", "Medium", "Large"];

    public static readonly string[] SpeedNames = ["Slow", "Normal", "Fast"];

    /// <summary>Raised after any setting changed in this run, so open windows follow at once.</summary>
    public static event Action? Changed
    {
        add => Listeners.Changed += value;
        remove => Listeners.Changed -= value;
    }

    private static OfRun Listeners => RunContext.Current.Part<OfRun>();

    private sealed class OfRun
    {
        public Action? Changed;
    }

    public static bool AutoAdvance
    {
        get => Prefs.GetInt(AutoAdvanceKey, 0) != 0;
        set => Set(AutoAdvanceKey, value ? 1 : 0);
    }

    /// <summary>0 slow, 1 normal, 2 fast.</summary>
    public static int AutoSpeed
    {
        get => Math.Clamp(Prefs.GetInt(AutoSpeedKey, 1), 0, 2);
        set => Set(AutoSpeedKey, Math.Clamp(value, 0, 2));
    }

    /// <summary>0 small, 1 medium, 2 large.</summary>
    public static int TextSize
    {
        get => Math.Clamp(Prefs.GetInt(TextSizeKey, 1), 0, TextScales.Length - 1);
        set => Set(TextSizeKey, Math.Clamp(value, 0, TextScales.Length - 1));
    }

    public static float TextScale => TextScales[TextSize];

    public static bool ReadAloud
    {
        get => Prefs.GetInt(ReadAloudKey, 0) != 0;
        set => Set(ReadAloudKey, value ? 1 : 0);
    }

    public static bool AskBeforeSpending
    {
        get => Prefs.GetInt(AskBeforeSpendingKey, 0) != 0;
        set => Set(AskBeforeSpendingKey, value ? 1 : 0);
    }

    /// <summary>The channel's volume from 0 to 1, apart from its on/off switch; full until the reader moves it.</summary>
    public static float GetVolume(VoiceType type) =>
        Math.Clamp(Prefs.GetInt(type == VoiceType.Music ? MusicVolumeKey : SoundVolumeKey, 100), 0, 100) / 100f;

    public static bool HasVolume(VoiceType type) => Prefs.HasKey(type == VoiceType.Music ? MusicVolumeKey : SoundVolumeKey);

    public static void SetVolume(VoiceType type, float volume) =>
        Set(type == VoiceType.Music ? MusicVolumeKey : SoundVolumeKey, (int)MathF.Round(Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f) * 100f));

    /// <summary>
    /// Seconds an auto-advanced line stays before the next: a base pause plus a time per character, both
    /// shorter at the faster speeds, so a long line gets the time it takes to read.
    /// </summary>
    public static float AutoPauseSeconds(int characters, int speed)
    {
        var factor = speed switch { 0 => 1.5f, 2 => 0.6f, _ => 1f };
        return (1.2f + 0.05f * Math.Max(0, characters)) * factor;
    }

    /// <summary>Tells the listeners of a change kept elsewhere (the layout has its own key).</summary>
    public static void NotifyChanged() => Listeners.Changed?.Invoke();

    private static void Set(string key, int value)
    {
        if (Prefs.HasKey(key) && Prefs.GetInt(key, value) == value)
        {
            return;
        }

        Prefs.SetInt(key, value);
        Listeners.Changed?.Invoke();
    }
}
