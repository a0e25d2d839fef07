namespace Tumble.Engine.Raylib;

/// <summary>
/// Looks for a sound device before the audio library does: on a Linux machine with no sound card and
/// no sound server, opening the device only prints dozens of ALSA errors and then fails anyway.
/// </summary>
internal static class SoundProbe
{
    private const string SoundCards = "/dev/snd";

    /// <summary>Why no sound device can be opened here, or null when one may be.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() || HasSoundServer() || HasPlaybackCard()) return null;
        return "no sound card or sound server found";
    }

    // PulseAudio, or PipeWire standing in for it, listening for this user.
    private static bool HasSoundServer()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) &&
               (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    // An ALSA playback device: /dev/snd/pcmC0D0p and the like.
    private static bool HasPlaybackCard()
    {
        try
        {
            return Directory.Exists(SoundCards) && Directory.EnumerateFileSystemEntries(SoundCards, "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // can't tell: let the audio library try
        }
    }
}
