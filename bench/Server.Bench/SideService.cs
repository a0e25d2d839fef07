using System.Diagnostics;
using Npgsql;

namespace Tumble.Server.Bench;

/// <summary>
/// A service run beside the benchmark's main one (another build to compare with, or a fresh one of this build): in a
/// data folder of its own and, on PostgreSQL, a database of its own on the same cluster (dropped afterwards), with its
/// own accounts, warmed up like the main one.
/// </summary>
public sealed class SideService : IAsyncDisposable
{
    private readonly string postgres;
    private readonly string database;

    private SideService(ServiceProcess service, Load load, string[] tokens, string postgres, string database)
    {
        Service = service;
        this.postgres = postgres;
        this.database = database;
        Load = load;
        Tokens = tokens;
    }

    public ServiceProcess Service { get; }
    public Load Load { get; }
    /// <summary>The e-mail of its account <paramref name="i"/> (0 to 63); the password is "bench password".</summary>
    public static string Account(int i) => $"side{i}@bench.invalid";
    public IReadOnlyList<string> Tokens { get; }

    /// <summary>The build in <paramref name="serverFolder"/>, or this one when null, with <paramref name="settings"/> on top of the bench's.</summary>
    public static async Task<SideService> StartAsync(string? serverFolder, string postgres, string dataDir, TimeSpan warmUp, params string[] settings)
    {
        string database = "tumble_side_" + Guid.NewGuid().ToString("N")[..8];
        string db = "";
        if (postgres.Length > 0)
        {
            await using (var dataSource = NpgsqlDataSource.Create(postgres))
            await using (var create = dataSource.CreateCommand($"CREATE DATABASE {database}"))
                await create.ExecuteNonQueryAsync();
            db = "postgres:" + new NpgsqlConnectionStringBuilder(postgres) { Database = database };
        }
        var service = await ServiceProcess.StartAsync(db, Path.Combine(dataDir, database), serverFolder, settings);
        var load = new Load(service.BaseUrl);
        var tokens = await Task.WhenAll(Enumerable.Range(0, 64).Select(i => load.SignUpAsync(Account(i), "bench password")));
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(tokens.Select((token, i) => load.VoteLoopAsync(token, $"score/s09/{i}", clock, warmUp)));
        return new SideService(service, load, tokens, postgres, database);
    }

    public async ValueTask DisposeAsync()
    {
        Load.Dispose();
        Service.Dispose();
        if (postgres.Length == 0) return;
        NpgsqlConnection.ClearAllPools();
        await using var dataSource = NpgsqlDataSource.Create(postgres);
        await using var drop = dataSource.CreateCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
        await drop.ExecuteNonQueryAsync();
    }
}
