using System.Diagnostics;
using Npgsql;

namespace Tumble.Server.Bench;

/// <summary>
/// Another build of the service, run beside this one to compare: in a data folder of its own and, on PostgreSQL, a
/// database of its own on the same cluster (dropped afterwards), with its own accounts, warmed up like this one.
/// </summary>
public sealed class Baseline : IAsyncDisposable
{
    private readonly ServiceProcess service;
    private readonly string postgres;
    private readonly string database;

    private Baseline(ServiceProcess service, Load load, string[] tokens, string postgres, string database)
    {
        this.service = service;
        this.postgres = postgres;
        this.database = database;
        Load = load;
        Tokens = tokens;
    }

    public Load Load { get; }
    /// <summary>The e-mail of its account <paramref name="i"/> (0 to 63); the password is "bench password".</summary>
    public static string Account(int i) => $"baseline{i}@bench.invalid";
    public IReadOnlyList<string> Tokens { get; }

    public static async Task<Baseline> StartAsync(string serverFolder, string postgres, string dataDir, TimeSpan warmUp)
    {
        string database = "tumble_baseline_" + Guid.NewGuid().ToString("N")[..8];
        string db = "";
        if (postgres.Length > 0)
        {
            await using (var dataSource = NpgsqlDataSource.Create(postgres))
            await using (var create = dataSource.CreateCommand($"CREATE DATABASE {database}"))
                await create.ExecuteNonQueryAsync();
            db = "postgres:" + new NpgsqlConnectionStringBuilder(postgres) { Database = database };
        }
        var service = await ServiceProcess.StartAsync(db, Path.Combine(dataDir, "baseline"), serverFolder);
        var load = new Load(service.BaseUrl);
        var tokens = await Task.WhenAll(Enumerable.Range(0, 64).Select(i => load.SignUpAsync(Account(i), "bench password")));
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(tokens.Select((token, i) => load.VoteLoopAsync(token, $"score/s09/{i}", clock, warmUp)));
        return new Baseline(service, load, tokens, postgres, database);
    }

    public async ValueTask DisposeAsync()
    {
        Load.Dispose();
        service.Dispose();
        if (postgres.Length == 0) return;
        NpgsqlConnection.ClearAllPools();
        await using var dataSource = NpgsqlDataSource.Create(postgres);
        await using var drop = dataSource.CreateCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
        await drop.ExecuteNonQueryAsync();
    }
}
