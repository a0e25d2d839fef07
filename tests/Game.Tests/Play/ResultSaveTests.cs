/*
 * Checks what ResultSave writes to the store and reports to the game service, and that only a
 * clear does either. Most tests load the play scene, set the saved words and counters by hand and
 * call ResultSave directly; the last two reach the end of a try through Stop. The online bests
 * live in the process-wide RankingManager, so the class shares a collection with other users of
 * that state and empties the list after each test.
 */
using Tumble.Engine;
using Tumble.Game.Online;
using Tumble.Platform;
using Tumble.Game.Board;
using Tumble.Stage;
using static Tumble.Stage.EStageClearFlag;

namespace Tumble.Game.Tests.Play;

/// <summary>What a clear saves and reports, driven on the flow of the play scene.</summary>
[Collection(ProcessWideState.Name)]
public sealed class ResultSaveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the recorded calls start out
    /// empty.
    /// </summary>
    private readonly RecordingGameService service = new();

    public void Dispose() => RankingManager.Inst.HighScores.Clear();

    /// <summary>
    /// The service goes in through the before hook, ahead of the registration and loading of the
    /// scene.
    /// </summary>
    private PlayFixture Play(int stageNo = 3) =>
        new(stageNo, before: w => w.Services.Set<IGameService>(service));

    /// <summary>
    /// Packs a stage's saved word: the opened flag, the star flags and the best points.
    /// </summary>
    private static int Status(int stars, int point) => SetMaxPoint(Opened | stars, point);

    /// <summary>
    /// Name, saved word, stars and points of this clear, then the word expected. In the first clear
    /// Star1 and Star3 are stored as Star1 and Star2: the number of stars counts, not which ones
    /// were taken. Stars and best points are kept separately, so a weaker clear lowers neither.
    /// </summary>
    public static TheoryData<string, int, int, int, int> StatusWords() => new()
    {
        { "first clear", NotOpen, Star1 | Star3, 69, Status(Star1 | Star2, 69) },
        { "opened, never cleared", Opened, 0, 12, Status(0, 12) },
        { "fewer stars and points than before", Status(Star1 | Star2 | Star3, 200), Star2, 50, Status(Star1 | Star2 | Star3, 200) },
        { "more points, fewer stars", Status(Star1 | Star2, 40), 0, 80, Status(Star1 | Star2, 80) },
        { "the same points", Status(Star1, 80), Star1 | Star2, 80, Status(Star1 | Star2, 80) },
    };

    [Theory]
    [MemberData(nameof(StatusWords))]
    public void TheStatusWordKeepsTheStarsOpensAndOnlyGrowsTheBest(string save, int old, int starFlags, int calcPoint, int expected)
    {
        using var f = Play();
        f.Store.SetInt("Stage3", old);
        f.Stage.StarFlags = starFlags;
        f.Counters.CalcPoint = calcPoint;

        f.Stage.ResultSave();

        Assert.True(expected == f.Store.GetInt("Stage3"), save);
    }

    [Fact]
    public void TheCoinsAddUpTheNextStageOpensAndTheStoreIsFlushed()
    {
        using var f = Play();
        f.Store.SetInt("Coin", 40);
        f.Store.SetInt("Stage4", Status(Star1, 30));
        f.Counters.CoinNum = 3;
        int flushes = f.Store.FlushCount;

        f.Stage.ResultSave();

        Assert.Equal(43, f.Store.GetInt("Coin"));
        // Stage 4 already had a word, and opening it again must not wipe its star and best.
        Assert.Equal(Status(Star1, 30), f.Store.GetInt("Stage4"));
        Assert.Equal(flushes + 1, f.Store.FlushCount);

        // A second scene with its own store, where stage 6 has no word yet and so becomes just
        // Opened.
        using var fresh = Play(5);
        fresh.Stage.ResultSave();
        Assert.Equal(Opened, fresh.Store.GetInt("Stage6"));
    }

    private const string Total = "score leaderboard_total_score ";

    /// <summary>
    /// Name, online bests, saved words, then the reports expected. The total adds up the saved
    /// bests, as in 50 + 99 + 80 = 229. The last case gives 4 * 10 + 98 = 138, and its fifth
    /// three-star stage also brings the progress report, which comes before the score.
    /// </summary>
    public static TheoryData<string, int[], int[], string[]> Tallies() => new()
    {
        { "no online scores yet", [], [Status(7, 90)], [Total + "0"] },
        { "best on stages 1 and 3, three stars on 1 and 2", [50, 100, 70], [Status(7, 50), Status(7, 99), Status(Star1, 80)], [Total + "229"] },
        // The walk ends at the first stage never opened, whatever follows.
        { "a gap", [10, 10, 10, 10, 10], [Status(7, 20), NotOpen, Status(7, 30), Status(7, 30), Status(7, 30)], [Total + "20"] },
        // Stages past the end of the online list are not counted.
        { "more stages than scores", [10], [Status(7, 20), Status(7, 30)], [Total + "20"] },
        {
            "five three-star stages, best on four of them", [10, 10, 10, 10, 99], [Status(7, 10), Status(7, 10), Status(7, 10), Status(7, 10), Status(7, 98)],
            ["progress get3stars_5 100", Total + "138"]
        },
    };

    [Theory]
    [MemberData(nameof(Tallies))]
    public void TheSavedBestsAreTalliedAgainstTheOnlineBestsAndReported(string save, int[] online, int[] statuses, string[] calls)
    {
        RankingManager.Inst.HighScores.AddRange(online);
        // Stage 9 is cleared, so the tally starts from what was saved before.
        using var f = Play(9);
        for (int i = 0; i < statuses.Length; i++) f.Store.SetInt(SaveKeys.Stage(i + 1), statuses[i]);

        f.Stage.ResultSave();

        // Compares the whole sequence, so an extra report or a changed order fails too.
        Assert.True(calls.SequenceEqual(service.Calls), $"{save}: {string.Join(", ", service.Calls)}");
    }

    [Fact]
    public void AClearPassesOnWhetherItBeatTheSavedBest()
    {
        using var f = Play(1);
        f.Store.SetInt("Stage1", Status(0, 10));
        f.BeginRoll();
        // 30 points beat the saved best of 10, which is what sets high on the panel.
        f.Counters.Point = 30;

        f.Stage.Stop(new iVector2(2, 6));

        Assert.True(f.Stage.ResultPanel!.high);
        Assert.Equal([Total + "0"], service.Calls);
    }

    [Fact]
    public void AGameOverSavesAndReportsNothing()
    {
        using var f = Play(1);
        var saved = f.Store.Snapshot();
        f.BeginRoll();
        // With no flick left, a stop on this cell ends the try as a game over instead of a clear.
        f.Counters.DiceCount = 0;

        Assert.True(f.Stage.Stop(new iVector2(2, 4)));

        Assert.Equal("GameOverPanel", f.Stage.ResultPanel!.GameObject.Name);
        // The whole store is compared, so a write under any key would be noticed.
        Assert.Equal(saved, f.Store.Snapshot());
        Assert.Empty(service.Calls);
    }
}
