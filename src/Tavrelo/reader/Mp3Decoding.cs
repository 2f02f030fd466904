/*
 * Reads the file block by block through NLayer's MpegFile into one growing list of samples and
 * wraps them in an AudioClip, so the entire decoded file is held in memory.
 */
using NLayer;
using Tavrelo.Platform;

namespace Tavrelo.Reader;

/// <summary>Decodes a whole MPEG audio file into a clip named after the file.</summary>
internal static class Mp3Decoding
{
    public static AudioClip? Decode(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        using var file = new MpegFile(path);
        var samples = new List<float>();
        var buffer = new float[8192];
        int read;
        // ReadSamples returns how many floats it filled, so only that part of the buffer is
        // appended; zero ends the loop.
        while ((read = file.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            samples.AddRange(buffer.AsSpan(0, read));
        }

        return samples.Count == 0 ? null : new AudioClip(Path.GetFileNameWithoutExtension(path), [.. samples], file.SampleRate, file.Channels);
    }
}
