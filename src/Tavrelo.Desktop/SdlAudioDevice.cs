using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Tavrelo.Platform;

namespace Tavrelo.Desktop;

/// <summary>
/// Plays channels through SDL: one audio stream per channel, bound to the default playback device, which
/// mixes them. Each stream pulls its sound from the channel's mixer on SDL's audio thread, so playback
/// does not depend on the frame rate. SDL converts from our float stereo to whatever the device wants.
/// </summary>
public sealed unsafe class SdlAudioDevice : IAudioDevice
{
    public const int OutputRate = 48000;
    public const int OutputChannels = 2;

    [ThreadStatic]
    private static float[]? t_buffer;

    private readonly SDL_AudioDeviceID m_device;
    private readonly List<Entry> m_channels = [];
    private bool m_disposed;
    private bool m_held;
    private bool m_silent;

    private SdlAudioDevice(SDL_AudioDeviceID device) => m_device = device;

    /// <summary>Opens the default playback device; the SDL audio subsystem must be running. Null (with a warning) when none opens.</summary>
    public static SdlAudioDevice? TryOpen()
    {
        var spec = OutputSpec();
        var device = SDL3.SDL_OpenAudioDevice(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec);
        if (device == 0)
        {
            Log.Warning($"Sound is off: no playback device ({SDL3.SDL_GetError()}).");
            return null;
        }

        return new SdlAudioDevice(device);
    }

    /// <summary>Holds every channel where it is (and resumes from there), as while the window is minimised.</summary>
    public bool Paused
    {
        get => SDL3.SDL_AudioDevicePaused(m_device);
        set
        {
            m_held = value;
            Apply();
        }
    }

    /// <summary>
    /// Called once a frame: while no channel has anything to play the device is paused too, so SDL's audio thread
    /// pulls no silence from the channels; the frame that starts a sound resumes it.
    /// </summary>
    public void PauseWhileSilent()
    {
        var silent = true;
        foreach (var entry in m_channels)
        {
            if (entry.Channel.IsPlaying)
            {
                silent = false;
                break;
            }
        }

        if (silent != m_silent)
        {
            m_silent = silent;
            Apply();
        }
    }

    private void Apply()
    {
        var pause = m_held || m_silent;
        if (m_disposed || pause == SDL3.SDL_AudioDevicePaused(m_device))
        {
            return;
        }

        if (!(pause ? SDL3.SDL_PauseAudioDevice(m_device) : SDL3.SDL_ResumeAudioDevice(m_device)))
        {
            Log.Warning($"Sound could not be {(pause ? "paused" : "resumed")}: {SDL3.SDL_GetError()}");
        }
    }

    public IAudioChannel CreateChannel(string name)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        var channel = new MixChannel(name, OutputRate, OutputChannels);
        var spec = OutputSpec();
        var stream = SDL3.SDL_CreateAudioStream(&spec, null);
        if (stream == null)
        {
            Log.Warning($"Sound channel {name} is silent: {SDL3.SDL_GetError()}");
            return channel;
        }

        var handle = GCHandle.Alloc(channel);
        if (!SDL3.SDL_SetAudioStreamGetCallback(stream, &Feed, GCHandle.ToIntPtr(handle)) || !SDL3.SDL_BindAudioStream(m_device, stream))
        {
            Log.Warning($"Sound channel {name} is silent: {SDL3.SDL_GetError()}");
            SDL3.SDL_DestroyAudioStream(stream);
            handle.Free();
            return channel;
        }

        m_channels.Add(new Entry(channel, (IntPtr)stream, handle));
        return channel;
    }

    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }

        m_disposed = true;
        foreach (var entry in m_channels)
        {
            // Destroying the stream waits for a callback in progress, so the handle is free to go afterwards.
            SDL3.SDL_DestroyAudioStream((SDL_AudioStream*)entry.Stream);
            entry.Handle.Free();
        }

        m_channels.Clear();
        SDL3.SDL_CloseAudioDevice(m_device);
    }

    private static SDL_AudioSpec OutputSpec() => new()
    {
        format = SDL_AudioFormat.SDL_AUDIO_F32LE,
        channels = OutputChannels,
        freq = OutputRate,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Feed(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (additionalAmount <= 0 || GCHandle.FromIntPtr(userdata).Target is not MixChannel channel)
        {
            return;
        }

        const int frameBytes = sizeof(float) * OutputChannels;
        var samples = (additionalAmount + frameBytes - 1) / frameBytes * OutputChannels;
        if (t_buffer == null || t_buffer.Length < samples)
        {
            t_buffer = new float[samples];
        }

        var span = t_buffer.AsSpan(0, samples);
        try
        {
            channel.Render(span);
        }
        catch (Exception e)
        {
            // Nothing may escape into SDL's thread; play silence for this stretch instead.
            span.Clear();
            Log.Error(e.ToString());
        }

        fixed (float* data = span)
        {
            SDL3.SDL_PutAudioStreamData(stream, (IntPtr)data, samples * sizeof(float));
        }
    }

    private readonly record struct Entry(MixChannel Channel, IntPtr Stream, GCHandle Handle);
}
