/*
 * Checks the service from the outside, through its endpoints, its help text, a copied database and
 * the output of a separate process. Most tests start a service of their own, act on it as a player
 * would and then read what an operator would read. The metrics tests compare two scrapes taken
 * around known actions, because the instruments are shared by the whole process. They therefore
 * sit in a collection that does not run in parallel with others.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Tumble.Server.Operations;
using Tumble.Server.Storage;
using Tumble.Server.Tests.Support;

namespace Tumble.Server.Tests;

/// <summary>What an operator of the service sees: health, metrics, logs, help and backups.</summary>
public sealed class OperationsTests
{
    [Fact]
    public async Task HealthAnswersAndReadinessEndsWhenTheServiceStops()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        Assert.Equal(HttpStatusCode.OK, (await service.Http.GetAsync("healthz")).StatusCode);
        var ready = await service.Http.GetAsync("readyz");
        Assert.Equal((HttpStatusCode.OK, "{\"status\":\"ready\"}"), (ready.StatusCode, await ready.Content.ReadAsStringAsync()));
        Assert.False(string.IsNullOrEmpty(ready.Headers.GetValues("X-Request-Id").Single()));

        // The task is deliberately not awaited: the requests below must reach the service while it
        // is draining. The test relies on readiness having ended by the time the next one is
        // answered.
        _ = service.Handle.Services.GetRequiredService<Draining>().StartAsync();
        var stopping = await service.Http.GetAsync("readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, stopping.StatusCode);
        Assert.Contains("\"error\"", await stopping.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // Health has to stay 200 during the drain, since only readiness says whether to send new
        // traffic.
        Assert.Equal(HttpStatusCode.OK, (await service.Http.GetAsync("healthz")).StatusCode);
    }

    /// <summary>
    /// The names come from the writable properties of ServerOptions by reflection, so adding a
    /// setting without documenting it fails here. "urls" is appended by hand. The match is strict:
    /// two spaces before and one after the name in the help, backticks around it in the README.
    /// </summary>
    [Fact]
    public void HelpAndReadmeListEverySetting()
    {
        string help = ServerHelp.Text;
        string readme = File.ReadAllText(Path.Combine(Postgres.RepoRoot(), "README.md"));
        foreach (var setting in typeof(ServerOptions).GetProperties().Where(property => property.CanWrite).Select(property => property.Name).Append("urls"))
        {
            Assert.Contains("  " + setting + " ", help, StringComparison.Ordinal);
            Assert.Contains("`" + setting + "`", readme, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Copies the database while votes are still being written, then checks that the copy agrees
    /// with itself. How many votes it caught does not matter beyond a minimum.
    /// </summary>
    [Fact]
    public async Task ABackupTakenDuringVotesIsConsistent()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        var player = await service.SignUpAsync();
        string backup = Path.Combine(service.Options.DataDir, "backup.db");
        using var stop = new CancellationTokenSource();
        // Votes go one after another round five entries. The cap of 2000 ends the task even if the
        // copy never gets to cancel it.
        var voting = Task.Run(async () =>
        {
            for (int vote = 0; !stop.IsCancellationRequested && vote < 2000; vote++) await service.VoteAsync(player, $"score/s04/{vote % 5}");
        });
        while (!voting.IsCompleted && ((long?)(await service.GetAsync("score/s04/4/Count")) ?? 0) < 3) await Task.Delay(10);
        // The source is the file that the running service has open and is writing to.
        await SqliteBackup.CopyAsync(Path.Combine(service.Options.DataDir, "online.db"), backup);
        // Cancelled only after the copy, so that the two overlap. Awaiting the task then brings
        // out any exception thrown by a vote.
        await stop.CancelAsync();
        await voting;

        // Unpooled, and declared after the service, so the file is closed before the service and
        // its data folder are disposed.
        await using var copy = new SqliteConnection($"Data Source={backup};Pooling=False");
        await copy.OpenAsync();
        Assert.Equal("ok", await ScalarAsync(copy, "PRAGMA integrity_check"));
        Assert.Equal(Migrations.Latest.ToString(CultureInfo.InvariantCulture), await ScalarAsync(copy, "SELECT MAX(version) FROM schema_version"));
        // Each vote is one change log entry and one more on its entry's Count: a torn copy would not add up.
        long changes = long.Parse(await ScalarAsync(copy, "SELECT COUNT(*) FROM changes"), CultureInfo.InvariantCulture);
        // Adds up the Count of every stored document. After 17 votes the five entries hold 4, 4,
        // 3, 3 and 3, which makes 17, the number of rows in changes.
        long counted = 0;
        await using (var read = new SqliteCommand("SELECT value FROM tree_docs", copy))
        await using (var rows = await read.ExecuteReaderAsync())
            while (await rows.ReadAsync()) counted += JsonDocument.Parse(rows.GetString(0)).RootElement.GetProperty("Count").GetInt64();
        // Entry 4 receives votes 5, 10 and 15, so the wait for its Count to reach 3 means that at
        // least 15 votes were stored before the copy began.
        Assert.True(changes >= 15, $"the backup holds only {changes} votes");
        Assert.Equal(changes, counted);
    }

    /// <summary>
    /// Uses a real server process, because the subject is what it prints. Secrets are sent by
    /// signup, upload and vote, and the output is then searched for them.
    /// </summary>
    [Fact]
    public async Task JsonLogsCarryTheRequestIdAndNoSecret()
    {
        string dataDir = Directory.CreateTempSubdirectory("tumble-logs-").FullName;
        try
        {
            const string password = "password-that-must-stay-secret";
            string lines;
            // The hosting category is raised to Information so that requests are logged with their
            // paths, which the last assertion looks for.
            using (var server = await ServerProcess.StartAsync(dataDir, ["--LogFormat", "json", "--UploadPass", "upload-pass-secret", "--Logging:LogLevel:Microsoft.AspNetCore.Hosting", "Information"]))
            {
                var signup = await server.Http.PostAsync("auth/v1/signup", Json($$"""{"email":"logs@test.invalid","password":"{{password}}"}"""));
                string token = JsonDocument.Parse(await signup.Content.ReadAsStringAsync()).RootElement.GetProperty("accessToken").GetString()!;
                // The upload's outcome is not checked. It is there to send the upload password and
                // to obtain a request id.
                var form = new MultipartFormDataContent { { new StringContent("upload-pass-secret"), "pass" }, { new StringContent("not a stage"), "upload", "s.txt" } };
                var upload = await server.Http.PostAsync("upload/upload.php", form);
                string requestId = upload.Headers.GetValues("X-Request-Id").Single();
                Assert.True(await server.PutVoteAsync(1, 0, token));
                // The process has to exit with code 0 before its output is read, so the lines
                // written during shutdown are searched too.
                Assert.Equal(0, await server.TerminateAsync(TimeSpan.FromSeconds(20)));
                lines = server.Output;
                Assert.Contains(requestId, lines, StringComparison.Ordinal);
                // The last dot-separated part of the token is searched for on its own as well,
                // which catches a log that prints only a piece of it.
                foreach (var secret in new[] { password, "upload-pass-secret", token, token.Split('.')[^1] })
                    Assert.DoesNotContain(secret, lines, StringComparison.Ordinal);
            }
            // Parsing doubles as a check: a single non-empty line that is not JSON throws and
            // fails the test.
            var entries = lines.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(line => JsonDocument.Parse(line).RootElement).ToList();
            // A scope may be something other than an object, and TryGetProperty throws on those,
            // so the kind is tested first.
            Assert.Contains(entries, entry => entry.GetProperty("Message").GetString()!.Contains("/upload/upload.php", StringComparison.Ordinal)
                && entry.GetProperty("Scopes").EnumerateArray().Any(scope => scope.ValueKind == JsonValueKind.Object && scope.TryGetProperty("RequestId", out _)));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    public static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    /// <summary>
    /// Gives the first column of the first row as invariant text, so numbers and words can be
    /// compared the same way.
    /// </summary>
    private static async Task<string> ScalarAsync(SqliteConnection connection, string sql)
    {
        await using var command = new SqliteCommand(sql, connection);
        return Convert.ToString(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture)!;
    }
}

/// <summary>
/// Alone: every service in this process counts into instruments of one name, and one that stops while
/// another is scraped takes those instruments out of the other's answer.
/// </summary>
[CollectionDefinition(nameof(MetricsTests), DisableParallelization = true)]
public sealed class MetricsCollection;

[Collection(nameof(MetricsTests))]
public sealed class MetricsTests
{
    [Fact]
    public async Task MetricsCountWhatTheServiceDid()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        var player = await service.SignUpAsync();
        // Counters keep what earlier services in this process added, so the assertions use the
        // difference from this scrape.
        var before = await MetricsAsync(service);

        await service.VoteAsync(player, "score/s03/120");
        await service.VoteAsync(player, "score/s03/120");
        var wrong = await service.Http.PostAsync("auth/v1/signin", OperationsTests.Json("""{"email":"nobody@test.invalid","password":"not the password"}"""));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        const string stage = "3 1 2\n00 00 00 00\n00 01 03 00\n00 00 00 00\n";
        Assert.Equal(HttpStatusCode.OK, (await StageUploads.UploadAsync(service, player.AccessToken, stage, run: StageUploads.ClearingRun(stage))).Response.StatusCode);
        await RunTests.VerifiedRunAsync(service, player, "s01", StageRuns.BestOf("s01"));
        // The stream stays open over the second scrape so that it is counted there. Waiting for
        // its first event makes sure the service has begun serving it.
        await using var stream = await EventReader.OpenAsync(service.Http, "db/score/s03.json");
        await stream.NextAsync();
        var after = await MetricsAsync(service);

        Assert.Contains("# TYPE tumble_votes_total counter", after, StringComparison.Ordinal);
        // Rises are lower bounds, as setup steps may count too. The two votes are awaited in turn,
        // so they cannot share a batch and give at least two. Value requires "{" or a space after
        // the name, which keeps longer names out, and parses what follows the last space, so a
        // sample line must end in its value.
        foreach (var (name, labels, rise) in new (string, string[], double)[]
                 {
                     ("tumble_votes_total", [], 2),
                     ("tumble_sign_ins_total", ["outcome=\"failed\""], 1),
                     ("tumble_uploads_total", ["outcome=\"stored\""], 1),
                     ("tumble_runs_total", ["outcome=\"verified\""], 1),
                     ("tumble_write_batch_size_count", [], 2),
                     ("tumble_write_commit_seconds_count", [], 2),
                     ("http_server_request_duration_seconds_count", ["http_route=\"/db/{**path}\"", "http_request_method=\"PUT\"", "http_response_status_code=\"200\""], 2),
                     ("http_server_request_duration_seconds_count", ["http_route=\"/auth/v1/signin\"", "http_response_status_code=\"401\""], 1),
                 })
            Assert.True(Value(after, name, labels) - Value(before, name, labels) >= rise, $"{name} {string.Join(',', labels)} rose by less than {rise}");
        // Compared absolutely, not as a rise: this holds only while no other service in the
        // process has a stream open.
        Assert.Equal(1, Value(after, "tumble_open_streams", []));
        Assert.Equal(0, Value(after, "tumble_database_errors_total", []));
    }

    /// <summary>
    /// The vote and the verified run touch code that is counted when metrics are on, and must still
    /// succeed without them. The endpoint then answers 404 with a JSON error.
    /// </summary>
    [Fact]
    public async Task WithMetricsOffTheServiceServesAllButMetrics()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite, options => options.Metrics = false);
        var player = await service.SignUpAsync();
        await service.VoteAsync(player, "score/s03/120");
        await RunTests.VerifiedRunAsync(service, player, "s01", StageRuns.BestOf("s01"));

        var metrics = await service.Http.GetAsync("metrics");
        Assert.Equal(HttpStatusCode.NotFound, metrics.StatusCode);
        Assert.Contains("\"error\"", await metrics.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    private static async Task<string> MetricsAsync(TestService service)
    {
        var response = await service.Http.GetAsync("metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType!.MediaType, StringComparison.Ordinal);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>The sum of a metric's samples whose labels include all of <paramref name="labels"/>; 0 when there are none.</summary>
    private static double Value(string metrics, string name, string[] labels) =>
        metrics.Split('\n')
            .Where(line => line.StartsWith(name + "{", StringComparison.Ordinal) || line.StartsWith(name + " ", StringComparison.Ordinal))
            .Where(line => labels.All(label => line.Contains(label, StringComparison.Ordinal)))
            .Sum(line => double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
}
