using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tumble.Desktop.Tests;

public sealed record RunResult(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit code {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
}

/// <summary>
/// Runs the built Tumble executable as a separate process. Window runs get a virtual X server of
/// their own when no DISPLAY is set, so they can run side by side.
/// </summary>
public static class TumbleProcess
{
    // Generous: a loaded machine draws the window slowly under a software renderer.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private static readonly string? Xvfb = FindOnPath("Xvfb");

    /// <summary>Why window runs cannot happen here, or null when they can.</summary>
    public static string? NoDisplayReason =>
        HasDisplay || Xvfb != null ? null : "No DISPLAY and no Xvfb on PATH: the window tests cannot run here";

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string Executable { get; } = FindExecutable();

    public static RunResult Run(bool window, params string[] args) => Run(window, withoutDisplay: false, null, args);

    /// <summary>A run with these environment variables set (settings, TUMBLE_...).</summary>
    public static RunResult Run(bool window, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Run(window, withoutDisplay: false, environment, args);

    /// <summary>Whether a run on an X server of our own making can happen here.</summary>
    public static bool CanMakeServer => Xvfb != null;

    /// <summary>A window run on a fresh virtual X server started with these server options.</summary>
    public static RunResult RunOnServer(string serverArgs, params string[] args) => Run(true, withoutDisplay: true, null, args, serverArgs);

    /// <summary>A run as on a machine with no display at all (DISPLAY unset, no X server of its own).</summary>
    public static RunResult RunWithoutDisplay(params string[] args) => Run(window: false, withoutDisplay: true, null, args);

    private const string ServerArgs = "-screen 0 1280x1024x24";

    private static RunResult Run(bool window, bool withoutDisplay, IReadOnlyDictionary<string, string>? environment, string[] args, string serverArgs = ServerArgs)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (withoutDisplay) start.Environment.Remove("DISPLAY");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var screen = window && (!HasDisplay || withoutDisplay) ? VirtualScreen.Start(Xvfb ?? throw new InvalidOperationException(NoDisplayReason), serverArgs) : null;
        if (screen != null) start.Environment["DISPLAY"] = screen.Display;
        start.ArgumentList.Add(Executable);
        foreach (var a in args) start.ArgumentList.Add(a);

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"Tumble {string.Join(' ', args)} did not finish within {Timeout.TotalSeconds} s\n{new RunResult(-1, stdout.Result, stderr.Result)}");
        }
        return new RunResult(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// An X server for one run. It takes the first free display number itself and says which once it
    /// listens, so runs started at the same moment, here or in another test process, never collide.
    /// </summary>
    private sealed class VirtualScreen : IDisposable
    {
        private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
        private readonly Process _server;

        private VirtualScreen(Process server, string display)
        {
            _server = server;
            Display = display;
        }

        public string Display { get; }

        public static VirtualScreen Start(string xvfb, string serverArgs)
        {
            var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // No reset when the last client leaves: the game's display probe is a client that leaves
            // just before the window connects, and a server busy resetting refuses it.
            foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-noreset" }.Concat(serverArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries)))
                start.ArgumentList.Add(a);
            var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
            var errors = server.StandardError.ReadToEndAsync();
            var number = server.StandardOutput.ReadLineAsync();
            if (number.Wait(StartLimit) && int.TryParse(number.Result, out int display)) return new VirtualScreen(server, $":{display}");
            Stop(server);
            Assert.Fail($"Xvfb {serverArgs} did not start within {StartLimit.TotalSeconds} s:\n{errors.Result}");
            throw new UnreachableException();
        }

        /// <summary>Asks the server to quit, so that it removes its lock file and socket, and waits for it.</summary>
        private static void Stop(Process server)
        {
            if (!server.HasExited && kill(server.Id, SigTerm) != 0) server.Kill();
            if (!server.WaitForExit(StartLimit)) server.Kill();
            server.WaitForExit();
            server.Dispose();
        }

        private const int SigTerm = 15;

        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);

        public void Dispose() => Stop(_server);
    }

    /// <summary>Tumble.dll beside this test assembly (copied with the project reference), else the Desktop build output.</summary>
    private static string FindExecutable()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "Tumble.dll");
        if (File.Exists(beside) && File.Exists(Path.ChangeExtension(beside, ".deps.json"))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var bin = Path.Combine(dir.FullName, "src", "Desktop", "bin");
            if (!Directory.Exists(bin)) continue;
            var built = Directory.GetFiles(bin, "Tumble.dll", SearchOption.AllDirectories)
                .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
            if (built != null) return built;
        }
        throw new FileNotFoundException("Tumble.dll was found neither beside the tests nor under src/Desktop/bin");
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A test that opens the real window; skipped, saying why, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (TumbleProcess.NoDisplayReason is { } reason) Skip = reason;
    }
}

/// <summary>A test that starts its own virtual X server; skipped, saying why, where Xvfb is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!TumbleProcess.CanMakeServer) Skip = "No Xvfb on PATH: this test makes its own X server";
    }
}

/// <summary>A fresh folder for one run's data, screenshot and report, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("tumble-test-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
