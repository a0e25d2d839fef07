/*
 * Starts the game's executable as a child process and judges it from outside, by its exit code,
 * its output and the files it leaves behind. Short runs go through TumbleProcess, which hands back
 * the exit code and both output streams once the run is over. The SIGTERM test starts the process
 * itself, because it has to act while the game is still running, and uses ReadUntilAsync to learn
 * when the game is up. Saves, logs and reports go to a temporary data folder, but startup
 * recordings appear beside the executable, where other runs may be writing too, so LeftRecordings
 * counts a recording only when its process has ended.
 */
using System.Text.Json;
using Tumble.Engine;

namespace Tumble.Desktop.Tests;

/// <summary>The executable's runs that need no window.</summary>
public sealed class ExecutableTests
{
    [Fact]
    public void HeadlessRunReportsTheSceneAndEverySavedValue()
    {
        using var temp = new TempFolder();
        // The inner block disposes this store before the game starts, so the child process finds
        // the values on disk in the same save.db and has the file to itself.
        using (var earlier = new SqliteKeyValueStore(temp.File("save.db"), new Log()))
        {
            earlier.SetInt("coins", 7);
            earlier.SetString("name", "Ada");
            earlier.Flush();
        }
        var script = temp.File("input.txt");
        File.WriteAllText(script, "# a tap in the middle\n1 down 270 480\n2 up 270 480\n");
        var report = temp.File("report.json");
        var run = TumbleProcess.Run(false, "--headless", "--frames", "5", "--input-script", script, "--report", report, "--data-dir", temp.Path);
        Assert.True(run.ExitCode == 0 && File.Exists(report), run.ToString());

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.False(string.IsNullOrEmpty(json.RootElement.GetProperty("scene").GetString()), run.ToString());
        var saved = json.RootElement.GetProperty("saved");
        Assert.Equal(7, saved.GetProperty("coins").GetInt32());
        Assert.Equal("Ada", saved.GetProperty("name").GetString());
        Assert.True(File.Exists(temp.File("tumble.log")), "no log file in the data folder");
    }

    [Theory]
    [InlineData("0 down 10 10\n5 jump 10 10\n", "line 2")]
    [InlineData("# fine\n\n3 move 10\n", "line 3")]
    public void BadInputScriptExitsWithCode2NamingTheLine(string script, string expected)
    {
        using var temp = new TempFolder();
        var path = temp.File("input.txt");
        File.WriteAllText(path, script);
        var run = TumbleProcess.Run(false, "--headless", "--frames", "1", "--input-script", path, "--data-dir", temp.Path);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(expected, run.Stderr);
        // .NET begins each stack frame in a printed exception with this text, so its absence shows
        // that the error came out as a message and not as an unhandled exception.
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    [Fact]
    public void ALogFileThatCannotBeOpenedLeavesTheConsoleLogAndSaysWhyOnce()
    {
        using var temp = new TempFolder();
        // A directory that already has the log's name makes opening the file fail, whatever rights
        // the test's user has.
        Directory.CreateDirectory(temp.File("tumble.log"));
        var report = temp.File("report.json");
        var run = TumbleProcess.Run(false, "--headless", "--frames", "3", "--report", report, "--data-dir", temp.Path);

        Assert.True(run.ExitCode == 0 && File.Exists(report), run.ToString());
        // Assert.Single fails on no match as well as on two, which is what holds the game to
        // saying it once; it returns the matching line for the next check.
        var why = Assert.Single(run.Stderr.Split('\n'), line => line.Contains("tumble.log", StringComparison.Ordinal));
        Assert.Contains("console only", why);
        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.Contains("Tumble: data in", run.Stdout);
    }

    [Fact]
    public void UnknownOptionPrintsUsageAndExitsWithCode2()
    {
        var run = TumbleProcess.Run(false, "--bogus");
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("Unknown option --bogus", run.Stderr);
        Assert.Contains("Usage:", run.Stderr);
    }

    /// <summary>
    /// Exit code 1 stands for a window that could not be opened, while a bad command line or input
    /// script gives 2.
    /// </summary>
    [Fact]
    public void WithoutADisplayTheWindowRunFailsWithAMessage()
    {
        using var temp = new TempFolder();
        var run = TumbleProcess.RunWithoutDisplay("--frames", "1", "--data-dir", temp.Path);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("Could not open a window", run.Stderr);
    }

    [XvfbFact]
    public void OnADisplayWithoutOpenGlTheWindowRunFailsWithAMessageInsteadOfCrashing()
    {
        using var temp = new TempFolder();
        // For an X server, "-extension GLX" switches that extension off, so a display exists and
        // only OpenGL is missing.
        var run = TumbleProcess.RunOnServer("-screen 0 640x480x24 -extension GLX", "--frames", "1", "--data-dir", temp.Path);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("has no GLX (OpenGL) extension", run.Stderr);
    }

    [Theory]
    [InlineData(new string[0], "the service inside the game is on")]
    [InlineData(new[] { "--offline" }, "Online: off")]
    public async Task ASigtermClosesTheGameAsItsWindowWouldSavingWhatChanged(string[] more, string up)
    {
        using var temp = new TempFolder();
        var report = temp.File("report.json");
        // The dotnet host runs the game within its own process, so the id of this process is the
        // one to signal.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A million frames keep the run from ending by itself before the signal. Stage 3 is the
        // value looked for in the save at the end.
        foreach (var arg in new[] { TumbleProcess.Executable, "--headless", "--frames", "1000000", "--fixed-step", "0.0166667", "--stage", "3", "--report", report, "--data-dir", temp.Path }.Concat(more))
            start.ArgumentList.Add(arg);
        using var game = System.Diagnostics.Process.Start(start)!;
        try
        {
            // Reading of stderr starts at once and goes on alongside stdout, since a redirected
            // pipe that nobody empties fills up and blocks the game.
            var errors = game.StandardError.ReadToEndAsync();
            var output = new System.Text.StringBuilder();
            bool seen = await ReadUntilAsync(game.StandardOutput, up, output).WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(seen && !game.HasExited, $"the game ended before \"{up}\":\n{output}");

            Assert.Equal(0, kill(game.Id, SigTerm));
            // The remaining output must be drained while waiting for the exit, for the same
            // reason. The finished task can be awaited twice below and gives the same text.
            var rest = game.StandardOutput.ReadToEndAsync();
            await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode} after SIGTERM:\n{output}{await rest}{await errors}");
            Assert.Contains("SIGTERM received", await rest, StringComparison.Ordinal);
        }
        finally
        {
            // After a timeout or a failed assertion the game would otherwise run on beyond the
            // test.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        Assert.True(File.Exists(report), "no quit report");
        using var saved = new SqliteKeyValueStore(temp.File("save.db"), new Log());
        Assert.Equal(3, saved.GetInt(Tumble.Stage.SaveKeys.StageNo));
    }

    /// <summary>Reads lines into <paramref name="output"/> until one holds <paramref name="text"/> (true) or the output ends (false).</summary>
    private static async Task<bool> ReadUntilAsync(StreamReader reader, string text, System.Text.StringBuilder output)
    {
        // A null line marks the end of the stream, meaning the game closed its output. The
        // matching line itself is not added to the output.
        for (string? line; (line = await reader.ReadLineAsync()) != null;)
        {
            if (line.Contains(text, StringComparison.Ordinal)) return true;
            output.AppendLine(line);
        }
        return false;
    }

    private const int SigTerm = 15;

    /// <summary>
    /// No entry point is named, so the method's own name must match the libc function, hence the
    /// lower case. It returns 0 when the signal was sent.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [WindowFact]
    public void AWindowRunPutsItsStartupProfileInPlaceAndLeavesNoRecording()
    {
        using var temp = new TempFolder();
        var profile = Path.Combine(ExecutableFolder, StartupProfile.FileName);
        // The profile may exist from an earlier run, so its time is checked too; the second of
        // slack allows for file times that are rounded down.
        var before = DateTime.UtcNow.AddSeconds(-1);
        var run = TumbleProcess.Run(true, "--frames", "2", "--data-dir", temp.Path);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(profile) && File.GetLastWriteTimeUtc(profile) >= before, $"the window run put no {profile} in place");
        Assert.Empty(LeftRecordings());
    }

    [Theory]
    [InlineData("--headless", "--frames", "2")]
    [InlineData("--no-such-option")]
    public void ARunWithoutAWindowLeavesNoRecordingOfItsStart(params string[] args)
    {
        using var temp = new TempFolder();
        var run = TumbleProcess.Run(false, [.. args, "--data-dir", temp.Path]);
        // The headless case ends with 0 and the unknown option with 2; both must leave the folder
        // clean.
        Assert.True(run.ExitCode is 0 or 2, run.ToString());
        Assert.Empty(LeftRecordings());
    }

    private static string ExecutableFolder => Path.GetDirectoryName(TumbleProcess.Executable)!;

    // Runs of other tests may be recording now; a recording of a process that has ended was left behind.
    private static IEnumerable<string> LeftRecordings() =>
        Directory.GetFiles(ExecutableFolder, StartupProfile.FileName + ".*")
            .Where(path => int.TryParse(Path.GetExtension(path).TrimStart('.'), out int pid) && !IsRunning(pid));

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has that id, which counts as ended.
    /// HasExited covers one that ends just after the lookup.
    /// </summary>
    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
