/*
 * Runs the server as a child process, so that tests can end it abruptly or politely and look at
 * what it stored and printed. StartAsync launches it and reads its standard output until a banner
 * line tells the address; only then is an instance made, with an HTTP client on that address. A
 * background task goes on reading the output afterwards. Votes and counts go over HTTP, while
 * Kill, TerminateAsync and Dispose act on the process itself.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tumble.Server.Tests.Support;

/// <summary>The service as its own process on 127.0.0.1 (a free port), killed or sent SIGTERM by the tests.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly HttpClient http;
    /// <summary>
    /// Guarded by locking on itself, since the background reader appends while a test may read
    /// Output.
    /// </summary>
    private readonly StringBuilder output = new();

    private ServerProcess(Process process, string baseUrl)
    {
        this.process = process;
        // No draining of an abandoned live stream: a closed stream ends at once.
        http = new HttpClient(new SocketsHttpHandler { MaxResponseDrainSize = 0 }) { BaseAddress = new Uri(baseUrl + "/"), Timeout = TimeSpan.FromSeconds(10) };
    }

    /// <summary>Starts the service with the given settings (as command-line pairs and environment variables) added to the test's own.</summary>
    public static async Task<ServerProcess> StartAsync(string dataDir, IEnumerable<string>? arguments = null, params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        // Port 0 in the URL lets the system pick a free port, so the real address is known only
        // from the banner.
        foreach (var argument in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Tumble.Server.dll"), "--data-dir", dataDir, "--urls", "http://127.0.0.1:0",
                     "--VoteBurst", "1000000", "--VotesPerMinute", "60000000", "--Logging:LogLevel:Default", "Warning",
                     // Bursts of votes on scores no run could reach, as in TestService.
                     "--RequireVerifiedRuns", "false",
                 }.Concat(arguments ?? []))
            start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        var lines = new StringBuilder();
        // Standard error is read through events on another thread, hence the lock on lines. Left
        // unread, a full pipe would block the child before it prints its banner.
        process.ErrorDataReceived += (_, line) =>
        {
            lock (lines) lines.AppendLine(line.Data);
        };
        process.BeginErrorReadLine();
        // The 30 seconds cover the whole wait for the banner, not each line.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            // Null means that standard output was closed, so no banner can follow. The text
            // gathered so far goes into the exception to show why the start failed.
            if (line is null)
            {
                lock (lines) throw new InvalidOperationException("the service ended before it listened: " + lines);
            }
            lock (lines) lines.AppendLine(line);
            if (Banner().Match(line) is { Success: true } banner)
            {
                var server = new ServerProcess(process, banner.Groups[1].Value);
                // Must follow the banner loop, as two readers on the same standard output would
                // clash.
                server.KeepReading(lines);
                return server;
            }
        }
    }

    public HttpClient Http => http;

    /// <summary>Everything the process wrote to its console so far.</summary>
    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    public async Task<string> SignUpAsync(string email = "kill@test.invalid")
    {
        // In this raw string only the doubled braces insert a value. The email goes in unescaped,
        // so it must not contain quotes or backslashes.
        var response = await http.PostAsync("auth/v1/signup", new StringContent($$"""{"email":"{{email}}","password":"kill test password"}""", Encoding.UTF8, "application/json"));
        return (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["accessToken"]!;
    }

    /// <summary>Vote number <paramref name="before"/> + 1 on the voter's own entry; false once the service is gone.</summary>
    public async Task<bool> PutVoteAsync(int voter, long before, string token)
    {
        // The value before must be the entry's present Count. At 0 the server's time is asked for
        // as CreateTime; above 0 the stored CreateTime is read first and sent back unchanged, so
        // before = 4 costs one extra GET and sends Count 5.
        var body = new JsonObject
        {
            ["CreateTime"] = before == 0 ? new JsonObject { [".sv"] = "timestamp" } : JsonNode.Parse((await CreateTimeAsync(voter))!),
            ["Time"] = new JsonObject { [".sv"] = "timestamp" },
            ["Count"] = before + 1,
        };
        var request = new HttpRequestMessage(HttpMethod.Put, $"db/score/s01/{voter}.json") { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var response = await http.SendAsync(request);
        return response.StatusCode == HttpStatusCode.OK;
    }

    /// <summary>
    /// An entry that does not exist reads as JSON null, which parses to a null node and so counts
    /// as 0.
    /// </summary>
    public async Task<long> CountAsync(int voter) =>
        (long?)JsonNode.Parse(await http.GetStringAsync($"db/score/s01/{voter}/Count.json")) ?? 0;

    /// <summary>
    /// Gives the raw JSON text, which PutVoteAsync parses into a node again.
    /// </summary>
    private async Task<string?> CreateTimeAsync(int voter) => await http.GetStringAsync($"db/score/s01/{voter}/CreateTime.json");

    /// <summary>
    /// Ends the process with no chance to shut down in order, and returns only once it is gone.
    /// </summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    /// <summary>Sends SIGTERM and waits at most <paramref name="wait"/> for the exit; null when it has not exited by then.</summary>
    public async Task<int?> TerminateAsync(TimeSpan wait)
    {
        // Process.Kill cannot send SIGTERM, so the system's kill command does; this needs a
        // Unix-like system.
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
            if (kill.ExitCode != 0) throw new InvalidOperationException("SIGTERM could not be sent");
        }
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
            return process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            // The process is still running here, and Dispose will kill it if it does not exit
            // before then.
            return null;
        }
    }

    public void Dispose()
    {
        // Disposing a Process only releases the handle, so a child still running has to be killed
        // first.
        if (!process.HasExited) Kill();
        http.Dispose();
        process.Dispose();
    }

    private void KeepReading(StringBuilder sofar)
    {
        lock (output) output.Append(sofar);
        // Runs until standard output closes. It also keeps the pipe from filling up, which would
        // block the server in the middle of a test.
        _ = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                lock (output) output.AppendLine(line);
            }
        });
    }

    [GeneratedRegex("Tumble online service on (http://127\\.0\\.0\\.1:[0-9]+)")]
    private static partial Regex Banner();
}
