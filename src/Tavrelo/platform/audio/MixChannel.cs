/*
 * Adds up the sounds of one channel into a buffer that the output device asks for. Play and
 * PlayOneShot wrap a clip in a Voice, which holds its own position, and each Render moves the
 * voices on by the length of the buffer. The main voice and the one-shots are shared between the
 * threads, so they are touched only under m_gate. A finished one-shot is dropped by Render, while
 * a finished main voice stays until Play or Stop replaces it.
 */
namespace Tavrelo.Platform;

/// <summary>
/// A channel that mixes its own sound: the current clip (looping or once) and any one-shots over it,
/// resampled linearly to the output rate and scaled by the volume. The output device pulls
/// <see cref="Render"/> from its own thread; every other call comes from the main thread.
/// </summary>
public sealed class MixChannel : IAudioChannel
{
    private readonly object m_gate = new();
    private readonly List<Voice> m_oneShots = [];
    private Voice? m_main;
    private float m_volume = 1f;

    public MixChannel(string name, int outputRate, int outputChannels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(outputRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(outputChannels);
        Name = name;
        OutputRate = outputRate;
        OutputChannels = outputChannels;
    }

    public string Name { get; }
    public int OutputRate { get; }
    public int OutputChannels { get; }

    public float Volume
    {
        get => m_volume;
        set
        {
            lock (m_gate)
            {
                // Clamp lets NaN through, and one NaN factor would turn every mixed sample into
                // NaN, so it becomes silence.
                m_volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            }
        }
    }

    public AudioClip? Clip
    {
        get
        {
            lock (m_gate)
            {
                return m_main?.Clip;
            }
        }
    }

    public bool Loop
    {
        get
        {
            lock (m_gate)
            {
                return m_main?.Loop ?? false;
            }
        }
    }

    public bool IsPlaying
    {
        get
        {
            lock (m_gate)
            {
                // The main voice outlives its sound and must be asked whether it finished;
                // one-shots leave the list when they end, so their count is enough.
                return (m_main != null && !m_main.Finished) || m_oneShots.Count > 0;
            }
        }
    }

    public void Play(AudioClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (m_gate)
        {
            // A new voice starts at frame 0, even for the clip already playing. One-shots under
            // way are left to run on.
            m_main = new Voice(clip, loop, 1f, OutputRate);
        }
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (m_gate)
        {
            // A negative scale becomes 0, but there is no upper bound, so a one-shot may be made
            // louder than its clip.
            var voice = new Voice(clip, loop: false, Math.Max(0f, volumeScale), OutputRate);
            // A clip without frames would otherwise count as playing until the next Render.
            if (!voice.Finished)
            {
                m_oneShots.Add(voice);
            }
        }
    }

    /// <summary>
    /// Unlike a clip that runs out, stopping also makes Clip null.
    /// </summary>
    public void Stop()
    {
        lock (m_gate)
        {
            m_main = null;
            m_oneShots.Clear();
        }
    }

    /// <summary>Fills <paramref name="output"/> (interleaved, <see cref="OutputChannels"/> wide) with the next stretch of sound; silence where nothing plays.</summary>
    public void Render(Span<float> output)
    {
        // Voices add to what the buffer holds, so old contents must go first.
        output.Clear();
        // Samples beyond the last whole frame stay silent.
        var frames = output.Length / OutputChannels;
        lock (m_gate)
        {
            if (m_main != null)
            {
                m_main.MixInto(output, frames, OutputChannels, m_volume);
                // The clip stays the channel's clip after it ended, as a player's clip does.
            }

            // Going backwards, a removal shifts only voices already mixed.
            for (var i = m_oneShots.Count - 1; i >= 0; i--)
            {
                m_oneShots[i].MixInto(output, frames, OutputChannels, m_volume);
                if (m_oneShots[i].Finished)
                {
                    m_oneShots.RemoveAt(i);
                }
            }
        }
    }

    /// <summary>One clip being played: a position in source frames that moves by the rate ratio per output frame.</summary>
    private sealed class Voice
    {
        private readonly double m_step;
        private readonly int m_frames;
        private double m_position;

        public Voice(AudioClip clip, bool loop, float gain, int outputRate)
        {
            Clip = clip;
            Loop = loop;
            Gain = gain;
            // Samples are interleaved: 88200 of them in stereo are 44100 frames. An incomplete
            // last frame is cut off.
            m_frames = clip.Channels > 0 ? clip.Samples.Length / clip.Channels : 0;
            // A 22050 Hz clip on a 44100 Hz output moves 0.5 source frames per output frame.
            m_step = clip.SampleRate > 0 ? clip.SampleRate / (double)outputRate : 0;
            // Starting out finished keeps MixInto from reading an empty clip or standing still for
            // ever on a zero step.
            Finished = m_frames == 0 || m_step <= 0;
        }

        public AudioClip Clip { get; }
        public bool Loop { get; }
        public float Gain { get; }
        public bool Finished { get; private set; }

        public void MixInto(Span<float> output, int frames, int outChannels, float volume)
        {
            var gain = Gain * volume;
            var samples = Clip.Samples;
            var inChannels = Clip.Channels;
            for (var f = 0; f < frames && !Finished; f++)
            {
                var index = (int)m_position;
                // The fraction weighs the two neighbouring frames: at position 2.25 the result is
                // 0.75 of frame 2 plus 0.25 of frame 3.
                var frac = (float)(m_position - index);
                var next = index + 1;
                if (next >= m_frames)
                {
                    // The last frame blends into the first when looping, into silence otherwise.
                    next = Loop ? 0 : -1;
                }

                for (var c = 0; c < outChannels; c++)
                {
                    var a = Sample(samples, index, inChannels, c, outChannels);
                    var b = next < 0 ? 0f : Sample(samples, next, inChannels, c, outChannels);
                    output[(f * outChannels) + c] += (a + ((b - a) * frac)) * gain;
                }

                m_position += m_step;
                if (m_position >= m_frames)
                {
                    if (Loop)
                    {
                        // The remainder, rather than 0, keeps the overshoot and so the timing of
                        // the loop: with 10 frames and a step of 1.5, position 9 goes to 10.5 and
                        // wraps to 0.5.
                        m_position %= m_frames;
                    }
                    else
                    {
                        Finished = true;
                    }
                }
            }
        }

        /// <summary>
        /// Maps clip channels to output channels: mono goes to every output, a mono output gets the
        /// average of all inputs, and otherwise channels pair up by number.
        /// </summary>
        private static float Sample(float[] samples, int frame, int inChannels, int outChannel, int outChannels)
        {
            var start = frame * inChannels;
            if (inChannels == 1)
            {
                return samples[start];
            }

            if (outChannels == 1)
            {
                var sum = 0f;
                for (var c = 0; c < inChannels; c++)
                {
                    sum += samples[start + c];
                }

                return sum / inChannels;
            }

            // Outputs beyond the clip's channels repeat its last one, so stereo on four outputs
            // gives 0, 1, 1, 1; surplus clip channels are not heard.
            return samples[start + Math.Min(outChannel, inChannels - 1)];
        }
    }
}
