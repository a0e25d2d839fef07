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
        var (cluster, problem) = PostgresCluster.TryStart();
        if (cluster is null) return (null, $"{Variable} is not set and a local cluster could not be started ({problem})");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Dispose();
        return (cluster.ConnectionString, null);
    }

    public static string RepoRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Tumble.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("Tumble.slnx not found above the test folder");
    }
}
