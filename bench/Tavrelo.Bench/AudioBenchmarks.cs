using BenchmarkDotNet.Attributes;
using Tavrelo.Platform;

namespace Tavrelo.Bench;

/// <summary>MP3 decoding (beside the main thread) and the per-channel mixing that SDL's audio thread pulls.</summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private const string Fixture = "tests/Tavrelo.Tests/platform/audio/fixtures/tone-440hz-1.5s-44100-mono.mp3";

    private byte[] m_mp3 = [];
    private MixChannel m_channel = null!;
    private readonly float[] m_buffer = new float[1024 * 2];

    [GlobalSetup]
    public void Setup()
    {
        m_mp3 = File.ReadAllBytes(Locate(Fixture));
        var clip = Mp3.Decode(new MemoryStream(m_mp3), "tone")!;
        m_channel = new MixChannel("Music", 48000, 2);
        m_channel.Play(clip, loop: true);
        m_channel.PlayOneShot(clip);
        m_channel.PlayOneShot(clip);
    }

    /// <summary>1.5 s of 44.1 kHz mono.</summary>
    [Benchmark]
    public AudioClip? DecodeClip() => Mp3.Decode(new MemoryStream(m_mp3), "tone");

    /// <summary>1024 stereo frames (21 ms at 48 kHz): a looping clip and two one-shots, resampled from 44.1 kHz.</summary>
    [Benchmark]
    public float MixBlock()
    {
        m_channel.Render(m_buffer);
        return m_buffer[0];
    }

    private static string Locate(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException($"The benchmark needs {relative} from the source tree.");
    }
}
