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
        // The script makes the folder and hands it to the postgres user; /tmp lets that user reach it.
        string folder = Path.Combine(Path.GetTempPath(), "tumble-pg-" + Guid.NewGuid().ToString("N"));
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

    public void Dispose() => Run("remove");

    private (int Code, string Output, string Error) Run(string command)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { script, command, folder }) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error.Result);
    }
}
