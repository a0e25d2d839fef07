/*
 * Drives the client's tree and accounts through Player, mostly by voting and reading the count
 * back. Each test starts a LiveService with a data folder of its own, so counts begin at nothing
 * and the paths may repeat between tests. Player.Vote adds one to the entry's Count, and the key
 * sent with a vote decides whether it is a new vote or a retry of an earlier one. Two tests also
 * stop the service and start it again on the same port and data.
 */
using System.Collections.Concurrent;
using Tumble.Platform;

namespace Tumble.Cloud.Tests;

/// <summary>The online client against the real service on 127.0.0.1.</summary>
public sealed class ServiceTests
{
    /// <summary>
    /// Throws when the entry or its count is missing, so it serves only where a vote has already
    /// been written.
    /// </summary>
    private static long Count(DataSnapshot? entry) => (long)entry!.Child("Count").Value!;

    /// <summary>
    /// The name is only a readable prefix; the GUID makes the account new. The caller owns the
    /// player and must dispose it.
    /// </summary>
    private static async Task<Player> SignedUpAsync(LiveService service, string name)
    {
        var player = new Player(Task.FromResult(service.Address));
        var result = await player.SignUpAsync($"{name}-{Guid.NewGuid():N}@test.invalid");
        Assert.Equal(AuthOutcome.Completed, result.Outcome);
        return player;
    }

    [Fact]
    public async Task VotesFromManyPlayersAtOnceAllCount()
    {
        await using var service = await LiveService.StartAsync();
        var players = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => SignedUpAsync(service, "p" + i)));
        try
        {
            // The query is lazy: nothing is sent until Task.WhenAll runs through it, which starts
            // all 4 × 8 = 32 votes before any is awaited. Each has a fresh key, since a repeated
            // one would not count again.
            var votes = players.SelectMany(p => Enumerable.Range(0, 8).Select(_ => p.VoteAsync("score/s01/120", Guid.NewGuid().ToString("N"))));

            var outcomes = await Task.WhenAll(votes);

            Assert.All(outcomes, o => Assert.Equal(TransactionOutcome.Committed, o));
            Assert.Equal(32, Count(await players[0].ReadAsync("score/s01/120")));
        }
        finally { foreach (var p in players) p.Dispose(); }
    }

    [Fact]
    public async Task TransactionsUnderContentionCommitWithoutRunningOutOfAttempts()
    {
        await using var service = await LiveService.StartAsync();
        var players = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => SignedUpAsync(service, "hot" + i)));
        try
        {
            // More voters on one entry than a transaction has attempts: one winner a round would leave some behind.
            var votes = players.SelectMany(p => Enumerable.Range(0, 16).Select(_ => p.VoteAsync("score/s04/77", Guid.NewGuid().ToString("N"))));

            var outcomes = await Task.WhenAll(votes);

            Assert.All(outcomes, o => Assert.Equal(TransactionOutcome.Committed, o));
            // 4 players × 16 votes = 64; a lost update would leave the count lower even with every
            // outcome committed.
            Assert.Equal(64, Count(await players[0].ReadAsync("score/s04/77")));
            Assert.DoesNotContain(players.SelectMany(p => p.Log), line => line.Contains("kept changing", StringComparison.Ordinal));
        }
        finally { foreach (var p in players) p.Dispose(); }
    }

    [Fact]
    public async Task AVoteRetriedWithItsKeyCountsOnceAndOneCastWhileTheServiceIsDownArrivesWhenItIsBack()
    {
        await using var service = await LiveService.StartAsync();
        using var player = await SignedUpAsync(service, "queue");
        Assert.Equal(TransactionOutcome.Committed, await player.VoteAsync("score/s02/50", "vote-1"));
        // The same key again: the retry is answered as committed, yet the count stays at 1.
        Assert.Equal(TransactionOutcome.Committed, await player.VoteAsync("score/s02/50", "vote-1"));
        Assert.Equal(1, Count(await player.ReadAsync("score/s02/50")));

        await service.StopAsync();
        var pending = player.VoteAsync("score/s02/50", "vote-2");
        // Player sets the first retry at 200 ms, so this wait leaves time for an attempt to fail
        // while the vote stays pending.
        await Task.Delay(800);
        Assert.False(pending.IsCompleted);
        await service.StartAgainAsync();

        Assert.Equal(TransactionOutcome.Committed, await pending);
        Assert.Equal(2, Count(await player.ReadAsync("score/s02/50")));
        // However many tries failed while the service was down, the log holds one such line.
        Assert.Single(player.Log, line => line.Contains("write failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AVoteWhoseKeyNoHeaderCanCarryIsRefusedAtOnceNotTakenForAServiceDown()
    {
        await using var service = await LiveService.StartAsync();
        using var player = await SignedUpAsync(service, "badkey");
        // A letter outside ASCII, an empty key, a space, and one character more than the longest
        // key allowed.
        foreach (var key in new[] { "schlüssel", "", "two words", new string('k', IdempotencyKey.MaxLength + 1) })
            // Bounded: taken for a service that is down, the write would be tried again for ever.
            Assert.Equal(TransactionOutcome.Refused, await player.VoteAsync("score/s02/60", key).WaitAsync(TimeSpan.FromSeconds(30)));
        // Refused must also mean unwritten: no entry exists after the four tries.
        Assert.Null((await player.ReadAsync("score/s02/60"))?.Value);
        Assert.DoesNotContain(player.Log, line => line.Contains("write failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AUserIsRestoredFromTheRefreshTokenAndAReusedTokenRestoresNobody()
    {
        await using var service = await LiveService.StartAsync();
        string userId, firstToken;
        using (var first = await SignedUpAsync(service, "restore"))
        {
            userId = first.Client.Accounts.CurrentUser!.UserId;
            // Kept before the player is disposed, as the token is replaced once another client
            // uses it.
            firstToken = first.Tokens.Value!;
        }

        // Spends the first token and gets a new one in its place. The stale player must come after
        // this one is ready, or its token would not yet be a reused one.
        using var again = new Player(Task.FromResult(service.Address), new TokenBox { Value = firstToken });
        await again.ReadyAsync();
        Assert.Equal(userId, again.Client.Accounts.CurrentUser?.UserId);
        Assert.NotEqual(firstToken, again.Tokens.Value);

        using var stale = new Player(Task.FromResult(service.Address), new TokenBox { Value = firstToken });
        await stale.ReadyAsync();
        Assert.Null(stale.Client.Accounts.CurrentUser);
        // The failed restore empties the store as well, so the dead token is not offered again.
        Assert.Null(stale.Tokens.Value);
        Assert.DoesNotContain(again.Log.Concat(stale.Log), line => line.Contains(firstToken, StringComparison.Ordinal));
    }

    [Fact]
    public async Task ALiveNodeResumesAfterTheServiceRestartsWithNoEventLostOrRepeated()
    {
        await using var service = await LiveService.StartAsync();
        using var writer = await SignedUpAsync(service, "writer");
        using var reader = new Player(Task.FromResult(service.Address));
        // Filled by the listener's callbacks and polled by the test, hence a concurrent queue here
        // and Volatile for the flag.
        var seen = new ConcurrentQueue<string>();
        bool open = false;
        void Record(string kind, DataSnapshot child) => seen.Enqueue($"{kind} {child.Key}={Count(child)}");
        using var live = reader.Client.Tree.Listen(new TreeQuery("score/s03"), new TreeListener
        {
            ChildAdded = c => Record("added", c),
            ChildChanged = c => Record("changed", c),
            ValueChanged = _ => Volatile.Write(ref open, true),
        });
        // The reader's stream must be open before the first vote, or its first put already holds the votes.
        await Until(() => Volatile.Read(ref open));
        // Each vote is awaited before the next, so the order of events is fixed: 10 and 20 are
        // added, then 10 changes to 2.
        foreach (var score in new[] { 10, 20, 10 }) await writer.VoteAsync($"score/s03/{score}", Guid.NewGuid().ToString("N"));
        await Until(() => seen.Count == 3);
        await service.StopAsync();
        await service.StartAgainAsync();
        // After the restart 30 is new and 20 goes from 1 to 2, which shows that the data was kept
        // and brings the events to five.
        foreach (var score in new[] { 30, 20 }) await writer.VoteAsync($"score/s03/{score}", Guid.NewGuid().ToString("N"));
        await Until(() => seen.Count >= 5);
        // Leaves time for a repeated event to arrive; the exact list below would then fail.
        await Task.Delay(500);

        Assert.Equal(["added 10=1", "added 20=1", "changed 10=2", "added 30=1", "changed 20=2"], seen);
    }

    /// <summary>
    /// Polls for up to 300 × 50 ms, about 15 seconds, then asks once more for the assertion. The
    /// condition must therefore stay true once it is met.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        for (int i = 0; i < 300 && !condition(); i++) await Task.Delay(50);
        Assert.True(condition());
    }
}
