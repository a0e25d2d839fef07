/*
 * Runs the built server in a child dotnet process, so one test can kill it mid-write and the other
 * can pass settings the way an operator would. The nested ServerProcess starts the child, waits
 * for its banner line to learn the address, then wraps an HttpClient around it. The kill test
 * starts two such processes in turn on one data folder and compares what the second one reads with
 * what the first one acknowledged. Each test owns its temporary folder and deletes it last, after
 * the processes using it are disposed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Tumble.Server.Tests;

/// <summary>The service as its own process: its settings, and SIGKILL in the middle of a burst of votes.</summary>
public sealed class ServerProcessTests
{
    [Fact]
    public async Task EveryAcknowledgedVoteSurvivesAKill()
    {
        string dataDir = Directory.CreateTempSubdirectory("tumble-kill-").FullName;
        try
        {
            // Holds, per voter, the highest count the server answered with OK. Voters write it
            // from parallel tasks, hence the concurrent dictionary.
            var acknowledged = new ConcurrentDictionary<int, int>();
            const int voters = 8;
            using (var server = await ServerProcess.StartAsync(dataDir))
            {
                string token = await server.SignUpAsync();
                // Only a backstop: the kill comes after about 700 ms, so a voter normally ends
                // through a failed request and not through this 1500 ms limit.
                using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(1500));
                var burst = Enumerable.Range(0, voters).Select(voter => Task.Run(async () =>
                {
                    long count = 0;
                    while (!stop.IsCancellationRequested)
                    {
                        try
                        {
                            // An answer other than OK ends this voter without recording the vote,
                            // and so does the connection failure caught below.
                            if (!await server.PutVoteAsync(voter, count, token)) return;
                        }
                        catch (HttpRequestException)
                        {
                            return;
                        }
                        // Raised only after an OK, so the recorded number cannot run ahead of what
                        // the server acknowledged.
                        count++;
                        acknowledged[voter] = (int)count;
                    }
                })).ToList();
                await Task.Delay(700);
                // The kill must land while voters are still writing. Awaiting them afterwards
                // makes the dictionary final before it is read, and brings out any exception the
                // loop does not catch.
                server.Kill();
                await Task.WhenAll(burst);
            }
            // Guards against an empty proof: with nothing acknowledged, a stored 0 would pass for
            // every voter. One vote each gives a sum of 8, which is still too few.
            Assert.True(acknowledged.Values.Sum() > voters, "the burst never got going");

            // Uses the same folder, so the counts read below can only come from what the killed
            // process had stored.
            using var restarted = await ServerProcess.StartAsync(dataDir);
            for (int voter = 0; voter < voters; voter++)
            {
                // With 57 acknowledged, 57 or 58 passes, while 56 means a lost vote. A voter with
                // no acknowledged vote counts as 0, so 0 or 1 passes.
                long stored = await restarted.CountAsync(voter);
                int acked = acknowledged.GetValueOrDefault(voter);
                // At most the one vote in flight at the kill may have landed without its answer.
                Assert.InRange(stored, acked, acked + 1);
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task StandaloneSettingsComeFromTheEnvironmentAndTheCommandLine()
    {
        string dataDir = Directory.CreateTempSubdirectory("tumble-settings-").FullName;
        try
        {
            // The password and the board name go in through the environment, while the folder and
            // the listening address go in as command-line arguments inside StartAsync.
            using var server = await ServerProcess.StartAsync(dataDir, ("TUMBLE_SERVER_UPLOADPASS", "envpw1"), ("TUMBLE_SERVER_LEADERBOARDID", "board_from_env"));
            Assert.StartsWith("http://127.0.0.1:", server.Http.BaseAddress!.ToString(), StringComparison.Ordinal);
            Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("games/v1/leaderboards/board_from_env")).StatusCode);
            // The pass field repeats the value set in the environment, so an accepted upload shows
            // that the setting was read.
            var form = new MultipartFormDataContent { { new StringContent("envpw1"), "pass" }, { new StringContent("3 1 2\n00 00 00 00\n00 01 03 00\n00 00 00 00\n"), "upload", "sample.txt" } };
            var upload = await server.Http.PostAsync("upload/upload.php", form);
            Assert.Equal("uploaded as stage 1", await upload.Content.ReadAsStringAsync());
            // Both files lie in the folder given by --data-dir, which shows that the argument took
            // effect.
            Assert.True(File.Exists(Path.Combine(dataDir, "online.db")) && File.Exists(Path.Combine(dataDir, "token.key")));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private sealed class ServerProcess : IDisposable
    {
        private readonly Process process;
        private readonly HttpClient http;

        private ServerProcess(Process process, string baseUrl)
        {
            this.process = process;
            // The added slash makes relative paths such as db/score.json resolve below the base
            // address.
            http = new HttpClient { BaseAddress = new Uri(baseUrl + "/"), Timeout = TimeSpan.FromSeconds(10) };
        }

        /// <summary>
        /// Returns only once the service has printed its address, so callers can send requests at
        /// once. Throws if the output ends first.
        /// </summary>
        public static async Task<ServerProcess> StartAsync(string dataDir, params (string Name, string Value)[] environment)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var (name, value) in environment) start.Environment[name] = value;
            // Port 0 lets the system choose a free port, and the real one is read from the banner.
            // The vote limits are set very high, 60,000,000 a minute being a million a second, so
            // that they do not cut the burst short.
            foreach (var argument in new[]
                     {
                         Path.Combine(AppContext.BaseDirectory, "Tumble.Server.dll"), "--data-dir", dataDir, "--urls", "http://127.0.0.1:0",
                         "--VoteBurst", "1000000", "--VotesPerMinute", "60000000", "--Logging:LogLevel:Default", "Warning",
                     })
                start.ArgumentList.Add(argument);
            var process = Process.Start(start)!;
            // Error output is read and dropped, because a redirected pipe that nobody empties can
            // fill up and block the child.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // One budget of 30 seconds for the whole start, not for each line. When it runs out,
            // the read throws a cancellation exception.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            while (true)
            {
                var line = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("the service ended before it listened");
                const string banner = "Tumble online service on ";
                // Lines before the banner are skipped. What follows the banner text is the base
                // address.
                if (line.StartsWith(banner, StringComparison.Ordinal)) return new ServerProcess(process, line[banner.Length..].Trim());
            }
        }

        public HttpClient Http => http;

        public async Task<string> SignUpAsync()
        {
            var response = await http.PostAsync("auth/v1/signup", new StringContent("""{"email":"kill@test.invalid","password":"kill test password"}""", Encoding.UTF8, "application/json"));
            return (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["accessToken"]!;
        }

        /// <summary>Vote number <paramref name="before"/> + 1 on the voter's own entry; false once the service is gone.</summary>
        public async Task<bool> PutVoteAsync(int voter, long before, string token)
        {
            // The first vote asks the server to fill in CreateTime. Later votes read the stored
            // value and send it back unchanged, so each of them costs a GET before its PUT.
            var body = new JsonObject
            {
                ["CreateTime"] = before == 0 ? new JsonObject { [".sv"] = "timestamp" } : JsonNode.Parse((await CreateTimeAsync(voter))!),
                ["Time"] = new JsonObject { [".sv"] = "timestamp" },
                ["Count"] = before + 1,
            };
            var request = new HttpRequestMessage(HttpMethod.Put, $"db/score/s01/{voter}.json") { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            // A connection cut by the kill throws HttpRequestException here, which the caller must
            // catch. False comes back only for an answer with a status other than OK.
            var response = await http.SendAsync(request);
            return response.StatusCode == HttpStatusCode.OK;
        }

        /// <summary>
        /// An entry that does not exist reads as JSON null, which parses to a null node and becomes
        /// 0.
        /// </summary>
        public async Task<long> CountAsync(int voter) =>
            (long?)JsonNode.Parse(await http.GetStringAsync($"db/score/s01/{voter}/Count.json")) ?? 0;

        private async Task<string?> CreateTimeAsync(int voter) => await http.GetStringAsync($"db/score/s01/{voter}/CreateTime.json");

        public void Kill()
        {
            // Waiting for the exit matters: Kill only requests it, and a second process is about
            // to open the same folder.
            process.Kill();
            process.WaitForExit();
        }

        public void Dispose()
        {
            // The test may have killed the process already. The check has to come before
            // process.Dispose, after which HasExited can no longer be asked.
            if (!process.HasExited) Kill();
            http.Dispose();
            process.Dispose();
        }
    }
}
