/*
 * Encodes raw RGBA bytes as a PNG held in memory. Encode checks the buffer size, then writes the
 * signature and the header, pixel and end chunks in the order the format demands. Compress filters
 * and deflates the rows, and WriteChunk frames each payload with its length, type and a checksum
 * from Crc32.
 */
using System.IO.Compression;

namespace Tumble.ContentGen;

/// <summary>Minimal PNG encoder: 8-bit RGBA, non-interlaced, one IDAT chunk.</summary>
public static class Png
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Four bytes per pixel, rows packed without padding: a 2x2 image needs exactly 16.
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the image size", nameof(rgba));

        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", Compress(width, height, rgba));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    private static byte[] Compress(int width, int height, ReadOnlySpan<byte> rgba)
    {
        int stride = width * 4;
        // Each row gains a leading filter-type byte, so a 2x3 image takes (8 + 1) * 3 = 27 bytes.
        var filtered = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            // The Sub filter alone keeps flat and gradient areas small; picking filters per row is not
            // worth the code for images this size.
            int o = y * (stride + 1);
            filtered[o] = 1;
            var row = rgba.Slice(y * stride, stride);
            // Each byte is stored as its difference from the same channel one pixel to the left,
            // or from 0 in the first pixel. The cast wraps modulo 256: 10 after 250 gives 16, and
            // a decoder gets 10 back from 250 + 16.
            for (int i = 0; i < stride; i++)
                filtered[o + 1 + i] = (byte)(row[i] - (i >= 4 ? row[i - 4] : 0));
        }

        using var packed = new MemoryStream();
        // Disposing the compressor writes its final block and checksum, so this must end before
        // packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(filtered);
        return packed.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data but not the length.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++)
            head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);

        uint crc = Crc32.Update(Crc32.Start, head.AsSpan(4, 4));
        crc = Crc32.Update(crc, data);
        var tail = new byte[4];
        WriteBigEndian(tail, 0, Crc32.Finish(crc));
        s.Write(tail);
    }

    /// <summary>
    /// Most significant byte first, as PNG requires: 258 becomes 0, 0, 1, 2.
    /// </summary>
    private static void WriteBigEndian(byte[] b, int at, uint value)
    {
        b[at] = (byte)(value >> 24);
        b[at + 1] = (byte)(value >> 16);
        b[at + 2] = (byte)(value >> 8);
        b[at + 3] = (byte)value;
    }
}

/// <summary>CRC-32 as used by PNG chunks (reflected polynomial 0xEDB88320).</summary>
public static class Crc32
{
    public const uint Start = 0xFFFFFFFFu;

    private static readonly uint[] Table = BuildTable();

    /// <summary>
    /// Takes and returns the running state, so a chunk's type and data can be fed in turn. Begin
    /// with Start and pass the last state to Finish; empty data leaves the state unchanged.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;

    /// <summary>
    /// Entry n is the effect of shifting byte n out bit by bit. For 128, seven shifts leave 1, and
    /// the eighth yields 0xEDB88320.
    /// </summary>
    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
