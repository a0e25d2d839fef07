using System.Diagnostics;

namespace Tumble.Desktop.Tests;

public sealed record RunResult(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit code {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
}

/// <summary>
/// Runs the built Tumble executable as a separate process. Window runs go through
/// xvfb-run when no DISPLAY is set.
/// </summary>
public static class TumbleProcess
{
    // Generous: a loaded machine draws the window slowly under a software renderer.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private static readonly string? XvfbRun = FindOnPath("xvfb-run");
    private static int _xvfbRuns;

    /// <summary>Why window runs cannot happen here, or null when they can.</summary>
    public static string? NoDisplayReason =>
        HasDisplay || XvfbRun != null ? null : "No DISPLAY and no xvfb-run on PATH: the window tests cannot run here";

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string Executable { get; } = FindExecutable();

    public static RunResult Run(bool window, params string[] args) => Run(window, withoutDisplay: false, null, args);

    /// <summary>A run with these environment variables set (settings, TUMBLE_...).</summary>
    public static RunResult Run(bool window, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Run(window, withoutDisplay: false, environment, args);

    /// <summary>Whether a run on an X server of our own making can happen here.</summary>
    public static bool CanMakeServer => XvfbRun != null;

    /// <summary>A window run on a fresh virtual X server started with these server options.</summary>
    public static RunResult RunOnServer(string serverArgs, params string[] args) => Run(true, withoutDisplay: true, null, args, serverArgs);

    /// <summary>A run as on a machine with no display at all (DISPLAY unset, no xvfb-run).</summary>
    public static RunResult RunWithoutDisplay(params string[] args) => Run(window: false, withoutDisplay: true, null, args);

    private const string ServerArgs = "-screen 0 1280x1024x24";

    private static RunResult Run(bool window, bool withoutDisplay, IReadOnlyDictionary<string, string>? environment, string[] args, string serverArgs = ServerArgs)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (withoutDisplay) start.Environment.Remove("DISPLAY");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        if (window && (!HasDisplay || withoutDisplay))
        {
            start.FileName = XvfbRun ?? throw new InvalidOperationException(NoDisplayReason);
            foreach (var a in new[] { "-n", FirstDisplayToTry(), "-a", "-s", serverArgs, "dotnet" }) start.ArgumentList.Add(a);
        }
        else start.FileName = "dotnet";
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
    /// Where xvfb-run starts looking for a free display. Runs that start at the same number at the same
    /// time (other test processes on the machine) can both take it, and one then cannot open its window.
    /// </summary>
    private static string FirstDisplayToTry()
    {
        int spread = (Environment.ProcessId * 31 + Interlocked.Increment(ref _xvfbRuns) * 7) % 800;
        return (100 + spread).ToString(System.Globalization.CultureInfo.InvariantCulture);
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

/// <summary>A test that starts its own virtual X server; skipped, saying why, where xvfb-run is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!TumbleProcess.CanMakeServer) Skip = "No xvfb-run on PATH: this test makes its own X server";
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
