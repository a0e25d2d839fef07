namespace Tumble.Engine;

/// <summary>
/// An exclusive lock between processes: a lock file held open without sharing (an flock on Unix).
/// The system lets it go when the holder closes it or ends, so a crash leaves no stale lock behind.
/// The file itself stays; deleting it would let two holders lock two different files of one name.
/// </summary>
internal sealed class FileLock : IDisposable
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(5);

    private readonly FileStream _held;

    private FileLock(FileStream held) => _held = held;

    /// <summary>The lock, or null at once when another holder has it.</summary>
    public static FileLock? TryTake(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            return new FileLock(new FileStream(path, options));
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return null;
        }
    }

    /// <summary>The lock, waiting for it at most <paramref name="patience"/>; null when it stayed held.</summary>
    public static FileLock? Take(string path, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            var taken = TryTake(path);
            if (taken != null || DateTime.UtcNow >= deadline) return taken;
            Thread.Sleep(Poll);
        }
    }

    public void Dispose() => _held.Dispose();

    // The lock is taken (EWOULDBLOCK on Linux and macOS), or on Windows a sharing or lock violation.
    private static bool HeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
