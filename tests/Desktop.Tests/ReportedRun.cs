using System.Text.Json;

namespace Tumble.Desktop.Tests;

/// <summary>
/// A run of the game in a window that leaves its last frame and its quit report at <c>stem.png</c> and
/// <c>stem.json</c>: the process's output, the report and the screenshot. The run must exit cleanly and write both.
/// </summary>
public sealed record ReportedRun(RunResult Run, JsonElement Report, Screenshot Shot)
{
    public string Describe() => Report + "\n" + Run;

    public static ReportedRun Start(string stem, params string[] args) => Start(stem, null, args);

    public static ReportedRun Start(string stem, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        string png = stem + ".png", json = stem + ".json";
        string[] all = [.. args, "--screenshot", png, "--report", json];
        var run = environment is null ? TumbleProcess.Run(true, all) : TumbleProcess.Run(true, environment, all);
        Assert.True(run.ExitCode == 0 && File.Exists(png) && File.Exists(json), run.ToString());
        using var report = JsonDocument.Parse(File.ReadAllText(json));
        return new ReportedRun(run, report.RootElement.Clone(), Screenshot.Load(png));
    }
}
