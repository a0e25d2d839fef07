/*
 * Builds a complete sound file in memory, a 44-byte header followed by two bytes per sample, with
 * ToPcm16 converting each sample.
 */
namespace Tumble.ContentGen;

/// <summary>Writes PCM 16-bit mono RIFF/WAVE files.</summary>
public static class Wav
{
    public static byte[] EncodeMono16(ReadOnlySpan<double> samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        // The stream cannot grow beyond this array, so the fields and samples written must add up
        // to its exact length.
        var w = new BinaryWriter(new MemoryStream(b));
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 44 - 8 = 36, plus the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);               // fmt chunk size
        w.Write((short)1);         // PCM
        w.Write((short)1);         // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);   // byte rate
        w.Write((short)2);         // block align
        w.Write((short)16);        // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (double s in samples)
            w.Write(ToPcm16(s));
        w.Flush();
        return b;
    }

    /// <summary>
    /// Out-of-range input is clamped, and -1.0 maps to -32767, keeping both signs symmetric.
    /// </summary>
    public static short ToPcm16(double s)
    {
        double v = Math.Round(Math.Clamp(s, -1.0, 1.0) * 32767.0, MidpointRounding.AwayFromZero);
        return (short)v;
    }
}
