/*
 * Builds the files the asset tests load, so that no binary samples are needed. ContentFolder owns
 * a temporary folder and writes files below its root until Dispose removes it all. TinyPng and
 * TinyWav assemble complete files in memory, byte by byte, and a test can then cut them short or
 * give them header values that do not fit the data.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tumble.Engine.Tests.Assets;

/// <summary>A throwaway content folder with tiny files written by the tests.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Parent = Directory.CreateTempSubdirectory("tumble-content-").FullName;
        // The root sits one level down, so a test can place a file beside it that is still deleted
        // with Parent.
        Root = Path.Combine(Parent, "content");
        Directory.CreateDirectory(Root);
    }

    /// <summary>The folder around the content root, for files that must stay out of reach.</summary>
    public string Parent { get; }
    public string Root { get; }

    /// <summary>
    /// Creates missing subfolders and replaces an existing file, which the cache tests use to
    /// change an asset.
    /// </summary>
    public void Write(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public void Write(string relativePath, string text) => Write(relativePath, Encoding.UTF8.GetBytes(text));

    public void Dispose() => Directory.Delete(Parent, recursive: true);
}

public static class TinyPng
{
    /// <summary>An 8-bit RGBA PNG of the pixels (rows from the top).</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Every PNG row starts with a filter byte; 0 means the bytes follow unchanged.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        var compressed = new MemoryStream();
        // Closing the ZLibStream writes the last block and the checksum, so it must be disposed
        // before the compressed bytes are taken.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 6, which is RGBA. The three bytes left at zero
        // choose the standard compression and filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the body alone, while the checksum covers the type and the body. An IHDR
    /// body of 13 bytes thus takes 25 in the file.
    /// </summary>
    private static void Chunk(Stream output, string type, byte[] body)
    {
        var typed = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, body.Length);
        output.Write(number);
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        output.Write(number);
    }

    private static uint Crc32(byte[] bytes)
    {
        // The standard PNG CRC-32, worked bit by bit from the low end: it starts with all bits set
        // and is inverted at the end.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}

public static class TinyWav
{
    /// <summary>
    /// Only the header follows format and bits; the samples are written as 16-bit whatever they
    /// say.
    /// </summary>
    public static byte[] Encode(short[] interleaved, int channels = 1, int sampleRate = 22050, int format = 1, int bits = 16)
    {
        var data = new byte[interleaved.Length * 2];
        for (int i = 0; i < interleaved.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), interleaved[i]);
        return Encode(data, channels, sampleRate, format, bits);
    }

    /// <summary>
    /// A declaredDataSize replaces only the size in the data chunk, so the header can promise more
    /// bytes than follow.
    /// </summary>
    public static byte[] Encode(byte[] data, int channels, int sampleRate, int format, int bits, int? declaredDataSize = null)
    {
        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        w.Write("RIFF"u8);
        // The size after this field: 4 for WAVE, 24 for the fmt chunk and 8 for the data chunk's
        // header, plus the samples.
        w.Write(36 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(declaredDataSize ?? data.Length);
        w.Write(data);
        return wav.ToArray();
    }
}
