namespace Tavrelo.Platform;

/// <summary>Decoded sound: interleaved float samples at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Channels == 0 || SampleRate == 0 ? 0f : Samples.Length / (float)(Channels * SampleRate);
}

/// <summary>
/// One playback channel: a current clip (looping or not) at a volume, plus one-shot sounds laid over it.
/// </summary>
public interface IAudioChannel
{
    string Name { get; }
    float Volume { get; set; }
    AudioClip? Clip { get; }
    bool Loop { get; }
    bool IsPlaying { get; }

    /// <summary>Replaces whatever the channel plays with <paramref name="clip"/> from its start.</summary>
    void Play(AudioClip clip, bool loop);

    /// <summary>Plays <paramref name="clip"/> once over what the channel plays.</summary>
    void PlayOneShot(AudioClip clip, float volumeScale = 1f);

    void Stop();
}

/// <summary>The audio output: hands out channels. The desktop plays them; the headless device records them.</summary>
public interface IAudioDevice : IDisposable
{
    IAudioChannel CreateChannel(string name);
}

/// <summary>The audio device of this run; the host sets it at start-up.</summary>
public static class Audio
{
    public static IAudioDevice? Device
    {
        get => RunContext.Current.AudioDevice;
        set => RunContext.Current.AudioDevice = value;
    }
}
