using System.Runtime;

namespace Tumble.Desktop;

/// <summary>
/// The runtime's start-up profile: which methods the start compiled, kept beside the executable so
/// that every later start compiles them on a spare core ahead of need, instead of each thread
/// compiling its own as it first calls them. The runtime ignores a profile of another build.
/// Each process records into a file of its own and puts it in place with one rename once its first
/// frame is shown, so games started side by side never write one file at once; runs without a
/// window keep the window's profile as it is. Where the folder cannot be written, starts go without.
/// </summary>
public sealed class StartupProfile
{
    public const string FileName = "tumble-start.jitprofile";

    private readonly string _folder;
    private readonly string _recording;
    private int _ended;

    private StartupProfile(string folder)
    {
        _folder = folder;
        _recording = $"{FileName}.{Environment.ProcessId}";
    }

    /// <summary>Starts playing the last profile and recording this start's; call it first thing.</summary>
    public static StartupProfile Begin()
    {
        var profile = new StartupProfile(AppContext.BaseDirectory);
        var final = Path.Combine(profile._folder, FileName);
        try
        {
            // The runtime reads the profile it is given and later writes this start's over it.
            if (File.Exists(final)) File.Copy(final, Path.Combine(profile._folder, profile._recording), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return profile;
        }
        ProfileOptimization.SetProfileRoot(profile._folder);
        ProfileOptimization.StartProfile(profile._recording);
        return profile;
    }

    /// <summary>Ends the recording (the window's start is over) and puts it in place of the last.</summary>
    public void Save() => End(keep: true);

    /// <summary>Ends a recording that is no window's start (a headless run, a usage error); the last profile stays.</summary>
    public void Discard() => End(keep: false);

    // Only the first call counts.
    private void End(bool keep)
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0) return;
        // Stopping writes what was recorded.
        ProfileOptimization.StartProfile(null);
        var recorded = Path.Combine(_folder, _recording);
        try
        {
            if (!File.Exists(recorded)) return;
            if (keep) File.Move(recorded, Path.Combine(_folder, FileName), overwrite: true);
            else File.Delete(recorded);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(recorded);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
