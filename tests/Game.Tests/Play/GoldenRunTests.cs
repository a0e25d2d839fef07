/*
 * Replays the stored tries on the play scene and compares each result, as text, with its line in
 * the table. Play does the work for both checking and recording: it builds a fixture, rolls the
 * flicks with their designs, notes the state after each and adds the end totals. Record feeds it
 * the solver's run for each stage and then tries drawn from fixed seeds. Play also sends the
 * finished try through its run text and RunReplay, so the scene must agree with the rules as well
 * as with the table.
 */
using Tumble.Engine;
using Tumble.Game.Collection;
using Tumble.Game.Motion;
using Tumble.Rules;
using Tumble.Rules.Solving;
using Tumble.Stage;
using Tumble.Tests.Golden;
using static Tumble.Tests.Golden.GoldenRuns;
using Flick = Tumble.Tests.Golden.GoldenRuns.Flick;

namespace Tumble.Game.Tests.Play;

/// <summary>
/// The play scene plays every try of the golden table exactly as it was recorded: the optimal run of
/// each shipped stage and hundreds of seeded random tries with every kind of design. With
/// TUMBLE_GOLDEN_RECORD=1 it records the table instead (only ever from a build known to be right).
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class GoldenRunTests
{
    /// <summary>
    /// Matters only when recording, where the seeds run from 1 to this number; a check plays
    /// whatever the table holds.
    /// </summary>
    private const int RandomTries = 320;

    [Fact]
    public void ThePlaySceneGivesTheGoldenTable()
    {
        // A recording run goes on to the comparison, so it also shows that the new table can be
        // played a second time with the same results.
        if (Environment.GetEnvironmentVariable("TUMBLE_GOLDEN_RECORD") == "1") Record();
        var faults = new List<string>();
        foreach (var golden in Load())
        {
            var played = Play(golden.Stage, golden.Flicks);
            // Differences are collected rather than thrown at once, so the message can give the
            // total along with the first five.
            if (played.ToString() != golden.ToString()) faults.Add($"expected {golden}\n     got {played}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(5)) + $"\n({faults.Count} tries differ)");
    }

    private static void Record()
    {
        var stages = RepoContent.StageFiles().ToArray();
        var solver = new StageSolver();
        var tries = new List<Try>();
        // One entry longer than the stage list, so that it is indexed by stage number: stage 1 is
        // stages[0] but flickCounts[1].
        var flickCounts = new int[stages.Length + 1];
        for (int stage = 1; stage <= stages.Length; stage++)
        {
            Assert.True(solver.TrySolve(System.IO.File.ReadAllText(stages[stage - 1]), out var solution, out var error), error);
            flickCounts[stage] = solution!.FlicksAllowed;
            // The solver's flicks are all played with design 0.
            tries.Add(Play(stage, solution.Flicks.Select(f => new Flick(0, (int)f.Direction, f.Power)).ToList()));
        }
        for (int seed = 1; seed <= RandomTries; seed++)
        {
            // Reads the flick counts through the callback, so the loop over the stages has to fill
            // them first.
            var (stage, flicks) = RandomTry(seed, stages.Length, s => flickCounts[s]);
            tries.Add(Play(stage, flicks));
        }
        Directory.CreateDirectory(Path.GetDirectoryName(GoldenRuns.File)!);
        System.IO.File.WriteAllLines(GoldenRuns.File,
            ["# stage | flicks: design direction power-bits | per flick: cells rest-cell reason face points stars coins flicks-left mode | end: mode final coins status coin-total"
             , .. tries.Select(t => t.ToString())]);
    }

    /// <summary>Plays the flicks on the real play scene until the try ends; flicks after its end are not played.</summary>
    public static Try Play(int stage, IReadOnlyList<Flick> flicks)
    {
        using var f = new PlayFixture(stage, before: world =>
        {
            // Units of every counted design, so no flick runs out of its design.
            for (int steps = 1; steps <= 6; steps++) world.Store.SetInt($"D{steps}", 999);
        });
        var designs = new Dictionary<int, DiceHaveCounter>();
        var played = new List<Flick>();
        var results = new List<FlickResult>();
        foreach (var flick in flicks)
        {
            if (f.Stage.gameMode == Tumble.Game.Play.StageSystem.GameMode.Result) break;
            f.UntilWaiting();
            // Set once the die waits and before the roll, so that this flick is played with its
            // own design.
            f.Cube.DHC = Design(f.World, designs, flick.Design);
            // Kept to record what the flick itself earned: 120 points before and 150 after give
            // 30.
            int before = f.Counters.Point;
            f.Cube.Roll(Direction(flick.Direction), flick.Power);
            // A stopped cube is not enough: the stage must also be waiting or showing its result
            // before the counters are read. The wait ends after 2000 frames.
            Assert.True(f.Host.RunUntil(() => f.Cube.moveMode == EMoveMode.eStop &&
                f.Stage.gameMode is Tumble.Game.Play.StageSystem.GameMode.Wait or Tumble.Game.Play.StageSystem.GameMode.Result, 2000),
                "the die never came to rest");
            var cell = f.DieCell;
            played.Add(flick);
            results.Add(new FlickResult(f.Cube.StepCount, cell.x, cell.y, f.Cube.StopReason.ToString(), f.Counters.Point - before,
                f.Counters.Point, f.Stage.StarFlags, f.Counters.CoinNum, f.Counters.DiceCount, f.Stage.gameMode.ToString()));
        }
        AssertTheRecordedRunReplaysAsShown(f, stage);
        // A try can also end with the die away from the goal; its final points are then recorded
        // as 0.
        bool cleared = f.Stage.gameMode == Tumble.Game.Play.StageSystem.GameMode.Result && f.Stage.map.IsGoal(f.DieCell);
        var end = new End(f.Stage.gameMode.ToString(), cleared ? f.Counters.CalcPoint : 0, f.Counters.CoinNum,
            f.Store.GetInt(SaveKeys.Stage(stage)), f.Store.GetInt(SaveKeys.Coin));
        // Holds the flicks actually played, which may be fewer than were passed in.
        return new Try(stage, played, results, end);
    }

    // The run the play scene kept of the try, as text and back, replays to what the scene showed.
    private static void AssertTheRecordedRunReplaysAsShown(PlayFixture f, int stage)
    {
        var text = GoldenRuns.StageText(stage);
        Assert.True(Tumble.Stage.StageText.Parse(text, TileRules.Lookup(), out var parsed, out var error), error);
        var board = new StageBoard(parsed, TileRules.Lookup());
        // Going through text and back checks that the written form loses nothing the replay needs.
        Assert.True(Run.TryParse(f.Stage.Try!.ToRun().ToText(), out var run, out error), error);
        Assert.True(new RunReplay().TryReplay(board, run, out var result, out error), error);
        // The replay numbers cells row by row, so the cell is turned into the scene's "x,y" text
        // first: on a board 11 wide, cell 14 becomes "3,1".
        Assert.Equal((f.Counters.Point, f.Stage.StarFlags, f.Counters.CoinNum, f.Counters.DiceCount, f.Counters.CalcPoint, f.DieCell.ToString()),
            (result!.Points, result.StarFlags, result.Coins, result.FlicksLeft, result.FinalPoints, $"{result.DieCell % board.Width},{result.DieCell / board.Width}"));
    }

    private static DiceHaveCounter Design(World world, Dictionary<int, DiceHaveCounter> made, int design)
    {
        // A counter is reused within a try only while its object is alive; a destroyed one is
        // replaced under the same design number.
        if (made.TryGetValue(design, out var counter) && counter.IsAlive()) return counter;
        counter = new GameObject(world, $"design {design}").AddComponent<DiceHaveCounter>();
        counter.Dice = DiceSelect.DiceSet[design];
        return made[design] = counter;
    }
}
