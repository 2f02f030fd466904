/*
 * Wraps an audio device so that channels from CreateChannel forward each call to the wrapped
 * device's channel and append an entry to one list shared by all of them. The forward comes first,
 * so a request that throws leaves no entry. Reading a property is passed through without being
 * noted.
 */
using Tavrelo.Platform;

namespace Tavrelo.Desktop;

/// <summary>Plays through another device and notes every request on the way, so a transcript can tell what was heard.</summary>
public sealed class ObservedAudioDevice(IAudioDevice inner, IHostClock clock) : IAudioDevice
{
    private readonly List<AudioEntry> m_entries = [];

    /// <summary>Every request so far, in order.</summary>
    public IReadOnlyList<AudioEntry> Entries => m_entries;

    /// <summary>The device that plays.</summary>
    public IAudioDevice Inner => inner;

    public IAudioChannel CreateChannel(string name) => new Channel(this, inner.CreateChannel(name));

    /// <summary>
    /// Disposes the wrapped device too; the entries noted so far stay readable.
    /// </summary>
    public void Dispose() => inner.Dispose();

    /// <summary>
    /// Stamps the entry with the clock's seconds at the moment of noting; a null clip gives a null
    /// name.
    /// </summary>
    private void Note(string channel, AudioAction action, AudioClip? clip, bool loop, float volume) =>
        m_entries.Add(new AudioEntry(clock.Seconds, channel, action, clip?.Name, loop, volume));

    private sealed class Channel(ObservedAudioDevice device, IAudioChannel inner) : IAudioChannel
    {
        public string Name => inner.Name;

        public float Volume
        {
            get => inner.Volume;
            set
            {
                inner.Volume = value;
                // Notes the value asked for, not what the inner channel reports afterwards.
                device.Note(Name, AudioAction.Volume, null, false, value);
            }
        }

        public AudioClip? Clip => inner.Clip;

        public bool Loop => inner.Loop;

        public bool IsPlaying => inner.IsPlaying;

        public void Play(AudioClip clip, bool loop)
        {
            inner.Play(clip, loop);
            device.Note(Name, AudioAction.Play, clip, loop, inner.Volume);
        }

        public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
        {
            inner.PlayOneShot(clip, volumeScale);
            // Notes channel volume times scale: 0.5 with a scale of 0.4 is noted as 0.2.
            device.Note(Name, AudioAction.PlayOneShot, clip, false, inner.Volume * volumeScale);
        }

        public void Stop()
        {
            inner.Stop();
            device.Note(Name, AudioAction.Stop, null, false, inner.Volume);
        }
    }
}
