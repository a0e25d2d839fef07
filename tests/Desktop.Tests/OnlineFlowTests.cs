using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumble.Server;

namespace Tumble.Desktop.Tests;

/// <summary>
/// The real executable against a standalone service on 127.0.0.1: a clear made while the service is
/// down completes, waits on disk, and its vote arrives once the service is back.
/// </summary>
public sealed class OnlineFlowTests
{
    private const float FrameTime = 1f / 60f;
    private static readonly string FixedStep = FrameTime.ToString("R", CultureInfo.InvariantCulture);
    /// <summary>
    /// 100 pixels left of and below (270, 480), leaving room for the drag toward the upper right.
    /// </summary>
    private static readonly Vector2 FlickFrom = new(170, 380);

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static RunResult Headless(string dataDir, string url, int frames, params string[] more) =>
        TumbleProcess.Run(false, [.. more, "--headless", "--data-dir", dataDir, "--online-url", url, "--fixed-step", FixedStep,
            "--frames", frames.ToString(CultureInfo.InvariantCulture)]);

    [Fact]
    public async Task AClearWhileTheServiceIsDownCompletesAndItsVoteArrivesOnceItIsBack()
    {
        using var temp = new TempFolder();
        string url = $"http://127.0.0.1:{FreePort()}";
        var script = new InputScript();
        long released = script.Flick(10, FlickFrom, FlickFrom + InputScript.UpperRightDrag(5f, FrameTime, 540));
        string data = temp.File("player");

        var clear = Headless(data, url, (int)released + 150, "--scene", "gameMain", "--input-script", script.Save(temp.File("clear.txt")), "--report", temp.File("clear.json"));

        using (var report = JsonDocument.Parse(File.ReadAllText(temp.File("clear.json"))))
            Assert.True(report.RootElement.GetProperty("mode").GetString() == "Result", clear.ToString());
        Assert.Single(File.ReadAllLines(Path.Combine(data, OnlineWiring.VotesFile)));

        var options = new ServerOptions { DataDir = temp.File("service") };
        await using var service = await OnlineService.StartAsync(options, url, logging: _ => { });
        using var http = new HttpClient { BaseAddress = new Uri(url + "/") };
        JsonNode? votes = null;
        string queue = Path.Combine(data, OnlineWiring.VotesFile);
        // A run can end between the service's count and the queue's removal of the line; the next one
        // sends it again under its key, which must not count it twice.
        for (int attempt = 0; attempt < 5 && (votes == null || File.ReadAllLines(queue).Length > 0); attempt++)
        {
            var back = Headless(data, url, 400_000, "--scene", "stageSelect");
            Assert.True(back.ExitCode == 0, back.ToString());
            votes = JsonNode.Parse(await http.GetStringAsync("db/score/s01.json"));
        }

        var entry = Assert.Single(votes!.AsObject());
        Assert.Equal(1, (long)entry.Value!["Count"]!);
        Assert.Empty(File.ReadAllLines(queue));
    }
}
