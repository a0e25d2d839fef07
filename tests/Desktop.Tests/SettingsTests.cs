/*
 * Checks how a settings file and environment variables combine into one Settings object. Each case
 * goes through the private Load helper, which writes the file text to a temporary folder and
 * answers variable lookups from a dictionary, so the real process environment plays no part. The
 * tests then compare the resulting values and the list of problems.
 */
namespace Tumble.Desktop.Tests;

public sealed class SettingsTests
{
    private const string FileWithBoth = """{ "developmentBuild": true, "dataDir": "/from/file" }""";

    [Theory]
    [InlineData(null, null, null, false, null)]
    [InlineData(FileWithBoth, null, null, true, "/from/file")]
    [InlineData(FileWithBoth, "false", "/from/env", false, "/from/env")]
    [InlineData(null, "1", null, true, null)]
    public void EnvironmentOverridesTheFile(string? file, string? envDevelopment, string? envDataDir, bool development, string? dataDir)
    {
        var settings = Load(file, new() { ["TUMBLE_DEVELOPMENT_BUILD"] = envDevelopment, ["TUMBLE_DATA_DIR"] = envDataDir }, out var problems);
        Assert.Empty(problems);
        Assert.Equal(development, settings.DevelopmentBuild);
        // A null dataDir in a row means that neither source gave a folder, so the default is
        // expected.
        Assert.Equal(dataDir ?? Settings.DefaultDataDir, settings.DataDir);
    }

    [Theory]
    [InlineData("{ \"developmentBuild\": tru", null, "is not valid")]
    [InlineData("{ \"developmentBuild\": \"yes\" }", null, "is not valid")]
    [InlineData(FileWithBoth, "maybe", "TUMBLE_DEVELOPMENT_BUILD=\"maybe\"")]
    public void BadValuesAreReportedAndLeaveTheRestInPlace(string? file, string? envDevelopment, string expected)
    {
        var settings = Load(file, new() { ["TUMBLE_DEVELOPMENT_BUILD"] = envDevelopment }, out var problems);
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
        // A bad variable keeps the file's value; a bad file keeps the defaults.
        Assert.Equal(envDevelopment != null, settings.DevelopmentBuild);
        // Only the row with a bad variable has a readable file, so envDevelopment != null also
        // tells whether the file's values should survive.
        Assert.Equal(envDevelopment != null ? "/from/file" : Settings.DefaultDataDir, settings.DataDir);
    }

    /// <summary>
    /// Names match in any letter case, but numbers do not count: "2" from the environment and 2 in
    /// the file are both reported and leave Fxaa.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Fxaa", false)]
    [InlineData("{ \"antiAliasing\": \"msaa4x\" }", null, "Msaa4x", false)]
    [InlineData("{ \"antiAliasing\": \"msaa4x\" }", "none", "None", false)]
    [InlineData(null, "MSAA4X", "Msaa4x", false)]
    [InlineData(null, "2", "Fxaa", true)]
    [InlineData(null, "smooth", "Fxaa", true)]
    [InlineData("{ \"antiAliasing\": 2 }", null, "Fxaa", true)]
    public void AntiAliasingIsChosenByName(string? file, string? environment, string expected, bool reported)
    {
        var settings = Load(file, new() { ["TUMBLE_ANTI_ALIASING"] = environment }, out var problems);
        Assert.Equal(expected, settings.AntiAliasing.ToString());
        Assert.Equal(reported, problems.Count > 0);
    }

    private static Settings Load(string? file, Dictionary<string, string?> environment, out List<string> problems)
    {
        using var temp = new TempFolder();
        var path = temp.File(Settings.FileName);
        // A null file leaves the path absent, which must load as defaults without a problem.
        if (file != null) File.WriteAllText(path, file);
        problems = [];
        // An unset variable and one mapped to null both reach the loader as null.
        return Settings.Load(path, name => environment.GetValueOrDefault(name), problems);
    }
}
