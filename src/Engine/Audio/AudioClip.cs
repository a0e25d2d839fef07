/*
 * Carries one decoded sound; Length is in seconds, so 22050 samples at 44100 give 0.5, and a zero
 * rate gives 0.
 */
namespace Tumble.Engine;

/// <summary>PCM samples of one sound, mono 16-bit.</summary>
public sealed class AudioClip(string name, short[] samples, int sampleRate)
{
    public string Name { get; } = name;
    public short[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => SampleRate == 0 ? 0 : (float)Samples.Length / SampleRate;
    public object? BackendData { get; set; }
}
