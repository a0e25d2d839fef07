using System.Globalization;
using System.Text.Json.Nodes;
using Tumble.Game;
using Tumble.Game.Online;

namespace Tumble.Desktop.Tests;

/// <summary>What a player's data folder still has to send: its waiting votes (and their runs) go out through headless runs of the stage select.</summary>
public static class OnlineDelivery
{
    /// <summary>Headless runs of the stage select (its sign-in sends the votes waiting on disk) before a vote counts as lost.</summary>
    private const int Attempts = 5;

    /// <summary>Runs the stage select headless until the player's votes file is empty and the service counts that score on s01.</summary>
    public static async Task DeliverVotes(string dataDir, string url, HttpClient http, int score, string fixedStep)
    {
        string votes = Path.Combine(dataDir, OnlineWiring.VotesFile);
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var run = TumbleProcess.Run(false, "--headless", "--data-dir", dataDir, "--online-url", url, "--fixed-step", fixedStep,
                "--frames", "400000", "--scene", Names.StageSelect);
            Assert.True(run.ExitCode == 0, run.ToString());
            if (File.Exists(votes) && File.ReadAllLines(votes).Length > 0) continue;
            var entries = JsonNode.Parse(await http.GetStringAsync("db/score/s01.json"))?.AsObject();
            if (entries != null && entries.ContainsKey(score.ToString(CultureInfo.InvariantCulture))) return;
        }
        Assert.Fail($"the vote for {score} never reached the service");
    }
}
