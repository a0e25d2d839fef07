/*
 * Follows a run from the solver to the service and back out to a viewer, each test with a
 * LiveService and Players of its own. The first test leaves verification off and looks only at a
 * refused display name. The second turns it on and depends on its order: submit the run, vote with
 * the id that comes back, then read the best runs and the leaderboard.
 */
using Tumble.Platform;
using Tumble.Rules;
using Tumble.Rules.Solving;
using Tumble.Stage;

namespace Tumble.Cloud.Tests;

/// <summary>The runs client against the real service with verification on: a run sent, the vote that names it, the best runs and one to watch.</summary>
public sealed class RunClientTests
{
    /// <summary>
    /// Solves a shipped stage from content/ for a run the service can verify. The numbers below
    /// rest on it: the run for s01 scores 12, so a change to that stage's text or to the solver may
    /// change them.
    /// </summary>
    private static Run BestRun(string stage)
    {
        // Climbs from the test's output folder to the one that holds Tumble.slnx, so the build
        // configuration does not matter.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(folder!.FullName, "Tumble.slnx"))) folder = folder.Parent;
        Assert.True(new StageSolver().TrySolve(File.ReadAllText(Path.Combine(folder.FullName, "content", stage + ".txt")), out var solution, out string error), error);
        return solution!.Run!;
    }

    [Fact]
    public async Task ANameTheServiceRefusesLeavesItsOwnAndPlayGoesOn()
    {
        await using var service = await LiveService.StartAsync();
        using var player = new Player(Task.FromResult(service.Address), displayName: "<b>Ada</b>");
        // Sign-up completes although the name is refused; the refusal shows only in the player's
        // log.
        Assert.Equal(AuthOutcome.Completed, (await player.SignUpAsync($"named-{Guid.NewGuid():N}@test.invalid")).Outcome);
        Assert.Contains(player.Log, line => line.Contains("display name \"<b>Ada</b>\" was refused", StringComparison.Ordinal));
        Assert.Equal(TransactionOutcome.Committed, await player.VoteAsync("score/s01/12", "named-vote"));
    }

    [Fact]
    public async Task ARunGoesInTheVoteNamesItAndAnyoneCanWatchTheBest()
    {
        await using var service = await LiveService.StartAsync(requireVerifiedRuns: true);
        using var player = new Player(Task.FromResult(service.Address), displayName: "Ada");
        Assert.Equal(AuthOutcome.Completed, (await player.SignUpAsync($"runner-{Guid.NewGuid():N}@test.invalid")).Outcome);
        string run = BestRun("s01").ToText();

        // The run is sound but the score claimed with it is one too high; the refusal names the 12
        // the service found.
        var refused = await player.SubmitRunAsync("s01", run, 13);
        Assert.Equal(RunOutcome.Refused, refused.Outcome);
        Assert.Contains("finalScore 12", refused.Error, StringComparison.Ordinal);
        var verified = await player.SubmitRunAsync("s01", run, 12);
        Assert.Equal(RunOutcome.Verified, verified.Outcome);

        // Three votes on one entry, each with its own key so that none passes for a retry of
        // another. Without a run the vote is refused, with the verified run it commits, and the
        // same run cannot back a second vote.
        Assert.Equal(TransactionOutcome.Refused, await player.VoteAsync("score/s01/12", "no-run"));
        Assert.Equal(TransactionOutcome.Committed, await player.VoteAsync("score/s01/12", "with-run", verified.RunId));
        Assert.Equal(TransactionOutcome.Refused, await player.VoteAsync("score/s01/12", "run-again", verified.RunId));

        // Anyone, signed in or not, reads the best runs and watches one.
        using var watcher = new Player(Task.FromResult(service.Address));
        // The watcher never signs up, so this read and the next go without an account.
        var page = await Player.Answer<BestRunsPage?>(done => watcher.Client.Runs.LoadBest("s01", 5, done));
        var top = Assert.Single(page!.Top);
        Assert.Equal((1, verified.RunId!.Value, 12L), (top.Rank, top.RunId, top.FinalScore));
        // The name from the player's settings went to the service at sign-up.
        Assert.Equal("Ada", top.DisplayName);
        var watched = await Player.Answer<WatchedRun?>(done => watcher.Client.Runs.LoadRun(top.RunId, done));
        Assert.Equal(("s01", run, top.DisplayName), (watched!.Stage, watched.Run, watched.DisplayName));
        // An id that no run has is answered with null, not with an error.
        Assert.Null(await Player.Answer<WatchedRun?>(done => watcher.Client.Runs.LoadRun(999_999, done)));

        // The total the service summed from the verified run, shown by the name.
        var board = await Player.Answer<LeaderboardPage?>(done => player.Client.Games.LoadLeaderboard("leaderboard_total_score", 10, done));
        // One verified run of 12 makes the total; the refused claim of 13 adds nothing.
        Assert.Equal((1, "Ada", 12L), (board!.Top[0].Rank, board.Top[0].DisplayName, board.Top[0].Score));
        Assert.Equal(12L, board.Own!.Score);
    }
}
