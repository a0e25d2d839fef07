using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Tumble.Rules;
using Tumble.Rules.Solving;
using Tumble.Server.Runs;

namespace Tumble.Server.Bench;

/// <summary>Runs: replays verified a second on one core and on every core, and votes with verification on against off.</summary>
public static class RunsBench
{
    public const string LongStage = "s30";
    /// <summary>The flicks of the run whose verification is timed.</summary>
    public const int LongFlicks = 12;
    private const string VoteStage = "s01";

    /// <summary>
    /// A run of <see cref="LongStage"/> with <see cref="LongFlicks"/> flicks, rolling as a good try rolls: its best run,
    /// or the first flicks of it when it has more, else a try that wanders back and forth.
    /// </summary>
    public static (Run Run, string What) LongRun(StageBoard board)
    {
        var best = new StageSolver().SolveFrom(new StageTry(board)).Run;
        if (best is not null && best.Flicks.Count == LongFlicks) return (best, "its best run");
        if (best is not null && best.Flicks.Count > LongFlicks)
            return (best with { Flicks = best.Flicks.Take(LongFlicks).ToArray() }, $"the first {LongFlicks} of its best run's {best.Flicks.Count} flicks");
        var replay = new RunReplay();
        foreach (var direction in new[] { RollDirection.PlusX, RollDirection.PlusZ, RollDirection.MinusX, RollDirection.MinusZ })
            foreach (float power in Enumerable.Range(5, 20).Select(step => step * 0.2f))
            {
                var back = (RollDirection)((int)direction ^ 1);
                var run = new Run(board.Hash, board.StartPose,
                    Enumerable.Range(0, LongFlicks).Select(i => new Flick(0, i % 2 == 0 ? direction : back, power)).ToArray());
                if (replay.TryReplay(board, run, out var result, out _) && result!.Flicks.Count == LongFlicks) return (run, "a try back and forth");
            }
        throw new InvalidOperationException($"no run of {LongStage} with {LongFlicks} flicks replays");
    }

    /// <summary>Runs verified a second (read from text and replayed, as the service does) by <paramref name="threads"/> threads, each for one phase.</summary>
    public static double VerifyRate(StageBoard board, string text, int threads, TimeSpan phase)
    {
        long done = 0;
        var workers = Enumerable.Range(0, threads).Select(worker => new Thread(() =>
        {
            long mine = 0;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < phase)
                for (int i = 0; i < 64; i++, mine++)
                    if (!RunVerifier.TryVerify(board, text, out _, out string error)) throw new InvalidOperationException(error);
            Interlocked.Add(ref done, mine);
        })).ToList();
        var all = Stopwatch.StartNew();
        workers.ForEach(thread => thread.Start());
        workers.ForEach(thread => thread.Join());
        return done / all.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Votes a second on a service with verification off and one with it on, each of their 64 voters casting <paramref name="votes"/>
    /// votes a round on the same entry, in alternating rounds; on the verifying service each vote names a run of its
    /// own, verified before the round (a clear of s01 at full power, each with a power a few bits apart).
    /// </summary>
    public static async Task<(double Off, double On)> VoteRatesAsync(string postgres, string dataDir, int votes, int rounds)
    {
        // Fresh services of this build, not warmed up by votes (the verifying one would refuse them without runs).
        await using var off = await SideService.StartAsync(null, postgres, dataDir, TimeSpan.Zero);
        await using var on = await SideService.StartAsync(null, postgres, dataDir, TimeSpan.Zero, "--RequireVerifiedRuns", "true");
        var board = new ShippedStages().Find(VoteStage)!;
        var fullPower = new Run(board.Hash, board.StartPose, [new Flick(0, RollDirection.PlusZ, 5f)]);
        Assert(new RunReplay().TryReplay(board, fullPower, out var result, out string error) && result!.Cleared, error);
        string entry = $"score/{VoteStage}/{result!.FinalPoints}";

        double offSeconds = 0, onSeconds = 0;
        int voters = on.Tokens.Count;
        for (int round = 0; round < rounds; round++)
        {
            var runs = await Task.WhenAll(on.Tokens.Select((token, i) =>
                SubmitRunsAsync(on.Load, token, board, result.FinalPoints, ((round * voters) + i) * votes, votes)));
            offSeconds += await TimeAsync(off.Tokens.Select(token => off.Load.VotesAsync(token, entry, done => done < votes, null)));
            onSeconds += await TimeAsync(on.Tokens.Select((token, i) => on.Load.VotesAsync(token, entry, done => done < votes, runs[i])));
        }
        double cast = (double)voters * votes * rounds;
        return (cast / offSeconds, cast / onSeconds);
    }

    private static async Task<double> TimeAsync(IEnumerable<Task<long>> voting)
    {
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(voting);
        return clock.Elapsed.TotalSeconds;
    }

    // Runs told apart by the last bits of their power, which the roll does not feel: each is a run of its own, with one score.
    private static async Task<long[]> SubmitRunsAsync(Load load, string token, StageBoard board, int finalScore, int first, int count)
    {
        var ids = new long[count];
        uint power = BitConverter.SingleToUInt32Bits(5f);
        for (int k = 0; k < count; k++)
        {
            var run = new Run(board.Hash, board.StartPose, [new Flick(0, RollDirection.PlusZ, BitConverter.UInt32BitsToSingle(power - (uint)(first + k)))]);
            var body = new JsonObject { ["stage"] = VoteStage, ["run"] = run.ToText(), ["shown"] = new JsonObject { ["finalScore"] = finalScore } };
            var request = new HttpRequestMessage(HttpMethod.Post, "runs/v1") { Content = Load.Json(body.ToJsonString()) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await load.Http.SendAsync(request);
            var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync());
            Assert(response.IsSuccessStatusCode && answer?["runId"] is JsonValue, $"a run was answered {(int)response.StatusCode}: {answer?.ToJsonString()}");
            ids[k] = (long)answer!["runId"]!;
        }
        return ids;
    }

    private static void Assert(bool condition, string message)
    {
        if (!condition) throw new InvalidOperationException(message);
    }

    public static string Rate(double rate) => rate.ToString("F0", CultureInfo.InvariantCulture);
}
