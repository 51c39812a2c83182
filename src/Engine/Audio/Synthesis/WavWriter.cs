/*
 * Builds a complete WAV file in memory: a 44-byte header, then one little-endian 16-bit value per
 * sample. Both Write methods and the clip overload lead to the span overload of Encode, which
 * checks the channel count and rate, so nothing reaches the stream or path unless encoding
 * succeeded.
 */
using System.Buffers.Binary;

namespace Kestrin.Engine.Synthesis;

/// <summary>Writes samples as a 16-bit PCM WAV file (RIFF), the format every audio tool reads.</summary>
public static class WavWriter
{
    const int HeaderBytes = 44;

    public static void Write(Stream output, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Write(Encode(interleaved, channels, sampleRate));
    }

    public static void Write(string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        File.WriteAllBytes(path, Encode(clip));
    }

    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = new float[clip.samples * clip.channels];
        clip.GetData(samples, 0);
        return Encode(samples, clip.channels, clip.frequency);
    }

    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        int dataBytes = interleaved.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The size leaves out the 8 bytes up to and including itself, hence 44 - 8 = 36 plus the
        // data: two samples make 4 data bytes and store 40.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second: 44100 Hz in stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
        {
            float v = interleaved[i];
            // Clamp lets NaN through and casting NaN to an integer has no dependable result, so it
            // becomes silence.
            if (float.IsNaN(v)) v = 0;
            // Scaling by 32767 keeps both ends within a short: 1 gives 32767, -1 gives -32767.
            int q = (int)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderBytes + i * 2)..], (short)q);
        }
        return bytes;
    }
}
