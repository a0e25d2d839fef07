/*
 * Tests accounts, sessions, sign-in limits and attempt counts against a real server. Each test
 * starts its own TestService with the limits it needs, so counted failures do not leak from one
 * test to the next, and disposes it at the end. Most tests talk HTTP through PostAsync, which
 * hands back a status and parsed JSON, and GuessAsync builds a burst of 40 wrong sign-ins on it.
 * Two tests take IOnlineStore from the service's container and count attempts directly, because
 * they need to set the clock and the order themselves.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tumble.Server.Tests.Support;

namespace Tumble.Server.Tests;

public sealed class AccountTests
{
    /// <summary>
    /// Follows one account from sign-up to a vote. The user id returned at sign-up is the
    /// yardstick: sign-in and refresh must both answer with it.
    /// </summary>
    [Fact]
    public async Task SignUpSignInAndRefreshGiveSessionsOfOneUser()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        var created = await PostAsync(service, "auth/v1/signup", new { email = "Ann@Example.org", password = "correct horse" });
        Assert.Equal(HttpStatusCode.OK, created.Status);
        Assert.Equal(3600, (long)created.Body["expiresIn"]!);
        string userId = (string)created.Body["userId"]!;

        // The address differs from the first only in case and the password is another, so the
        // conflict shows that addresses are compared without regard to case.
        var again = await PostAsync(service, "auth/v1/signup", new { email = "ann@example.org", password = "another one" });
        Assert.Equal(HttpStatusCode.Conflict, again.Status);

        var signedIn = await PostAsync(service, "auth/v1/signin", new { email = "ann@example.org", password = "correct horse" });
        Assert.Equal(userId, (string)signedIn.Body["userId"]!);
        var refreshed = await PostAsync(service, "auth/v1/token", new { refreshToken = (string)signedIn.Body["refreshToken"]! });
        Assert.Equal(userId, (string)refreshed.Body["userId"]!);
        // A refresh has to hand out a new refresh token. The next test relies on this, since a
        // spent token can only be told from a live one if they differ.
        Assert.NotEqual((string)signedIn.Body["refreshToken"]!, (string)refreshed.Body["refreshToken"]!);

        // The new access token works for a vote.
        var vote = await service.PutAsync("score/s01/10", TestService.NextVote(null), (string)refreshed.Body["accessToken"]!);
        Assert.Equal(HttpStatusCode.OK, vote.StatusCode);
    }

    /// <summary>
    /// A refresh token is good for one use. Seeing it again ends the sessions that grew out of it
    /// too, so the order matters here: use it, replay it, then try its successor.
    /// </summary>
    [Fact]
    public async Task AReusedRefreshTokenEndsEverySessionOfTheAccount()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        var player = await service.SignUpAsync();
        var other = await service.SignUpAsync();
        // First use of the token: it succeeds and spends it, leaving the successor in next.
        var next = await PostAsync(service, "auth/v1/token", new { refreshToken = player.RefreshToken });
        Assert.Equal(HttpStatusCode.OK, next.Status);

        var replay = await PostAsync(service, "auth/v1/token", new { refreshToken = player.RefreshToken });
        Assert.Equal(HttpStatusCode.Unauthorized, replay.Status);
        Assert.Contains("already used", (string)replay.Body["error"]!, StringComparison.Ordinal);
        // The successor has not been used yet, so its refusal can only come from the replay before
        // it.
        var revoked = await PostAsync(service, "auth/v1/token", new { refreshToken = (string)next.Body["refreshToken"]! });
        Assert.Equal(HttpStatusCode.Unauthorized, revoked.Status);
        // The second player's token still works, which shows that the replay ended the sessions of
        // one account and not of all accounts. A token that was never issued gets the same 401.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(service, "auth/v1/token", new { refreshToken = other.RefreshToken })).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(service, "auth/v1/token", new { refreshToken = "made-up" })).Status);
    }

    /// <summary>
    /// Walks one address through both limits. Bob's 5 failures lock his account; with 15 more on
    /// other accounts the address has 5 + 15 = 20 and locks as well.
    /// </summary>
    [Fact]
    public async Task FiveFailuresLockTheAccountAndTwentyLockTheAddress()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        await PostAsync(service, "auth/v1/signup", new { email = "bob@example.org", password = "right password" });
        for (int i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(service, "auth/v1/signin", new { email = "bob@example.org", password = "wrong" })).Status);
        // The password is right this time, so the 429 shows that the lock is decided without
        // regard to whether the password fits.
        var locked = await PostAsync(service, "auth/v1/signin", new { email = "bob@example.org", password = "right password" });
        Assert.Equal(HttpStatusCode.TooManyRequests, locked.Status);

        // Cy never fails a sign-in, so the refusal below cannot come from the account's own count
        // and must come from the address.
        await PostAsync(service, "auth/v1/signup", new { email = "cy@example.org", password = "right password" });
        // No account exists for these names, yet the failures count for the address. Each name is
        // used once, which keeps the limit of 5 per account out of play.
        for (int i = 0; i < 15; i++)
            await PostAsync(service, "auth/v1/signin", new { email = $"nobody{i}@example.org", password = "wrong" });
        var fromAddress = await PostAsync(service, "auth/v1/signin", new { email = "cy@example.org", password = "right password" });
        Assert.Equal(HttpStatusCode.TooManyRequests, fromAddress.Status);
    }

    [Fact]
    public async Task TheAuthorizationSchemeIsReadWithoutRegardToCase()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        var player = await service.SignUpAsync();
        // The scheme may be in any case and be followed by several spaces. Another scheme, a
        // missing space before the token, or a scheme with no token gives 401.
        var cases = new (string Header, HttpStatusCode Status)[]
        {
            ($"bearer {player.AccessToken}", HttpStatusCode.OK),
            ($"BEARER {player.AccessToken}", HttpStatusCode.OK),
            ($"Bearer   {player.AccessToken}", HttpStatusCode.OK),
            ($"Basic {player.AccessToken}", HttpStatusCode.Unauthorized),
            ($"Bearer{player.AccessToken}", HttpStatusCode.Unauthorized),
            ("bearer", HttpStatusCode.Unauthorized),
        };
        // Mismatches are gathered and asserted once at the end, so one run names each header that
        // was read wrongly instead of stopping at the first.
        var failures = new List<string>();
        for (int i = 0; i < cases.Length; i++)
        {
            // Each case writes to a node of its own, score/s01/0 and up, so NextVote(null) is a
            // first vote in each and an accepted case cannot spoil the ones after it.
            var request = new HttpRequestMessage(HttpMethod.Put, $"db/score/s01/{i}.json") { Content = new StringContent(TestService.NextVote(null)) };
            // Added without validation so that odd headers, such as one with three spaces or with
            // no token, reach the server as written.
            request.Headers.TryAddWithoutValidation("Authorization", cases[i].Header);
            var response = await service.Http.SendAsync(request);
            // Only the first 12 characters of the header go into the message, enough to tell the
            // scheme. Math.Min is needed because "bearer" has just 6, and a longer range would
            // throw.
            if (response.StatusCode != cases[i].Status) failures.Add($"{cases[i].Header[..Math.Min(12, cases[i].Header.Length)]}: {(int)response.StatusCode}");
        }
        Assert.Empty(failures);
    }

    /// <summary>
    /// 40 wrong passwords sent at once, to one account and then to 40 accounts from one address: only the limit is
    /// ever checked, the rest is refused, and the right password after that is refused too. On PostgreSQL the
    /// guesses go to two instances of one community, which share the count.
    /// </summary>
    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task ConcurrentGuessesNeverGetPastTheLockout(string store)
    {
        await using var first = await TestService.StartAsync(store);
        var instances = new List<TestService> { first };
        if (store == TestService.Postgres)
        {
            // The second instance must use the first one's token key and database to be part of
            // the same community. The key is read from the first one's data directory, so that
            // instance has to be running already; the connection string is what follows the
            // "postgres:" prefix.
            string key = await File.ReadAllTextAsync(Path.Combine(first.Options.DataDir, "token.key"));
            instances.Add(await TestService.StartAsync(store, options => options.TokenKey = key, first.Options.Db["postgres:".Length..]));
        }
        try
        {
            await PostAsync(first, "auth/v1/signup", new { email = "race@example.org", password = "right password" });
            var oneAccount = await GuessAsync(instances, _ => "race@example.org");
            // 40 guesses against an account limit of 5: 5 are judged and found wrong, 35 are
            // refused. A check and a count done in separate steps would let more than 5 through
            // here.
            Assert.Equal((5, 35), (oneAccount[HttpStatusCode.Unauthorized], oneAccount[HttpStatusCode.TooManyRequests]));
            // Goes to the last instance, which on PostgreSQL is not the one that took the sign-up,
            // so the lock must be read from the shared store.
            Assert.Equal(HttpStatusCode.TooManyRequests, (await PostAsync(instances[^1], "auth/v1/signin", new { email = "race@example.org", password = "right password" })).Status);

            await PostAsync(first, "auth/v1/signup", new { email = "spray@example.org", password = "right password" });
            // 5 failures from this address are counted already.
            var manyAccounts = await GuessAsync(instances, i => $"sprayed{i}@example.org");
            // Each of the 40 accounts gets one guess, so only the address limit of 20 can stop
            // them: 20 - 5 leaves 15 judged and 25 refused. The exact 15 also shows that the
            // refused guesses of the first burst were not counted.
            Assert.Equal((15, 25), (manyAccounts[HttpStatusCode.Unauthorized], manyAccounts[HttpStatusCode.TooManyRequests]));
            Assert.Equal(HttpStatusCode.TooManyRequests, (await PostAsync(first, "auth/v1/signin", new { email = "spray@example.org", password = "right password" })).Status);
        }
        finally
        {
            // The first instance is skipped because its own await using disposes it. The finally
            // block runs before that, so the instance borrowing its database stops first.
            foreach (var instance in instances.Skip(1)) await instance.DisposeAsync();
        }
    }

    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task RightPasswordsDoNotCountAsFailures(string store)
    {
        await using var service = await TestService.StartAsync(store, options => options.SignInFailuresPerAddress = 6);
        await PostAsync(service, "auth/v1/signup", new { email = "fay@example.org", password = "right password" });
        var statuses = new List<HttpStatusCode>();
        // The passwords are sent one after another, since each answer depends on those before.
        // After four failures the right password sets the account to 0 and leaves the address at
        // 4; two more failures make 2 and 6. Had the account not been cleared, the second of these
        // would be locked; had the right password counted for the address, likewise.
        foreach (var password in new[] { "wrong", "wrong", "wrong", "wrong", "right password", "wrong", "wrong", "wrong", "wrong", "right password", "wrong", "wrong" })
            statuses.Add((await PostAsync(service, "auth/v1/signin", new { email = "fay@example.org", password })).Status);
        // The right one clears the account's four failures; the address sees six failures and locks.
        HttpStatusCode no = HttpStatusCode.Unauthorized, yes = HttpStatusCode.OK, locked = HttpStatusCode.TooManyRequests;
        // The tenth password is right but comes after the address has locked, so it is refused
        // like its neighbours.
        Assert.Equal([no, no, no, no, yes, no, no, locked, locked, locked, locked, locked], statuses);
    }

    /// <summary>
    /// Counted attempts as the store decides them, whether each waits for the one before or all queue up at once (and
    /// share a transaction): an attempt counts on all its keys or on none, a give-back and a forgotten key take effect
    /// for the attempts after them, and a key at its limit opens again a window after it reached it.
    /// </summary>
    [SkippableTheory]
    [InlineData(TestService.Sqlite, false)]
    [InlineData(TestService.Sqlite, true)]
    [InlineData(TestService.Postgres, false)]
    [InlineData(TestService.Postgres, true)]
    public async Task AttemptsAreDecidedInTurnWhetherQueuedOrNot(string store, bool allAtOnce)
    {
        await using var service = await TestService.StartAsync(store);
        // Taken from the running service's container, so the test works on the store the service
        // itself was set up with.
        var attempts = (Storage.IOnlineStore)service.Handle.Services.GetService(typeof(Storage.IOnlineStore))!;
        // Times are in milliseconds and passed in with each attempt, so a window can go by without
        // any waiting.
        const long window = 60_000, now = 1_800_000_000_000;
        // Returns a function instead of a running task: an attempt starts only when its step is
        // called, which lets the one-by-one mode finish each before the next begins. The limit
        // belongs to the call and not to the key, so "third" can be tried with 5 and with 1.
        Func<Task<bool>> Count(long at, params (string Key, int Limit)[] keys) => () => attempts.TryCountAttemptAsync(keys, at, window, default);
        (string, int) account = ("account", 2), address = ("address", 3), other = ("other", 5), third = ("third", 5), once = ("third", 1);
        // Later steps expose wrong counts in earlier ones. If the refused third step had counted
        // for the address, the fourth would find it at 3 and fail; if the refused fifth had
        // counted for "third", its first attempt at a limit of 1 would fail.
        var steps = new (string What, Func<Task<bool>> Attempt, bool Counted)[]
        {
            ("account 1, address 1", Count(now, account, address), true),
            ("account 2 (its limit), address 2", Count(now, account, address), true),
            ("account at its limit: address not counted either", Count(now, account, address), false),
            ("other 1, address 3 (its limit)", Count(now, other, address), true),
            ("address at its limit: third not counted either", Count(now, third, address), false),
            ("address given back to 2, account forgotten", async () =>
            {
                // One attempt is taken back from the address, 3 to 2, and the account's count is
                // dropped. The next step then fits both limits again, as account 1 and address 3.
                await attempts.ForgiveAttemptAsync("address", "account", default);
                return true;
            }, true),
            ("account 1 again, address 3", Count(now, account, address), true),
            ("third's first attempt", Count(now, once), true),
            ("third at a limit of 1", Count(now, once), false),
            ("third a window later", Count(now + window, once), true),
        };
        List<bool> counted = [];
        // The steps are started in list order without waiting, and WhenAll returns the results in
        // that same order, so both modes can be checked against one list.
        if (allAtOnce) counted.AddRange(await Task.WhenAll(steps.Select(step => step.Attempt()).ToList()));
        else foreach (var step in steps) counted.Add(await step.Attempt());
        // Compares labelled texts and not bare booleans, so a failure shows which step went wrong.
        Assert.Equal(steps.Select(step => $"{step.What}: {step.Counted}"), steps.Select((step, i) => $"{step.What}: {counted[i]}"));
    }

    /// <summary>
    /// The sweep of old rows, part of a batch that holds its own rows, passes over an old row another instance's
    /// batch holds: waiting for it could close a circle of waits between the two batches.
    /// </summary>
    [SkippableFact]
    public async Task TheSweepPassesOverOldRowsAnotherBatchHolds()
    {
        Support.Postgres.RequireOrSkip();
        await using var service = await TestService.StartAsync(TestService.Postgres);
        var attempts = (Storage.IOnlineStore)service.Handle.Services.GetService(typeof(Storage.IOnlineStore))!;
        const long now = 1_800_000_000_000, day = 24 * 60 * 60 * 1000L;
        // Each index is a key of its own with a limit of 5, so every attempt should count. A false
        // result, or none at all, points to the batch and not to a limit.
        Task<bool[]> CountAsync(int from, int count) =>
            Task.WhenAll(Enumerable.Range(from, count).Select(i => attempts.TryCountAttemptAsync([($"key{i}", 5)], now, 60_000, default)));
        // A connection outside the service plays the part of the other instance.
        await using var holder = new NpgsqlConnection(service.Options.Db["postgres:".Length..]);
        await holder.OpenAsync();
        await using (var insert = new NpgsqlCommand("INSERT INTO attempts (key, count, since) VALUES ('held', 1, @since)", holder))
        {
            // Dated two days back so that the sweep takes the row for an old one.
            insert.Parameters.AddWithValue("since", now - 2 * day);
            await insert.ExecuteNonQueryAsync();
        }
        // Most of the attempts before a sweep is due, so that the row is held only while the one that brings it goes.
        Assert.All(await CountAsync(0, 1000), Assert.True);
        // Opened only after the first 1000 attempts have finished. Had a sweep already removed the
        // row, the select below would find nothing to lock and the test would prove nothing.
        await using var held = await holder.BeginTransactionAsync();
        // FOR UPDATE keeps the row locked until the transaction ends, which is after the next 100
        // attempts.
        await using (var lockRow = new NpgsqlCommand("SELECT key FROM attempts WHERE key = 'held' FOR UPDATE", holder, held))
            await lockRow.ExecuteNonQueryAsync();
        bool[] counted;
        try
        {
            // A sweep that waited for the row would wait for this very test to commit. The time
            // limit turns that standstill into a failure.
            counted = await CountAsync(1000, 100).WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            // A transaction held open holds back what every stream of the cluster may read.
            await held.CommitAsync();
        }
        Assert.All(counted, Assert.True);
    }

    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task SignUpsAreLimitedPerAddress(string store)
    {
        await using var service = await TestService.StartAsync(store, options => options.SignUpsPerAddressPerHour = 3);
        // Eight sign-ups at once with different addresses, so none can fail as a duplicate. Which
        // three win is open; only the split of 3 and 5 is fixed.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 8).Select(async i =>
            (await PostAsync(service, "auth/v1/signup", new { email = $"many{i}@example.org", password = "long enough" })).Status));
        Assert.Equal(3, statuses.Count(status => status == HttpStatusCode.OK));
        Assert.Equal(5, statuses.Count(status => status == HttpStatusCode.TooManyRequests));
    }

    /// <summary>
    /// Sends 40 wrong sign-ins together and counts the answers by status. Guess i goes to instance
    /// i modulo the number of instances, so with two of them each gets 20.
    /// </summary>
    private static async Task<Dictionary<HttpStatusCode, int>> GuessAsync(List<TestService> instances, Func<int, string> email)
    {
        var statuses = await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
            (await PostAsync(instances[i % instances.Count], "auth/v1/signin", new { email = email(i), password = "wrong guess" })).Status));
        // Both expected statuses start at 0 so that callers can index them even if one never came.
        // Any other status gets its own entry, and the callers' pair then no longer adds up to 40.
        var counts = new Dictionary<HttpStatusCode, int> { [HttpStatusCode.Unauthorized] = 0, [HttpStatusCode.TooManyRequests] = 0 };
        foreach (var status in statuses) counts[status] = counts.GetValueOrDefault(status) + 1;
        return counts;
    }

    [Fact]
    public async Task PasswordsAreStoredAsArgon2idHashes()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        await PostAsync(service, "auth/v1/signup", new { email = "dee@example.org", password = "plain secret" });
        // Reads the database file behind the server's back. Pooling is off so that disposing the
        // connection closes the file instead of keeping it open in a pool.
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(service.Options.DataDir, "online.db")};Pooling=false");
        await connection.OpenAsync();
        await using var command = new SqliteCommand("SELECT password_hash FROM users", connection);
        // Takes the first row, which is the right one because this service has seen a single
        // sign-up.
        string hash = (string)(await command.ExecuteScalarAsync())!;
        // The prefix fixes the algorithm, its version and its cost: 19456 KiB of memory and 2
        // passes. Changing the cost in the server means changing it here.
        Assert.StartsWith("$argon2id$v=19$m=19456,t=2,", hash, StringComparison.Ordinal);
        Assert.DoesNotContain("plain secret", hash, StringComparison.Ordinal);
    }

    /// <summary>
    /// The bodies cover missing fields, JSON that is no object, an address without an at sign, a
    /// short password, a field of the wrong type and JSON cut off midway. The password "long
    /// enough" is accepted elsewhere in these tests, so those rows can only fail on the address.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("[1,2]")]
    [InlineData("{\"email\":\"no-at-sign\",\"password\":\"long enough\"}")]
    [InlineData("{\"email\":\"a@b.c\",\"password\":\"short\"}")]
    [InlineData("{\"email\":5,\"password\":\"long enough\"}")]
    [InlineData("{\"email\":")]
    public async Task MalformedSignUpsAreRefusedWithAnError(string body)
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        // Sent as raw text, because PostAsync would serialize a valid object and could not produce
        // broken JSON.
        var response = await service.Http.PostAsync("auth/v1/signup", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("\"error\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Does not throw on an error status, so callers can assert on refusals. The answer must be
    /// JSON whatever the status: an empty or plain-text body fails the test in Parse.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonNode Body)> PostAsync(TestService service, string url, object body)
    {
        var response = await service.Http.PostAsJsonAsync(url, body);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }
}
