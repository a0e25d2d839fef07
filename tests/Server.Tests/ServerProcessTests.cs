/*
 * Runs the server as a process of its own on a temporary data folder and checks it only from
 * outside, over HTTP and through the files it leaves. One test kills the process while eight tasks
 * vote, starts a second process on the same folder and compares the stored counts with the answers
 * the tasks received. The other passes settings at start and checks that the running server acts
 * on them. The folder is deleted in a finally, after the servers using it have been disposed.
 */
using System.Collections.Concurrent;
using System.Net;
using Tumble.Server.Tests.Support;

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
            // Votes answered so far, by voter. Tasks run in parallel but each writes only its own
            // key, and a voter without any answer has no entry.
            var acknowledged = new ConcurrentDictionary<int, int>();
            const int voters = 8;
            using (var server = await ServerProcess.StartAsync(dataDir))
            {
                string token = await server.SignUpAsync();
                // Only bounds the loop should requests go on succeeding; it is checked between
                // votes and does not cancel one in flight.
                using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(1500));
                var burst = Enumerable.Range(0, voters).Select(voter => Task.Run(async () =>
                {
                    long count = 0;
                    while (!stop.IsCancellationRequested)
                    {
                        try
                        {
                            if (!await server.PutVoteAsync(voter, count, token)) return;
                        }
                        catch (HttpRequestException)
                        {
                            // The kill surfaces here. The vote in flight stays uncounted, although
                            // the server may have stored it.
                            return;
                        }
                        count++;
                        acknowledged[voter] = (int)count;
                    }
                })).ToList();
                await Task.Delay(700);
                server.Kill();
                await Task.WhenAll(burst);
            }
            // Without this, a burst of no votes would pass, since 0 lies in the range checked
            // below.
            Assert.True(acknowledged.Values.Sum() > voters, "the burst never got going");

            using var restarted = await ServerProcess.StartAsync(dataDir);
            for (int voter = 0; voter < voters; voter++)
            {
                long stored = await restarted.CountAsync(voter);
                // With 41 acknowledged, 41 or 42 may be stored; 40 would mean an answered vote was
                // lost.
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
            using var server = await ServerProcess.StartAsync(dataDir, null, ("TUMBLE_SERVER_UPLOADPASS", "envpw1"), ("TUMBLE_SERVER_LEADERBOARDID", "board_from_env"),
                ("TUMBLE_SERVER_REQUIREPROVENUPLOADS", "false"));
            Assert.StartsWith("http://127.0.0.1:", server.Http.BaseAddress!.ToString(), StringComparison.Ordinal);
            Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("games/v1/leaderboards/board_from_env")).StatusCode);
            var form = new MultipartFormDataContent { { new StringContent("envpw1"), "pass" }, { new StringContent("3 1 2\n00 00 00 00\n00 01 03 00\n00 00 00 00\n"), "upload", "sample.txt" } };
            var upload = await server.Http.PostAsync("upload/upload.php", form);
            Assert.Equal("uploaded as stage 1", await upload.Content.ReadAsStringAsync());
            Assert.True(File.Exists(Path.Combine(dataDir, "online.db")) && File.Exists(Path.Combine(dataDir, "token.key")));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
