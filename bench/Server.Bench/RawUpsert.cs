/*
 * Measures how many upserts a second SQLite, the service's store and PostgreSQL complete, for
 * comparison with votes cast through the service. Each method prepares its table or store before
 * starting the stopwatch, then writes until the given length has passed. The concurrent methods
 * share one stopwatch among their writers and sum the writers' own counts. The two raw methods
 * share one SQL text, which needs k to be a primary key.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tumble.Server.Bench;

/// <summary>The database alone: one-row upserts, each its own commit, with the service's durability settings.</summary>
public static class RawUpsert
{
    private const string Upsert = "INSERT INTO raw (k, v) VALUES (@k, @v) ON CONFLICT (k) DO UPDATE SET v = excluded.v";

    /// <summary>SQLite in WAL with synchronous=NORMAL, one writer (SQLite has one), as the service.</summary>
    public static double Sqlite(string path, TimeSpan length)
    {
        using var connection = new SqliteConnection($"Data Source={path}");
        connection.Open();
        using (var setup = connection.CreateCommand())
        {
            // The file must not hold a raw table yet, since CREATE TABLE fails on an existing one.
            // The synchronous setting belongs to a connection, so it is set on the one that
            // writes.
            setup.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; CREATE TABLE raw (k TEXT PRIMARY KEY, v TEXT NOT NULL);";
            setup.ExecuteNonQuery();
        }
        using var command = connection.CreateCommand();
        command.CommandText = Upsert;
        var key = command.Parameters.Add("@k", SqliteType.Text);
        var value = command.Parameters.Add("@v", SqliteType.Text);
        long done = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < length)
        {
            // Cycles through 64 keys: writes 0 and 64 both go to score/s01/0, so the first 64
            // insert and later ones update.
            key.Value = "score/s01/" + (done % 64);
            value.Value = "{\"Count\":" + done + "}";
            command.ExecuteNonQuery();
            done++;
        }
        // Time is checked only between writes, so the last one ends past the length; dividing by
        // the time really elapsed accounts for that.
        return done / clock.Elapsed.TotalSeconds;
    }

    /// <summary>The service's own store, written as the vote endpoint writes, by as many writers as the load has voters.</summary>
    public static async Task<double> StoreWritesAsync(string db, int writers, TimeSpan length)
    {
        await using var store = Storage.Database.Open(db, Path.GetTempPath());
        await store.InitializeAsync(default);
        var clock = Stopwatch.StartNew();
        var counts = await Task.WhenAll(Enumerable.Range(0, writers).Select(async writer =>
        {
            long done = 0;
            while (clock.Elapsed < length)
            {
                // The lambda captures this per-iteration copy, not the changing counter; the first
                // write stores Count 1.
                long count = done;
                await store.WriteAsync($"score/s03/{writer}", "bench", null, null, 0,
                    _ => new Storage.WriteDecision.Accept($"{{\"Count\":{count + 1},\"CreateTime\":0,\"Time\":0}}"), default);
                done++;
            }
            return done;
        }));
        return counts.Sum() / clock.Elapsed.TotalSeconds;
    }

    /// <summary>PostgreSQL with its default durability, as many connections as the load has voters.</summary>
    public static async Task<double> PostgresAsync(string connectionString, int writers, TimeSpan length)
    {
        await using var dataSource = NpgsqlDataSource.Create(connectionString);
        await using (var setup = dataSource.CreateCommand("DROP TABLE IF EXISTS raw; CREATE TABLE raw (k TEXT PRIMARY KEY, v TEXT NOT NULL)"))
            await setup.ExecuteNonQueryAsync();
        var clock = Stopwatch.StartNew();
        var counts = await Task.WhenAll(Enumerable.Range(0, writers).Select(async writer =>
        {
            // Opened after the clock starts, so connecting counts in the rate. Each writer holds
            // its connection throughout, so the pool's maximum must cover the writers.
            await using var connection = await dataSource.OpenConnectionAsync();
            long done = 0;
            while (clock.Elapsed < length)
            {
                await using var command = new NpgsqlCommand(Upsert, connection);
                // One key per writer keeps writers from waiting on each other's row locks.
                command.Parameters.AddWithValue("k", "score/s01/" + writer);
                command.Parameters.AddWithValue("v", "{\"Count\":" + done + "}");
                await command.ExecuteNonQueryAsync();
                done++;
            }
            return done;
        }));
        return counts.Sum() / clock.Elapsed.TotalSeconds;
    }
}
