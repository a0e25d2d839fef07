using System.Text.Json;
using Tumble.Engine;

namespace Tumble.Desktop.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("Unknown option --bogus", "--bogus")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--scene needs a value", "--scene=")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "ten")]
    [InlineData("--fixed-step needs a positive number", "--fixed-step", "-0.1")]
    [InlineData("--fixed-step needs a positive number", "--fixed-step", "NaN")]
    [InlineData("--headless takes no value", "--headless=yes", "--frames", "1")]
    [InlineData("--headless needs --frames", "--headless")]
    public void BadCommandLinesAreRejectedNamingTheProblem(string expected, params string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        Assert.Null(options);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void BothOptionFormsAreRead()
    {
        var (options, error) = CommandLine.Parse(["--scene=axisCheck", "--fixed-step", "0.5", "--frames=3", "--headless", "--report", "r.json"]);
        Assert.Null(error);
        Assert.Equal(new Options { Scene = "axisCheck", FixedStep = 0.5f, Frames = 3, Headless = true, Report = "r.json" }, options);
    }

    [Fact]
    public void HeadlessRunReportsTheSceneAndEverySavedValue()
    {
        using var temp = new TempFolder();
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
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    [Fact]
    public void UnknownOptionPrintsUsageAndExitsWithCode2()
    {
        var run = TumbleProcess.Run(false, "--bogus");
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("Unknown option --bogus", run.Stderr);
        Assert.Contains("Usage:", run.Stderr);
    }
}
