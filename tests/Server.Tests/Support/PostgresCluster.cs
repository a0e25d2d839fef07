using System.Diagnostics;

namespace Tumble.Server.Tests.Support;

/// <summary>A throwaway PostgreSQL cluster of this test run, through the script CI uses.</summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly string script = Path.Combine(Postgres.RepoRoot(), ".ci", "postgres-cluster");
    private readonly string folder;

    private PostgresCluster(string folder, string connectionString)
    {
        this.folder = folder;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    /// <summary>A started cluster, or null with the reason it could not start.</summary>
    public static (PostgresCluster? Cluster, string? Problem) TryStart()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tumble-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The server runs as the postgres user, which must reach the folder.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        var probe = new PostgresCluster(folder, "");
        var (code, output, error) = probe.Run("start");
        if (code != 0)
        {
            probe.Dispose();
            return (null, error.Trim());
        }
        return (new PostgresCluster(folder, output.Trim().Split('\n')[^1]), null);
    }

    public void Stop() => Run("stop");

    public void Start()
    {
        var (code, _, error) = Run("start");
        if (code != 0) throw new InvalidOperationException("the cluster did not start again: " + error);
    }

    public void Dispose()
    {
        Run("stop");
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
        }
    }

    private (int Code, string Output, string Error) Run(string command)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { script, command, Path.Combine(folder, "pg") }) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error.Result);
    }
}
