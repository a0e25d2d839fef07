using System.Diagnostics;
using Npgsql;

namespace Tumble.Server.Tests.Support;

/// <summary>
/// The PostgreSQL of the tests: TUMBLE_TEST_POSTGRES when set (CI sets it), else a throwaway cluster
/// started here with the same script CI uses and stopped when the test process ends.
/// </summary>
public static class Postgres
{
    public const string Variable = "TUMBLE_TEST_POSTGRES";
    private static readonly Lazy<(string? Admin, string? Problem)> Server = new(Find);

    /// <summary>Skips the calling test when PostgreSQL cannot be had here; under CI that is a failure instead.</summary>
    public static void RequireOrSkip()
    {
        var problem = Server.Value.Problem;
        if (problem is null) return;
        if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException("PostgreSQL is required in CI: " + problem);
        Skip.If(true, "PostgreSQL unavailable: " + problem);
    }

    /// <summary>A fresh, empty database and its connection string.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        RequireOrSkip();
        string name = "t" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(Server.Value.Admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(Server.Value.Admin) { Database = name, MaxPoolSize = 40 }.ConnectionString;
    }

    private static (string?, string?) Find()
    {
        var given = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(given)) return (given, null);
        string script = Path.Combine(RepoRoot(), ".ci", "postgres-cluster");
        string folder = Path.Combine(Path.GetTempPath(), "tumble-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        var (code, output, error) = Run("bash", script, "start", Path.Combine(folder, "pg"));
        if (code != 0) return (null, $"{Variable} is not set and a local cluster could not be started ({error.Trim()})");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Run("bash", script, "stop", Path.Combine(folder, "pg"));
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return (output.Trim().Split('\n')[^1], null);
    }

    private static (int Code, string Output, string Error) Run(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error.Result);
    }

    public static string RepoRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Tumble.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("Tumble.slnx not found above the test folder");
    }
}
