/*
 * Runs several instances against one shared PostgreSQL database and compares what each event
 * stream showed with the votes that were cast. The first test spreads votes over three instances
 * in this process; the second starts two server processes, terminates one during a burst and lets
 * its streams resume on the other. Streams are opened before any vote, so each must show a voter's
 * counts as 1, 2, 3 and so on without gap or repeat. Seen collects those counts, and the watch
 * methods feed it events until a condition holds.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tumble.Server.Tests.Support;

namespace Tumble.Server.Tests;

/// <summary>Several instances on one PostgreSQL: every stream sees every vote, and an instance that stops hands its streams on.</summary>
public sealed class InstancesTests
{
    /// <summary>
    /// The streamed node; votes are written to its children, score/s01/{voter}, and arrive here as
    /// entries keyed by voter number.
    /// </summary>
    private const string Node = "db/score/s01.json";

    [SkippableFact]
    public async Task EveryStreamOnEveryOfThreeInstancesSeesEveryVote()
    {
        string database = await Postgres.CreateDatabaseAsync();
        string key = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        // Started together, so that their migrations of the new database meet.
        var instances = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ =>
            TestService.StartAsync(TestService.Postgres, options => options.TokenKey = key, database)));
        try
        {
            var readers = new List<EventReader>();
            foreach (var instance in instances)
                for (int i = 0; i < 3; i++) readers.Add(await OpenAsync(instance.Http, null));
            var players = await Task.WhenAll(instances.Select(instance => instance.SignUpAsync()));
            const int voters = 6, votes = 5;
            // The watchers run before the first vote is cast and stop once every voter's latest
            // count is 5. They are awaited only after the voting.
            var watching = readers.Select(reader => Task.Run(() => WatchAsync(reader, seen => Enumerable.Range(0, voters).All(voter => seen.Last(voter) == votes)))).ToList();

            await Task.WhenAll(Enumerable.Range(0, voters).Select(async voter =>
            {
                for (int vote = 0; vote < votes; vote++)
                {
                    // Moves each voter to another instance for every vote: voter 4 goes to
                    // instances 1, 2, 0, 1, 2. Its votes are awaited one by one, so its counts
                    // have a definite order although voters run side by side.
                    int on = (voter + vote) % instances.Length;
                    await instances[on].VoteAsync(players[on], $"score/s01/{voter}");
                }
            }));

            foreach (var seen in await Task.WhenAll(watching))
                for (int voter = 0; voter < voters; voter++) Assert.Equal(Enumerable.Range(1, votes).Select(count => (long)count), seen.Counts(voter));
            foreach (var reader in readers) await reader.DisposeAsync();
        }
        finally
        {
            foreach (var instance in instances) await instance.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task SigtermDuringAVoteBurstLosesNoVoteAndEveryStreamResumesOnAnotherInstance()
    {
        string database = await Postgres.CreateDatabaseAsync();
        string key = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        // Both processes get the same key because the token issued by the first is used for votes
        // on the second as well.
        string[] settings = ["--db", "postgres:" + database, "--TokenKey", key, "--ShutdownSeconds", "10"];
        string dirA = Directory.CreateTempSubdirectory("tumble-stop-a-").FullName, dirB = Directory.CreateTempSubdirectory("tumble-stop-b-").FullName;
        try
        {
            using var a = await ServerProcess.StartAsync(dirA, settings);
            using var b = await ServerProcess.StartAsync(dirB, settings);
            string token = await a.SignUpAsync();
            // The marker is a voter number outside 0 to 5, so its vote cannot be confused with one
            // from the burst.
            const int voters = 6, watchers = 4, marker = 999;
            var readers = new List<EventReader>();
            for (int i = 0; i < watchers; i++) readers.Add(await OpenAsync(a.Http, null));
            var watching = readers.Select(reader => Task.Run(async () =>
            {
                // The same Seen goes on to the second stream, so events lost or repeated across
                // the switch show up as a gap or a double in one list.
                var (onA, lastId) = await WatchUntilReconnectAsync(reader);
                // Opened without the empty-put check of OpenAsync, as votes exist by now. The last
                // id lets this instance continue where the other stopped; a bare snapshot would
                // skip the counts in between.
                await using var onB = await EventReader.OpenAsync(b.Http, Node, lastId);
                return await WatchAsync(onB, seen => seen.Last(marker) == 1, onA);
            })).ToList();

            var acknowledged = new ConcurrentDictionary<int, long>();
            // Upper bound for the burst; normally each voter ends earlier, on the first vote the
            // stopping instance does not accept.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var burst = Enumerable.Range(0, voters).Select(voter => Task.Run(async () =>
            {
                for (long count = 0; !stop.IsCancellationRequested; count++)
                {
                    try
                    {
                        if (!await a.PutVoteAsync(voter, count, token)) return;
                    }
                    catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
                    {
                        return;
                    }
                    // Recorded only after a successful answer. Vote numbers start at 0, so count +
                    // 1 is how many of this voter's votes were confirmed.
                    acknowledged[voter] = count + 1;
                }
            })).ToList();
            // Gives the burst time to get going, so that the stop falls in the middle of it.
            await Task.Delay(700);
            var stopping = Stopwatch.StartNew();
            Assert.Equal(0, await a.TerminateAsync(TimeSpan.FromSeconds(30)));
            // Ten seconds of allowed shutdown plus some slack; open streams must not hold the
            // process up for longer.
            Assert.True(stopping.Elapsed < TimeSpan.FromSeconds(15), $"the stop took {stopping.Elapsed}");
            await Task.WhenAll(burst);
            Assert.True(acknowledged.Values.Sum() > voters, "the burst never got going");

            // Cast after the first instance is gone and the burst is over, so it is the last vote
            // of all. The watchers wait for it, and would not finish if they were awaited before
            // this line.
            Assert.True(await b.PutVoteAsync(marker, 0, token));
            foreach (var seen in await Task.WhenAll(watching))
            {
                Assert.True(seen.Reconnected, "a stream on the stopping instance ended without its final event");
                for (int voter = 0; voter < voters; voter++)
                {
                    // With 7 votes confirmed, 7 or 8 may be stored; 6 would be a lost vote.
                    long stored = await b.CountAsync(voter), acked = acknowledged.GetValueOrDefault(voter);
                    // At most the one vote in flight when the listener closed may have landed without its answer.
                    Assert.InRange(stored, acked, acked + 1);
                    // Checked against what is stored, not what was confirmed, so a vote that
                    // landed without its answer must also have reached the stream.
                    Assert.Equal(Enumerable.Range(1, (int)stored).Select(count => (long)count), seen.Counts(voter));
                }
            }
            foreach (var reader in readers) await reader.DisposeAsync();
        }
        finally
        {
            Directory.Delete(dirA, recursive: true);
            Directory.Delete(dirB, recursive: true);
        }
    }

    /// <summary>A stream of the node, past its first whole put (made before any vote, so empty).</summary>
    private static async Task<EventReader> OpenAsync(HttpClient http, string? lastEventId)
    {
        var reader = await EventReader.OpenAsync(http, Node, lastEventId);
        var first = await reader.NextAsync();
        // Reading this put here keeps it out of the watch loops, and proves that the stream was
        // open before the first vote.
        Assert.Equal(("put", null), (first.Kind, first.Data!["data"]));
        return reader;
    }

    private static async Task<(Seen Seen, string? LastId)> WatchUntilReconnectAsync(EventReader reader)
    {
        var seen = new Seen();
        string? lastId = null;
        while (true)
        {
            var next = await reader.NextAsync();
            if (next.Kind == "reconnect")
            {
                seen.Reconnected = true;
                return (seen, lastId);
            }
            // Applied only after the reconnect check, since Apply fails on any kind but put and
            // patch.
            seen.Apply(next);
            // An event without an id leaves the previous one in force, so the resume point does
            // not fall back to null.
            lastId = next.Id ?? lastId;
        }
    }

    private static async Task<Seen> WatchAsync(EventReader reader, Func<Seen, bool> enough, Seen? sofar = null)
    {
        // The condition is tested before each read, so counts carried over in sofar can already be
        // enough and no event is then awaited.
        var seen = sofar ?? new Seen();
        while (!enough(seen)) seen.Apply(await reader.NextAsync());
        return seen;
    }

    /// <summary>Every Count a stream showed for each voter's entry, in order.</summary>
    private sealed class Seen
    {
        private readonly Dictionary<int, List<long>> counts = [];

        public bool Reconnected { get; set; }

        public IReadOnlyList<long> Counts(int voter) => counts.GetValueOrDefault(voter) ?? [];
        /// <summary>
        /// 0 stands for a voter not seen yet, which is below any real count.
        /// </summary>
        public long Last(int voter) => Counts(voter) is [.., var last] ? last : 0;

        public void Apply(ServerEvent message)
        {
            Assert.True(message.Kind is "patch" or "put", $"unexpected {message.Kind} event");
            Assert.Equal("/", (string?)message.Data!["path"]);
            // An empty node arrives as null data and adds nothing.
            if (message.Data["data"] is not JsonObject entries) return;
            foreach (var (voter, entry) in entries)
            {
                var list = counts.TryGetValue(int.Parse(voter, System.Globalization.CultureInfo.InvariantCulture), out var known) ? known : counts[int.Parse(voter, System.Globalization.CultureInfo.InvariantCulture)] = [];
                // Appends without comparing with earlier counts, so that repeats stay visible:
                // {"3":{"Count":2}} adds 2 to voter 3's list even if 2 is already there.
                list.Add((long)entry!["Count"]!);
            }
        }
    }
}
