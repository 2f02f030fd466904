using NLayer;

namespace Tavrelo.Platform;

/// <summary>MP3 files decoded into clips. Decoding takes a noticeable fraction of a second, so it runs beside the main thread.</summary>
public static class Mp3
{
    /// <summary>Decodes the whole file; null (with an error logged) when it cannot be read or holds no audio.</summary>
    public static AudioClip? Decode(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Decode(stream, Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read audio file {path}: {e.Message}");
            return null;
        }
    }

    public static AudioClip? Decode(Stream stream, string name)
    {
        try
        {
            using var mpeg = new MpegFile(stream);
            var channels = mpeg.Channels;
            var rate = mpeg.SampleRate;
            var samples = new List<float>(EstimateSamples(mpeg));
            var buffer = new float[8192 * Math.Max(1, channels)];
            int read;
            while ((read = mpeg.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                samples.AddRange(buffer.AsSpan(0, read));
            }

            if (samples.Count == 0 || channels <= 0 || rate <= 0)
            {
                Log.Error($"Audio file {name} holds no MP3 audio.");
                return null;
            }

            return new AudioClip(name, samples.ToArray(), rate, channels);
        }
        catch (Exception e)
        {
            // The decoder reports damaged frames with a variety of exceptions; any of them means "not usable".
            Log.Error($"Audio file {name} is not valid MP3: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Decodes on the thread pool. The returned operation completes on the main thread of the engine that
    /// was running when it was asked for (or on the worker when none was), so a routine can yield it.
    /// </summary>
    public static AudioClipRequest DecodeAsync(string path) => new(path, Engine.Current?.MainThread);

    private static int EstimateSamples(MpegFile mpeg)
    {
        var seconds = mpeg.Duration.TotalSeconds;
        var estimate = seconds * mpeg.SampleRate * mpeg.Channels;
        return estimate is > 0 and < 200_000_000 ? (int)estimate + 4096 : 0;
    }
}

/// <summary>A clip being decoded. <see cref="Clip"/> is set when done; null means the file could not be decoded.</summary>
public sealed class AudioClipRequest : AsyncOperation
{
    internal AudioClipRequest(string path, MainThreadQueue? mainThread)
    {
        Path = path;
        Task = System.Threading.Tasks.Task.Run(() => Mp3.Decode(path));
        var handedBack = Task.ContinueWith(t =>
        {
            var clip = t.IsCompletedSuccessfully ? t.Result : null;
            if (mainThread != null)
            {
                mainThread.Post(() => Finish(clip));
            }
            else
            {
                Finish(clip);
            }
        }, TaskScheduler.Default);
        mainThread?.CountAway(handedBack);
    }

    public string Path { get; }

    public AudioClip? Clip { get; private set; }

    /// <summary>The decoding itself, for callers that await instead of yielding.</summary>
    public Task<AudioClip?> Task { get; }

    private void Finish(AudioClip? clip)
    {
        Clip = clip;
        Complete();
    }
}
