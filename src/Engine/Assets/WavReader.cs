/*
 * Walks the chunks of a sound file held in memory, keeping the format fields and the sample bytes
 * and skipping chunks of other kinds. The checks on format and data wait until the walk is over,
 * so the two chunks may come in either order, and a repeated one replaces the earlier. ToMono then
 * turns the bytes into the samples of the AudioClip.
 */
using System.Buffers.Binary;

namespace Tumble.Engine;

/// <summary>Reads RIFF WAVE files of 16-bit PCM, mono or stereo (mixed down to mono), any sample rate.</summary>
internal static class WavReader
{
    private const int PcmFormat = 1;

    public static AudioClip Read(string name, byte[] bytes)
    {
        var file = bytes.AsSpan();
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int format = 0, channels = 0, sampleRate = 0, bits = 0;
        bool hasFormat = false, hasData = false;
        ReadOnlySpan<byte> data = default;
        int position = 12;
        // A chunk header takes 8 bytes; a shorter remainder at the end is ignored.
        while (position + 8 <= file.Length)
        {
            var id = file.Slice(position, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(position + 4)..]);
            int body = position + 8;
            // Compared unsigned and before the cast to int, so a size above int.MaxValue is
            // rejected here rather than turning negative.
            if (size > (uint)(file.Length - body)) throw new InvalidDataException($"chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end of the file");
            var chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new InvalidDataException("format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                // Bits per sample sit at offset 14; the six bytes between the sample rate and them
                // are not read.
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                hasFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = chunk;
                hasData = true;
            }
            // Chunks are padded to an even length.
            position = body + (int)size + (int)(size & 1);
        }
        if (!hasFormat) throw new InvalidDataException("no format chunk");
        if (format != PcmFormat) throw new InvalidDataException($"sample format {format} is not integer PCM");
        if (bits != 16) throw new InvalidDataException($"{bits}-bit samples; only 16-bit are read");
        if (channels is not (1 or 2)) throw new InvalidDataException($"{channels} channels; only mono and stereo are read");
        // The rate is read as a signed number, so one above int.MaxValue arrives negative and is
        // refused too.
        if (sampleRate <= 0) throw new InvalidDataException($"sample rate {sampleRate}");
        if (!hasData) throw new InvalidDataException("no data chunk");
        return new AudioClip(name, ToMono(data, channels), sampleRate);
    }

    private static short[] ToMono(ReadOnlySpan<byte> data, int channels)
    {
        int frameBytes = 2 * channels;
        // Whole division drops an incomplete last frame: 10 bytes of stereo give 2 samples.
        var samples = new short[data.Length / frameBytes];
        for (int i = 0; i < samples.Length; i++)
        {
            var frame = data.Slice(i * frameBytes, frameBytes);
            int left = BinaryPrimitives.ReadInt16LittleEndian(frame);
            // The sum is made in int, so 30000 + 30000 does not overflow and averages to 30000.
            // Division rounds toward zero: -3 / 2 gives -1.
            samples[i] = channels == 1 ? (short)left : (short)((left + BinaryPrimitives.ReadInt16LittleEndian(frame[2..])) / 2);
        }
        return samples;
    }
}
