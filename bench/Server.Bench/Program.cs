using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Tumble.Server.Bench;

// The online service under load, on loopback only, every phase bounded in time.
//   dotnet run -c Release --project bench/Server.Bench -- [--postgres CONNSTRING] [--seconds 5] [--subscribers 1000,10000] [--idle 20000]
//       [--clients 1,2,4,...,256] [--baseline FOLDER] [--parts votes,sweep,signins,streams,idle,runs] [--run-votes 150]
// --baseline runs another build of the service (the folder of its Tumble.Server.dll) beside this one in the sweep,
// the sign-ins, the streams and the idle streams.
var arguments = args.Select((value, index) => (value, index)).ToDictionary(pair => pair.index, pair => pair.value);
string Option(string name, string fallback) =>
    arguments.FirstOrDefault(pair => pair.Value == name) is var found && found.Value == name && arguments.TryGetValue(found.Key + 1, out var value) ? value : fallback;
string postgres = Option("--postgres", "");
var phase = TimeSpan.FromSeconds(double.Parse(Option("--seconds", "5"), CultureInfo.InvariantCulture));
int idleTarget = int.Parse(Option("--idle", "20000"), CultureInfo.InvariantCulture);
int[] subscriberCounts = Option("--subscribers", "1000,10000").Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray();
int[] clientCounts = Option("--clients", "1,2,4,8,16,32,64,128,256").Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray();
string baseline = Option("--baseline", "");
var parts = Option("--parts", "votes,sweep,signins,streams,idle,runs").Split(',').ToHashSet();
int runVotes = int.Parse(Option("--run-votes", "150"), CultureInfo.InvariantCulture);
const int Voters = 64;
// Blocks of stream votes each build takes in turn (50 votes a block).
const int StreamRounds = 2;

string dataDir = Directory.CreateTempSubdirectory("tumble-bench-").FullName;
var rows = new List<(string What, string Value)>();
try
{
    using var service = await ServiceProcess.StartAsync(postgres.Length > 0 ? "postgres:" + postgres : "", dataDir);
    using var load = new Load(service.BaseUrl);
    Console.WriteLine($"service on {service.BaseUrl}, {(postgres.Length > 0 ? "PostgreSQL" : "SQLite")}, {Environment.ProcessorCount} cores");

    // A PostgreSQL database may be used again: accounts of this run only, and the hot entry counted from where it stood.
    string run = Guid.NewGuid().ToString("N")[..8];
    string Voter(int i) => $"voter{i}-{run}@bench.invalid";
    var tokens = await Task.WhenAll(Enumerable.Range(0, Voters).Select(i => load.SignUpAsync(Voter(i), "bench password")));

    // A warm-up phase on other entries first, so that the measured ones run compiled code with the thread pool and
    // the heaps grown to the load, not the JIT and the runtime's first adjustments.
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(tokens.Select((token, i) => load.VoteLoopAsync(token, $"score/s09/{i}", clock, phase)));

    if (parts.Contains("votes"))
    {
        var cpuBefore = service.CpuTime();
        clock.Restart();
        var distinct = await Task.WhenAll(tokens.Select((token, i) => load.VoteLoopAsync(token, $"score/s01/{i}", clock, phase)));
        double distinctRate = distinct.Sum() / clock.Elapsed.TotalSeconds;
        rows.Add(("votes/s, distinct entries (64 voters)", distinctRate.ToString("F0", CultureInfo.InvariantCulture)));
        rows.Add(("service CPU per distinct vote (µs)", ((service.CpuTime() - cpuBefore).TotalMicroseconds / distinct.Sum()).ToString("F0", CultureInfo.InvariantCulture)));

        long storedBefore = await load.CountAsync("score/s02/100");
        cpuBefore = service.CpuTime();
        clock.Restart();
        var hot = await Task.WhenAll(tokens.Select(token => load.VoteLoopAsync(token, "score/s02/100", clock, phase)));
        double hotRate = hot.Sum() / clock.Elapsed.TotalSeconds;
        long stored = await load.CountAsync("score/s02/100");
        rows.Add(("votes/s, one hot entry (64 voters)", hotRate.ToString("F0", CultureInfo.InvariantCulture)));
        rows.Add(("service CPU per hot-entry vote (µs)", ((service.CpuTime() - cpuBefore).TotalMicroseconds / hot.Sum()).ToString("F0", CultureInfo.InvariantCulture)));
        rows.Add(("lost updates on the hot entry", (hot.Sum() - (stored - storedBefore)).ToString(CultureInfo.InvariantCulture)));

        double raw = postgres.Length > 0 ? await RawUpsert.PostgresAsync(postgres, Voters, phase) : RawUpsert.Sqlite(Path.Combine(dataDir, "raw.db"), phase);
        rows.Add(("raw upserts/s, same database and durability", raw.ToString("F0", CultureInfo.InvariantCulture)));
        double storeRate = await RawUpsert.StoreWritesAsync(postgres.Length > 0 ? "postgres:" + postgres : "sqlite:" + Path.Combine(dataDir, "store.db"), Voters, phase);
        rows.Add(("the service's store alone, vote writes/s (no HTTP)", storeRate.ToString("F0", CultureInfo.InvariantCulture)));
        rows.Add(("distinct-entry votes as % of raw upserts", (100 * distinctRate / raw).ToString("F0", CultureInfo.InvariantCulture)));
    }

    if (parts.Contains("sweep"))
    {
        var services = new List<VoteSweep.Service> { new("this build", load, tokens) };
        await using var other = baseline.Length > 0 ? await SideService.StartAsync(baseline, postgres, dataDir, phase) : null;
        if (other is not null) services.Add(new("baseline", other.Load, other.Tokens));
        var sweep = await VoteSweep.RunAsync(services, postgres, dataDir, clientCounts, phase);
        foreach (var row in sweep)
        {
            string Ratio(double votes) => double.IsNaN(votes) ? "-" : $"{votes:F0} ({votes / row.Raw:F2}x)";
            rows.Add(($"{row.Clients} clients: raw upserts/s; " + string.Join("; ", services.Select(s => $"{s.Name} votes/s by voters, by wrk"))
                    + "; wrk requests/s short of the store",
                $"{row.Raw:F0}; " + string.Join("; ", row.Services.Select(f => $"{Ratio(f.Voters)}, {Ratio(f.Wrk)}")) + $"; {Ratio(row.ShortOfStore)}"));
        }
    }

    if (parts.Contains("signins"))
    {
        // Before the streams, whose closed connections hold the loopback ports for a while.
        // The hash alone first, on one thread (its CPU time) and on one thread per core of this process, as the bound a
        // sign-in cannot beat; the target is 0.6 x cores / the single hash's CPU time of the service's own hash.
        double singleHashMs = 0;
        foreach (var (name, check) in Hashing.Implementations())
        {
            var (_, oneCpuMs) = Hashing.Run(check, 1, phase);
            var (allRate, allCpuMs) = Hashing.Run(check, Environment.ProcessorCount, phase);
            if (singleHashMs == 0) singleHashMs = oneCpuMs;
            rows.Add(($"Argon2id alone, {name}: CPU per hash on one thread (ms); hashes/s on all cores (CPU ms each)", $"{oneCpuMs:F1}; {allRate:F0} ({allCpuMs:F1})"));
        }
        await using var other = baseline.Length > 0 ? await SideService.StartAsync(baseline, postgres, dataDir, phase) : null;
        var (mine, theirs) = await SignIns.CompareAsync(service, load, Voter, other, rounds: other is null ? 1 : 2, phase);
        double signInTarget = 0.6 * Environment.ProcessorCount / (singleHashMs / 1000);
        rows.Add(("sign-ins/s (Argon2id m=19 MiB, t=2); target 0.6 x cores / single-hash CPU", $"{mine.PerSecond:F0}; {signInTarget:F0} ({mine.PerSecond / signInTarget:F2} of it)"));
        rows.Add(("service CPU per sign-in (ms); cores the target takes at that CPU", $"{mine.ServiceCpuMs:F1}; {signInTarget * mine.ServiceCpuMs / 1000:F1}"));
        rows.Add(($"cores busy during the sign-ins (of {Environment.ProcessorCount}): the service; the load; the rest of the machine", SignIns.Cores(mine)));
        if (theirs is { } before)
        {
            rows.Add(("sign-ins/s of the baseline build, in turn with this one's", $"{before.PerSecond:F0} ({mine.PerSecond / before.PerSecond:F2}x of it for this build)"));
            rows.Add(("the baseline's service CPU per sign-in (ms); cores busy: its service; the load; the rest", $"{before.ServiceCpuMs:F1}; {SignIns.Cores(before)}"));
        }
    }

    if (parts.Contains("streams"))
    {
        await using var other = baseline.Length > 0 ? await SideService.StartAsync(baseline, postgres, dataDir, phase) : null;
        var builds = new[] { ("", load, service, tokens[0]), (" (baseline)", other?.Load, other?.Service, other?.Tokens[0]) }
            .Where(build => build.Item2 is not null).Select(build => (Name: build.Item1, Load: build.Item2!, Service: build.Item3!, Token: build.Item4!)).ToList();
        foreach (int count in subscriberCounts)
        {
            // The builds take turns, a block of votes each, so that the machine's other load falls alike on both.
            var samples = builds.Select(_ => new StreamSamples()).ToList();
            for (int round = 0; round < StreamRounds; round++)
                for (int i = 0; i < builds.Count; i++)
                    await StreamLatencyAsync(builds[i].Load, builds[i].Service, builds[i].Token, count, warmUp: round == 0 ? 20 : 0, samples[i]);
            foreach (var (build, sample) in builds.Zip(samples))
            {
                var (p50, p99, putP50) = sample.Percentiles();
                rows.Add(($"stream latency p50 / p99, {count:N0} subscribers (ms){build.Name}", $"{p50:F1} / {p99:F1}{(sample.Missing > 0 ? $" ({sample.Missing} events missed)" : "")}, the PUT's answer {putP50:F1}"));
                rows.Add(($"CPU per delivered event, service / load, {count:N0} subscribers (µs){build.Name}", $"{sample.ServiceCpuUs / sample.Delivered:F1} / {sample.LoadCpuUs / sample.Delivered:F1}"));
            }
        }
    }

    if (parts.Contains("runs"))
    {
        // Replays of a run that uses every flick of the last stage, read from its text as the service reads a POST.
        var board = new Tumble.Server.Runs.ShippedStages().Find(RunsBench.LongStage)!;
        var (longRun, what) = RunsBench.LongRun(board);
        string text = longRun.ToText();
        double oneCore = RunsBench.VerifyRate(board, text, 1, phase);
        double allCores = RunsBench.VerifyRate(board, text, Environment.ProcessorCount, phase);
        rows.Add(($"runs verified/s, {longRun.Flicks.Count}-flick run of {RunsBench.LongStage} ({what}): one thread; all {Environment.ProcessorCount} cores (per core); target 10,000 per core",
            $"{RunsBench.Rate(oneCore)}; {RunsBench.Rate(allCores)} ({RunsBench.Rate(allCores / Environment.ProcessorCount)})"));
        var (off, on) = await RunsBench.VoteRatesAsync(postgres, dataDir, runVotes, 2);
        rows.Add(($"votes/s on one entry ({Voters} voters x {runVotes} x 2 rounds): verification off; on (each vote naming its run); target on >= 0.8x off",
            $"{RunsBench.Rate(off)}; {RunsBench.Rate(on)} ({on / off:F2}x)"));
    }

    // Each build fresh, so that its resident memory before the streams is that of a service that has done little.
    if (parts.Contains("idle"))
    {
        foreach (var (name, folder) in new[] { ("", (string?)null), (" (baseline)", baseline.Length > 0 ? baseline : null) })
        {
            if (name.Length > 0 && folder is null) continue;
            await using var fresh = await SideService.StartAsync(folder, postgres, dataDir, TimeSpan.FromSeconds(1));
            var (held, rssMiB, perStreamKiB) = await IdleStreamsAsync(fresh.Load, fresh.Service, idleTarget);
            rows.Add(("idle streams held (of " + idleTarget.ToString("N0", CultureInfo.InvariantCulture) + ")" + name,
                $"{held:N0}, service {rssMiB} MiB resident, {perStreamKiB:F1} KiB more per stream"));
        }
    }

}
finally
{
    try
    {
        // An IOException here is swallowed, so that a file still held open neither hides a phase's
        // own exception nor costs the table.
        Directory.Delete(dataDir, recursive: true);
    }
    catch (IOException)
    {
    }
}

Console.WriteLine();
Console.WriteLine("| measure | value |");
Console.WriteLine("|---|---|");
foreach (var (what, value) in rows) Console.WriteLine($"| {what} | {value} |");

// From the PUT's start to the moment the last subscriber has the event, for 50 votes one after another (after 20
// votes of warm-up in a build's first block: the first events after start run the fan-out's code before the JIT
// has optimised it, and took two to three times as long as the later ones), into the build's samples.
// Also the CPU each side spends per event delivered to one subscriber, which the machine's other load does not move.
static async Task StreamLatencyAsync(Load load, ServiceProcess service, string token, int count, int warmUp, StreamSamples samples)
{
    const int Votes = 50;
    var arrivals = new long[warmUp + Votes];
    var opening = Stopwatch.StartNew();
    var subscribers = await OpenManyAsync(load, "score/s28", count, arrivals, () => { });
    Console.WriteLine($"streams: {subscribers.Count} of {count} open in {opening.Elapsed.TotalSeconds:F1} s");
    JsonNodeHolder current = new() { Value = (await load.ReadAsync("score/s28/7")).Value };
    TimeSpan serviceCpuBefore = default, loadCpuBefore = default;
    for (int vote = 0; vote < warmUp + Votes; vote++)
    {
        if (vote == warmUp)
        {
            serviceCpuBefore = service.CpuTime();
            loadCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        }
        long sent = Stopwatch.GetTimestamp();
        var request = new HttpRequestMessage(HttpMethod.Put, "db/score/s28/7.json") { Content = Load.Json(Load.NextVote(current.Value)) };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using (var response = await load.Http.SendAsync(request))
            current.Value = System.Text.Json.Nodes.JsonNode.Parse(await response.Content.ReadAsStringAsync());
        double answered = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
        var deadline = Stopwatch.StartNew();
        while (!AllArrived(subscribers, vote) && deadline.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(1);
        if (vote >= warmUp)
        {
            if (!AllArrived(subscribers, vote)) samples.Missing++;
            samples.Answers.Add(answered);
            samples.Latencies.Add(Stopwatch.GetElapsedTime(sent, Volatile.Read(ref arrivals[vote])).TotalMilliseconds);
        }
        await Task.Delay(50);
    }
    samples.Delivered += (double)Votes * subscribers.Count;
    samples.ServiceCpuUs += (service.CpuTime() - serviceCpuBefore).TotalMicroseconds;
    samples.LoadCpuUs += (Process.GetCurrentProcess().TotalProcessorTime - loadCpuBefore).TotalMicroseconds;
    await Task.WhenAll(subscribers.Select(s => s.DisposeAsync().AsTask()));

    static bool AllArrived(List<Subscriber> subscribers, int vote) => subscribers.All(s => s.Seen > vote);
}

// Resident memory grows by less than a stream's share where the service's heap already had room, so the figure per stream is a floor.
static async Task<(int Held, long ResidentMiB, double PerStreamKiB)> IdleStreamsAsync(Load load, ServiceProcess service, int target)
{
    long keepAlives = 0;
    // The service gives back its hashing memory after a second idle: the accounts' sign-ups must not count as streams.
    await Task.Delay(TimeSpan.FromSeconds(3));
    long rssBefore = service.ResidentMiB();
    var subscribers = await OpenManyAsync(load, "score/s29", target, new long[1], () => Interlocked.Increment(ref keepAlives));
    await Task.Delay(TimeSpan.FromSeconds(11));
    int held = subscribers.Count(s => s.Open);
    long rss = service.ResidentMiB();
    Console.WriteLine($"idle: {subscribers.Count} opened, {held} open after 11 s, {Interlocked.Read(ref keepAlives)} keep-alives received");
    await Task.WhenAll(subscribers.Select(s => s.DisposeAsync().AsTask()));
    return (held, rss, held == 0 ? 0 : (rss - rssBefore) * 1024.0 / held);
}

// Opens streams in batches of 250, each started once the one before has settled. The 120 s limit
// is checked only between batches, so the list may be shorter than count and callers must use its
// own length.
static async Task<List<Subscriber>> OpenManyAsync(Load load, string path, int count, long[] arrivals, Action onKeepAlive)
{
    var opened = new List<Subscriber>();
    var clock = Stopwatch.StartNew();
    for (int start = 0; start < count && clock.Elapsed < TimeSpan.FromSeconds(120); start += 250)
    {
        var batch = await Task.WhenAll(Enumerable.Range(start, Math.Min(250, count - start)).Select(async _ =>
        {
            try
            {
                return await Subscriber.OpenAsync(load.Http.BaseAddress!, path, arrivals, onKeepAlive);
            }
            catch (Exception error) when (error is HttpRequestException or IOException or SocketException)
            {
                // A refused or broken connection becomes null, which OfType drops below; other
                // exceptions end the run.
                return null;
            }
        }));
        opened.AddRange(batch.OfType<Subscriber>());
    }
    return opened;
}

/// <summary>One build's stream measurements over its blocks of votes.</summary>
sealed class StreamSamples
{
    public List<double> Latencies { get; } = [];
    public List<double> Answers { get; } = [];
    public int Missing { get; set; }
    public double Delivered { get; set; }
    public double ServiceCpuUs { get; set; }
    public double LoadCpuUs { get; set; }

    /// <summary>The latency's p50 and p99 and the PUT's answer's p50, in ms.</summary>
    public (double P50, double P99, double PutP50) Percentiles()
    {
        var latencies = Latencies.Order().ToList();
        var answers = Answers.Order().ToList();
        return (latencies[latencies.Count / 2], latencies[(int)Math.Ceiling(latencies.Count * 0.99) - 1], answers[answers.Count / 2]);
    }
}

sealed class JsonNodeHolder
{
    /// <summary>
    /// Null is allowed: NextVote then starts a new entry with Count 1.
    /// </summary>
    public System.Text.Json.Nodes.JsonNode? Value;
}
