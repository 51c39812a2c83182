/*
 * Writes the signature, then three chunks in the order the format requires: header, pixel rows
 * compressed as one zlib stream, end mark. Chunk frames each with its length and a checksum from
 * Crc, which looks bytes up in a table built once when the class is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrin.Tools.SoundExport;

/// <summary>Writes an 8-bit RGB image as a PNG file.</summary>
internal static class PngWriter
{
    static readonly uint[] s_crcTable = BuildCrcTable();

    public static void Write(string path, int width, int height, byte[] rgb)
    {
        // Checked before File.Create, so a wrong buffer leaves an existing file intact; a 2 by 2
        // image needs 12 bytes.
        if (rgb.Length != width * height * 3) throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgb));
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 2;  // RGB
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // Must be closed before raw is read, because disposing it writes the last compressed data.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgb, y * width * 3, width * 3);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // Covers type and data but not the length; feeding the first result into the second call
        // treats both as one run of bytes.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // For n = 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
