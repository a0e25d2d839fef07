/*
 * Tests the service on PostgreSQL where the database is shared, written to behind the service's
 * back, or stopped. Votes go in over HTTP and are checked through event streams, whose first put
 * is read before the next vote so that the vote must arrive as a patch. The first two tests each
 * take a fresh database from the common server, while the outage test starts a cluster of its own
 * because it has to stop it. Several expected counts are running totals, so adding or removing a
 * vote changes the later assertions.
 */
using System.Net;
using System.Text.Json.Nodes;
using Npgsql;
using Tumble.Server.Tests.Support;

namespace Tumble.Server.Tests;

/// <summary>Several instances on one PostgreSQL, and PostgreSQL going away and coming back.</summary>
public sealed class SharedDatabaseTests
{
    [SkippableFact]
    public async Task TwoInstancesServeOneCommunity()
    {
        string database = await Postgres.CreateDatabaseAsync();
        await using var a = await TestService.StartAsync(TestService.Postgres, postgresDatabase: database);
        string key = await File.ReadAllTextAsync(Path.Combine(a.Options.DataDir, "token.key"));
        // The player signs up on one instance and votes through both, so the second is given the
        // first one's token key.
        await using var b = await TestService.StartAsync(TestService.Postgres, options => options.TokenKey = key, database);
        var player = await a.SignUpAsync();

        string lastId;
        await using (var onB = await EventReader.OpenAsync(b.Http, "db/score/s12.json"))
        {
            Assert.Equal("put", (await onB.NextAsync()).Kind);
            await a.VoteAsync(player, "score/s12/360");
            var patch = await onB.NextAsync();
            Assert.Equal(("patch", 1L), (patch.Kind, (long)patch.Data!["data"]!["360"]!["Count"]!));
            lastId = patch.Id!;
        }

        // Ids are the database's, so a stream that moves to the other instance resumes there.
        await b.VoteAsync(player, "score/s12/360");
        // The second vote was cast while no stream was open. Resuming from lastId must deliver it
        // as a patch with count 2, where a new subscription would begin with a put.
        await using (var onA = await EventReader.OpenAsync(a.Http, "db/score/s12.json", lastId))
        {
            var missed = await onA.NextAsync();
            Assert.Equal(("patch", 2L), (missed.Kind, (long)missed.Data!["data"]!["360"]!["Count"]!));
        }

        // Three tasks per instance cast five votes each on the same entry, 30 in all. With the two
        // votes before them the count must be 32; an update lost between the instances would leave
        // it lower.
        await Task.WhenAll(Enumerable.Range(0, 6).Select(async i =>
        {
            for (int vote = 0; vote < 5; vote++) await (i % 2 == 0 ? a : b).VoteAsync(player, "score/s12/360");
        }));
        Assert.Equal(32, (long)(await b.GetAsync("score/s12/360/Count"))!);
    }

    /// <summary>
    /// Writers of one database commit in any order: here an older transaction (another instance's batch, made by
    /// hand) commits after a vote that began later. The stream must carry both, in id order, and must not wait
    /// for an older transaction that ends without committing anything.
    /// </summary>
    [SkippableFact]
    public async Task ChangesCommittedOutOfOrderAreAllStreamedInIdOrder()
    {
        string database = await Postgres.CreateDatabaseAsync();
        await using var service = await TestService.StartAsync(TestService.Postgres, postgresDatabase: database);
        var player = await service.SignUpAsync();
        await using var stream = await EventReader.OpenAsync(service.Http, "db/score/s13.json");
        Assert.Equal("put", (await stream.NextAsync()).Kind);

        await using var other = new NpgsqlConnection(database);
        await other.OpenAsync();
        await using (var older = await other.BeginTransactionAsync())
        {
            // The id is built from the transaction's own number: transaction 800 would give 800 *
            // 1024 + 1 = 819201, below anything scaled the same way from 801. Asking for the
            // number also assigns it, so this transaction is the older one although it commits
            // last.
            await using (var write = new NpgsqlCommand("""
                INSERT INTO tree_docs (path, value) VALUES ('score/s13/1', '{"Count":1,"CreateTime":5,"Time":5}');
                INSERT INTO changes (id, path, value) OVERRIDING SYSTEM VALUE
                    VALUES (pg_current_xact_id()::text::bigint * 1024 + 1, 'score/s13/1', '{"Count":1,"CreateTime":5,"Time":5}');
                """, other, older))
                await write.ExecuteNonQueryAsync();
            // This vote is answered while the older transaction is still open. A stream that moved
            // past the vote's id at once would later miss the row with the lower id.
            await service.VoteAsync(player, "score/s13/2");
            await older.CommitAsync();
        }
        var first = await stream.NextAsync();
        var second = await stream.NextAsync();
        Assert.Equal(["1", "2"], new[] { first, second }.Select(e => ((JsonObject)e.Data!["data"]!).Single().Key));
        Assert.True(long.Parse(first.Id!) < long.Parse(second.Id!));

        await using (var abandoned = await other.BeginTransactionAsync())
        {
            // A transaction gets a number only when it needs one. This query forces that without
            // writing a change, so an older number is in progress during the vote and then ends
            // with nothing to stream.
            await using (var takeId = new NpgsqlCommand("SELECT pg_current_xact_id()", other, abandoned))
                await takeId.ExecuteScalarAsync();
            await service.VoteAsync(player, "score/s13/3");
            await abandoned.RollbackAsync();
        }
        Assert.Equal("3", ((JsonObject)(await stream.NextAsync()).Data!["data"]!).Single().Key);
    }

    [SkippableFact]
    public async Task ADatabaseThatGoesAwayGives503AndTheServiceRecovers()
    {
        var (cluster, problem) = PostgresCluster.TryStart();
        // TryStart reports failure as a null cluster with a reason: under CI that fails the test,
        // elsewhere it skips it.
        if (cluster is null && Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException(problem);
        Skip.If(cluster is null, "a PostgreSQL cluster of its own could not be started: " + problem);
        // Declared before the service and the stream, so it is disposed after them and the cluster
        // is removed last.
        using var _ = cluster;
        await using var service = await TestService.StartAsync(TestService.Postgres, postgresDatabase: cluster!.ConnectionString);
        var player = await service.SignUpAsync();
        await service.VoteAsync(player, "score/s02/50");
        await using var stream = await EventReader.OpenAsync(service.Http, "db/score/s02.json");
        Assert.Equal("put", (await stream.NextAsync()).Kind);

        cluster.Stop();
        // Drops the pooled connections to the stopped server, so that requests have to open new
        // ones and meet the outage.
        NpgsqlConnection.ClearAllPools();
        var down = await service.PutAsync("score/s02/50", TestService.NextVote(null), player.AccessToken);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
        Assert.Contains("\"error\"", await down.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await service.Http.GetAsync("db/score.json")).StatusCode);
        // The two probes must differ here: readyz follows the database, healthz answers OK without
        // it.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await service.Http.GetAsync("readyz")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await service.Http.GetAsync("healthz")).StatusCode);

        cluster.Start();
        HttpStatusCode status = HttpStatusCode.ServiceUnavailable;
        // The continuation turns a failed read into null instead of an exception, as the database
        // may not be answering yet.
        var entry = await service.GetAsync("score/s02/50").ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : null);
        // Retries up to 100 times with 100 ms between tries. Once an entry has been read it is
        // kept, and each later try builds its vote from that same entry.
        for (int attempt = 0; attempt < 100 && status != HttpStatusCode.OK; attempt++)
        {
            entry ??= await service.GetAsync("score/s02/50").ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : null);
            status = entry is null ? status : (await service.PutAsync("score/s02/50", TestService.NextVote(entry), player.AccessToken)).StatusCode;
            if (status != HttpStatusCode.OK) await Task.Delay(100);
        }
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(HttpStatusCode.OK, (await service.Http.GetAsync("readyz")).StatusCode);

        // The stream opened before the outage carries on.
        var patch = await stream.NextAsync();
        // Count 2 is the vote before the outage plus the one accepted after it; the vote answered
        // with 503 must have left no trace.
        Assert.Equal(("patch", 2L), (patch.Kind, (long)patch.Data!["data"]!["50"]!["Count"]!));
    }
}
