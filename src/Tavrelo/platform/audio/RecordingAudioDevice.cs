namespace Tavrelo.Platform;

/// <summary>What a recording channel was asked to do.</summary>
public enum AudioAction
{
    Play,
    PlayOneShot,
    Stop,
    Volume,
}

/// <summary>One request to a channel, at the host clock's running time in seconds.</summary>
public readonly record struct AudioEntry(double Time, string Channel, AudioAction Action, string? Clip, bool Loop, float Volume);

/// <summary>
/// An audio device that plays nothing but keeps time and records every request, for the headless host:
/// a channel plays a clip for the clip's length (for ever when looping) on the host's clock.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly IHostClock m_clock;
    private readonly List<AudioEntry> m_entries = [];
    private readonly Dictionary<string, Channel> m_channels = new(StringComparer.Ordinal);

    public RecordingAudioDevice(IHostClock clock)
    {
        m_clock = clock;
    }

    /// <summary>Every request so far, in order.</summary>
    public IReadOnlyList<AudioEntry> Entries => m_entries;

    public IReadOnlyDictionary<string, Channel> Channels => m_channels;

    public IAudioChannel CreateChannel(string name)
    {
        var channel = new Channel(this, name);
        m_channels[name] = channel;
        return channel;
    }

    public void Dispose()
    {
    }

    private void Record(string channel, AudioAction action, AudioClip? clip, bool loop, float volume) =>
        m_entries.Add(new AudioEntry(m_clock.Seconds, channel, action, clip?.Name, loop, volume));

    public sealed class Channel : IAudioChannel
    {
        private readonly RecordingAudioDevice m_device;
        private readonly List<(AudioClip Clip, double Start)> m_oneShots = [];
        private float m_volume = 1f;
        private double m_startedAt;

        internal Channel(RecordingAudioDevice device, string name)
        {
            m_device = device;
            Name = name;
        }

        public string Name { get; }

        public float Volume
        {
            get => m_volume;
            set
            {
                m_volume = Math.Clamp(value, 0f, 1f);
                m_device.Record(Name, AudioAction.Volume, null, false, m_volume);
            }
        }

        public AudioClip? Clip { get; private set; }

        public bool Loop { get; private set; }

        /// <summary>Whether the current clip is still sounding on the host's clock (one-shots not counted).</summary>
        public bool IsPlaying => Clip != null && (Loop || Now - m_startedAt < Clip.Length);

        /// <summary>The one-shot sounds still sounding.</summary>
        public int OneShotsPlaying => m_oneShots.Count(s => Now - s.Start < s.Clip.Length);

        private double Now => m_device.m_clock.Seconds;

        public void Play(AudioClip clip, bool loop)
        {
            Clip = clip;
            Loop = loop;
            m_startedAt = Now;
            m_device.Record(Name, AudioAction.Play, clip, loop, m_volume);
        }

        public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
        {
            m_oneShots.RemoveAll(s => Now - s.Start >= s.Clip.Length);
            m_oneShots.Add((clip, Now));
            m_device.Record(Name, AudioAction.PlayOneShot, clip, false, m_volume * volumeScale);
        }

        public void Stop()
        {
            Clip = null;
            Loop = false;
            m_oneShots.Clear();
            m_device.Record(Name, AudioAction.Stop, null, false, m_volume);
        }
    }
}
