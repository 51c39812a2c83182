/*
 * Encodes samples and clips with WavWriter and reads the bytes back at fixed offsets, checking the
 * 44-byte header and the little-endian 16-bit data after it.
 */
using System.Buffers.Binary;
using Kestrin.Engine.Synthesis;

namespace Kestrin.Engine.Tests.Audio;

public class WavWriterTests
{
    [Fact]
    public void Writes_a_16_bit_pcm_file_that_reads_back()
    {
        // Besides ordinary values, the input holds 2, -3 and NaN, to pin down that overshoots are
        // clamped and NaN becomes silence.
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 2f, float.NaN, -3f];
        var bytes = WavWriter.Encode(samples, 2, 22050);
        var s = bytes.AsSpan();
        Assert.Equal("RIFF"u8.ToArray(), s[..4].ToArray());
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt "u8.ToArray(), s[8..16].ToArray());
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        // Bytes per second: 22050 frames of two channels with two bytes each.
        Assert.Equal(22050 * 4, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(4, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data"u8.ToArray(), s[36..40].ToArray());
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        // Full scale is 32767 in both directions, so -1 gives -32767 and not -32768; 0.5 gives
        // 16383.5, rounded to 16384.
        short[] expected = [0, 16384, -16384, 32767, -32767, 32767, 0, -32767];
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(s[(44 + i * 2)..]));
    }

    [Fact]
    public void A_clip_is_written_with_its_own_format()
    {
        var clip = AudioClip.Create("c", new float[] { 0.25f, -0.25f, 0.5f }, 1, 8000);
        var bytes = WavWriter.Encode(clip);
        // The header plus three mono samples of two bytes each.
        Assert.Equal(44 + 6, bytes.Length);
        Assert.Equal(8000, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
    }
}
