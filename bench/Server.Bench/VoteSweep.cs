using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Npgsql;
using Tumble.Stage;

namespace Tumble.Server.Bench;

/// <summary>
/// Votes beside raw upserts at each number of clients, measured in turn within one count so that the machine's
/// other load falls alike on all: raw upserts (pgbench on PostgreSQL, when found; a one-writer loop on SQLite),
/// then for each service the benchmark's own voters (each on an entry of its own, as the game votes) and wrk
/// (distinct first votes on one stage node, each request from the next account), when installed. Last, wrk's same
/// requests on a stage that is not shipped, which the first service answers 404 after the sign-in check and before
/// the store: what HTTP, the token and the routing cost a vote without the database.
/// </summary>
public static partial class VoteSweep
{
    /// <summary>The most requests one wrk thread sends, so that its load is bounded in count as well as in time.</summary>
    private const int WrkRequestsPerThread = 999_999;

    public sealed record Service(string Name, Load Load, IReadOnlyList<string> Tokens);

    /// <summary>One count's figures: raw upserts/s, then per service its voters' votes/s and wrk's, and wrk's requests/s short of the store (NaN where not run).</summary>
    public sealed record Row(int Clients, double Raw, IReadOnlyList<(double Voters, double Wrk)> Services, double ShortOfStore);

    /// <summary>A stage node of the right form that no shipped stage has.</summary>
    private const string UnshippedStage = "s99";

    public static async Task<List<Row>> RunAsync(IReadOnlyList<Service> services, string postgres, string dataDir, int[] counts, TimeSpan phase)
    {
        string? pgbench = postgres.Length > 0 ? Find("pgbench", "/usr/lib/postgresql") : null;
        string? wrk = Find("wrk", null);
        Console.WriteLine($"sweep: raw upserts by {(postgres.Length == 0 ? "a one-writer SQLite loop" : pgbench ?? "Npgsql connections (pgbench not found)")}, wrk {(wrk is null ? "not found" : "at " + wrk)}");
        if (postgres.Length > 0) await CreateRawTableAsync(postgres);
        // wrk casts first votes only: a stage node of its own for each of its phases, from the shipped stages (the only
        // ones votes may name) that no other phase votes on (s10 to s27), so on a fresh database; the voters' loops
        // take whatever their entries hold.
        int stage = 10;
        var rows = new List<Row>();
        foreach (int clients in counts)
        {
            double raw = postgres.Length == 0 ? RawUpsert.Sqlite(Path.Combine(dataDir, $"raw-{clients}.db"), phase)
                : pgbench is not null ? await PgBenchAsync(pgbench, postgres, dataDir, clients, phase)
                : await RawUpsert.PostgresAsync(postgres, clients, phase);
            var figures = new List<(double, double)>();
            foreach (var service in services)
            {
                double voters = await VotersAsync(service, clients, phase);
                double byWrk = wrk is null ? double.NaN : await WrkAsync(wrk, service, dataDir, clients, StageNames.Of(stage++), phase);
                figures.Add((voters, byWrk));
            }
            double shortOfStore = wrk is null ? double.NaN : await WrkAsync(wrk, services[0], dataDir, clients, UnshippedStage, phase);
            var row = new Row(clients, raw, figures, shortOfStore);
            Console.WriteLine($"sweep {clients} clients: raw {raw:F0}/s; " + string.Join("; ", services.Select((s, i) =>
                $"{s.Name} voters {figures[i].Item1:F0} ({figures[i].Item1 / raw:F2}x), wrk {figures[i].Item2:F0} ({figures[i].Item2 / raw:F2}x)"))
                + $"; wrk short of the store {shortOfStore:F0} ({shortOfStore / raw:F2}x)");
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>Each of <paramref name="clients"/> voters on an entry of its own, as <see cref="Load.VoteLoopAsync"/> votes.</summary>
    private static async Task<double> VotersAsync(Service service, int clients, TimeSpan phase)
    {
        var clock = Stopwatch.StartNew();
        var counts = await Task.WhenAll(Enumerable.Range(0, clients).Select(i =>
            service.Load.VoteLoopAsync(service.Tokens[i % service.Tokens.Count], $"score/s03/{i}", clock, phase)));
        return counts.Sum() / clock.Elapsed.TotalSeconds;
    }

    /// <summary>wrk's votes a second on <paramref name="stage"/>: each stored, or on <see cref="UnshippedStage"/> each answered 404.</summary>
    private static async Task<double> WrkAsync(string wrk, Service service, string dataDir, int clients, string stage, TimeSpan phase)
    {
        bool stored = stage != UnshippedStage;
        if (stored && (!int.TryParse(stage.AsSpan(1), CultureInfo.InvariantCulture, out int number) || number > 27))
            throw new InvalidOperationException("the sweep has more wrk phases than the shipped stages it may vote on (s10 to s27)");
        string tokens = Path.Combine(dataDir, $"tokens-{service.Name}.txt");
        await File.WriteAllLinesAsync(tokens, service.Tokens);
        string script = Path.Combine(dataDir, "votes.lua");
        await File.WriteAllTextAsync(script, WrkScript(tokens, stage));
        int threads = Math.Min(clients, 8);
        var output = await RunAsync(wrk, ["-t" + threads, "-c" + clients, "-d" + (int)Math.Ceiling(phase.TotalSeconds) + "s", "-s", script, service.Load.Http.BaseAddress!.ToString().TrimEnd('/')], null);
        var rate = RequestsPerSecond().Match(output);
        if (!rate.Success) throw new InvalidOperationException("wrk printed no rate: " + output);
        var failed = NotOk().Match(output);
        if (stored && failed.Success) throw new InvalidOperationException($"wrk had {failed.Groups[1].Value} votes refused:\n{output}");
        return double.Parse(rate.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Each wrk thread counts its own votes; the score key is the thread's number × 1,000,000 + its count, so
    /// that every vote is a first vote on an entry of its own, up to <see cref="WrkRequestsPerThread"/> a thread.
    /// </summary>
    private static string WrkScript(string tokensFile, string stage) => $$$"""
        local tokens = {}
        for line in io.lines("{{{tokensFile}}}") do tokens[#tokens + 1] = line end
        local threads = 0
        function setup(thread)
          thread:set("thread_number", threads)
          threads = threads + 1
        end
        local sent = 0
        local body = '{"Count":1,"CreateTime":{".sv":"timestamp"},"Time":{".sv":"timestamp"}}'
        function request()
          sent = sent + 1
          local score = thread_number * 1000000 + sent
          return wrk.format("PUT", "/db/score/{{{stage}}}/" .. score .. ".json",
            { ["Authorization"] = "Bearer " .. tokens[sent % #tokens + 1], ["Content-Type"] = "application/json" }, body)
        end
        function response(status, headers, body)
          if sent >= {{{WrkRequestsPerThread}}} then wrk.thread:stop() end
        end
        """;

    private static async Task CreateRawTableAsync(string connectionString)
    {
        await using var dataSource = NpgsqlDataSource.Create(connectionString);
        await using var setup = dataSource.CreateCommand("DROP TABLE IF EXISTS raw; CREATE TABLE raw (k TEXT PRIMARY KEY, v TEXT NOT NULL)");
        await setup.ExecuteNonQueryAsync();
    }

    /// <summary>pgbench's prepared one-row upserts, each client on a key of its own, each its own commit.</summary>
    private static async Task<double> PgBenchAsync(string pgbench, string connectionString, string dataDir, int clients, TimeSpan phase)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        string script = Path.Combine(dataDir, "upsert.sql");
        await File.WriteAllTextAsync(script,
            "INSERT INTO raw (k, v) VALUES ('score/s01/' || :client_id, '{\"Count\":' || :client_id || '}') ON CONFLICT (k) DO UPDATE SET v = excluded.v;\n");
        var output = await RunAsync(pgbench,
            ["-h", settings.Host!, "-p", settings.Port.ToString(CultureInfo.InvariantCulture), "-U", settings.Username!, "-n", "-M", "prepared", "-f", script,
             "-c", clients.ToString(CultureInfo.InvariantCulture), "-j", Math.Min(clients, Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture),
             "-T", ((int)Math.Ceiling(phase.TotalSeconds)).ToString(CultureInfo.InvariantCulture), settings.Database ?? "postgres"],
            settings.Password);
        var tps = Tps().Match(output);
        if (!tps.Success) throw new InvalidOperationException("pgbench printed no rate: " + output);
        return double.Parse(tps.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private static async Task<string> RunAsync(string program, IEnumerable<string> arguments, string? password)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        if (password is not null) start.Environment["PGPASSWORD"] = password;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(timeout.Token);
        return await output + await errors;
    }

    /// <summary>A program on the PATH, or under <paramref name="alsoUnder"/>/*/bin (the newest there).</summary>
    private static string? Find(string program, string? alsoUnder)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(folder, program))) return Path.Combine(folder, program);
        if (alsoUnder is null || !Directory.Exists(alsoUnder)) return null;
        return Directory.GetDirectories(alsoUnder).Select(version => Path.Combine(version, "bin", program)).Where(File.Exists).Order().LastOrDefault();
    }

    [GeneratedRegex(@"Requests/sec:\s*([0-9.]+)")]
    private static partial Regex RequestsPerSecond();

    [GeneratedRegex(@"Non-2xx or 3xx responses:\s*(\d+)")]
    private static partial Regex NotOk();

    [GeneratedRegex(@"tps = ([0-9.]+) \(without initial connection time\)")]
    private static partial Regex Tps();
}
