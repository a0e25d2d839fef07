using System.Runtime;

namespace Tumble.Desktop;

/// <summary>
/// The runtime's start-up profile: which methods the start compiled, kept beside the executable so
/// that every later start compiles them on a spare core ahead of need, instead of each thread
/// compiling its own as it first calls them. The runtime ignores a profile of another build.
/// Each process records in a temporary folder of its own (a process that dies leaves nothing beside
/// the executable) and puts its recording in place with one rename once its first frame is shown, so
/// games started side by side never write one file at once; runs without a window keep the window's
/// profile as it is. Where the folders cannot be written, starts go without.
/// </summary>
public sealed class StartupProfile
{
    public const string FileName = "tumble-start.jitprofile";

    private readonly string _folder;
    private readonly string? _recordingFolder;
    private int _ended;

    private StartupProfile(string folder, string? recordingFolder)
    {
        _folder = folder;
        _recordingFolder = recordingFolder;
    }

    /// <summary>Starts playing the last profile and recording this start's; call it first thing.</summary>
    public static StartupProfile Begin()
    {
        var folder = AppContext.BaseDirectory;
        string recordingFolder;
        try
        {
            recordingFolder = Directory.CreateTempSubdirectory("tumble-start-").FullName;
            // The runtime reads the profile it is given and later writes this start's over it.
            var last = Path.Combine(folder, FileName);
            if (File.Exists(last)) File.Copy(last, Path.Combine(recordingFolder, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new StartupProfile(folder, null);
        }
        ProfileOptimization.SetProfileRoot(recordingFolder);
        ProfileOptimization.StartProfile(FileName);
        return new StartupProfile(folder, recordingFolder);
    }

    /// <summary>Ends the recording (the window's start is over) and puts it in place of the last.</summary>
    public void Save() => End(keep: true);

    /// <summary>Ends a recording that is no window's start (a headless run, a usage error); the last profile stays.</summary>
    public void Discard() => End(keep: false);

    // Only the first call counts.
    private void End(bool keep)
    {
        if (_recordingFolder == null || Interlocked.Exchange(ref _ended, 1) != 0) return;
        // Stopping writes what was recorded.
        ProfileOptimization.StartProfile(null);
        var recorded = Path.Combine(_recordingFolder, FileName);
        var arriving = Path.Combine(_folder, $"{FileName}.{Environment.ProcessId}");
        try
        {
            if (keep && File.Exists(recorded))
            {
                // Copied beside the last one first: the temporary folder may be on another file system, where a move is no rename.
                File.Copy(recorded, arriving, overwrite: true);
                File.Move(arriving, Path.Combine(_folder, FileName), overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Forget(() => File.Delete(arriving));
        }
        finally
        {
            Forget(() => Directory.Delete(_recordingFolder, recursive: true));
        }
    }

    private static void Forget(Action removal)
    {
        try
        {
            removal();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
