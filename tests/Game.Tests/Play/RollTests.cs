/*
 * Plays flicks on the real scene and checks the resulting cell, the points and flicks counted, and
 * what the tiles did on the way. Most tests use PlayFixture.Flick, which runs until the die rests
 * and the flow waits or has ended. Tests that watch the frames in between script the pointer
 * themselves, and those about single rules call Passing and Stop directly after BeginRoll. A cell
 * is written x,y, where y is the world's z axis. A roll spends its flick on leaving the start
 * cell, and the stop adds the face on top to the points.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Collection;
using Tumble.Game.Motion;
using Tumble.Game.Play;
using Tumble.Game.Board;
using Tumble.Stage;
using static Tumble.Game.Play.StageSystem;

namespace Tumble.Game.Tests.Play;

/// <summary>Flicks on the real play scene: where the die goes, what the stop scores and what the tiles do.</summary>
public class RollTests
{
    // Enough for one cell and not two with the plain design.
    private const float OneCell = 2.8f;

    [Theory]
    [InlineData(1, 1, 0, 1)]     // upper right: +z
    [InlineData(1, -1, 1, 0)]    // lower right: +x
    [InlineData(-1, 1, -1, 0)]   // upper left: −x
    [InlineData(-1, -1, 0, -1)]  // lower left: −z
    public void AFlickRollsTheDieOneCellTowardItsScreenQuadrant(float dx, float dy, int cellX, int cellY)
    {
        using var f = new PlayFixture(board: Boards.Open);
        f.UntilWaiting();
        // Seen from where the camera is before the roll, the target cell lies in the flick's quadrant.
        var camera = f.World.MainCamera!;
        // The die starts on 3,3 on this board. Projecting that cell and its neighbour gives the
        // on-screen direction of the expected move, which ties the table of directions to the
        // actual camera.
        var toward = camera.WorldToScreenPoint(new Vector3(3 + cellX, 0, 3 + cellY)) - camera.WorldToScreenPoint(new Vector3(3, 0, 3));
        Assert.Equal(MathF.Sign(dx), MathF.Sign(toward.X));
        Assert.Equal(MathF.Sign(dy), MathF.Sign(toward.Y));

        f.Flick(f.StepFor(OneCell, new Vector2(dx, dy)));

        Assert.Equal($"{3 + cellX},{3 + cellY}", f.DieCell.ToString());
        Assert.Equal(2, f.Counters.DiceCount);
        // The face read inside the stop is the one on top once the model has snapped.
        Assert.Equal(f.Face.GetDiceMe(), f.Counters.Point);
        Assert.Equal(GameMode.Wait, f.Stage.gameMode);
    }

    [Fact]
    public void TwoFollowedFramesStartNothing()
    {
        using var f = new PlayFixture(board: Boards.Open);
        f.UntilWaiting();

        // Releasing after two moved frames instead of the usual three must not start a roll,
        // though the speed is the same as in the test above.
        f.Flick(f.StepFor(OneCell, Vector2.One), held: 2);

        Assert.Equal("3,3", f.DieCell.ToString());
        Assert.Equal(3, f.Counters.DiceCount);
        Assert.Equal(GameMode.Wait, f.Stage.gameMode);
    }

    /// <summary>
    /// One flick is too slow to leave the cell, the other is strong but runs into the frame. Both
    /// must cost no flick, no points and no unit of the chosen design.
    /// </summary>
    [Theory]
    [InlineData("too weak to leave the start cell", 0.5f, 1, -1)]
    [InlineData("toward the frame", 5f, -1, 1)]
    public void AFlickThatEndsOnItsStartCellCountsNothingAndKeepsTheDesign(string flick, float power, float dx, float dy)
    {
        var audio = new RecordingAudio();
        using var f = new PlayFixture(board: Boards.Corridor, before: w =>
        {
            w.Audio.Backend = audio;
            // The value is a set of bits for the designs owned, here bits 0 and 3; the separate
            // key D3 holds how many units of design 3 are left.
            w.Store.SetInt(SaveKeys.HaveDice, 1 | 1 << 3);
            w.Store.SetInt("D3", 2);
        });
        var picker = f.World.FindWithTag(Names.DiceSelector)!.GetComponent<DiceSelect>()!;
        var d3 = picker.ItemList!.Transform.GetChild(2).GameObject.GetComponent<DiceHaveCounter>()!;
        f.UntilWaiting();
        picker.DiceSelectBtn(d3);
        // Collects each change of mode, which is why the pointer is scripted here: Flick would
        // step past the short states in between.
        var modes = new List<GameMode>();
        f.Host.Down(PlayFixture.FlickFrom);
        var step = f.StepFor(power, new Vector2(dx, dy));
        for (int i = 1; i <= 3; i++) f.Host.Move(PlayFixture.FlickFrom + step * i, i);
        f.Host.Up(PlayFixture.FlickFrom + step * 4, 4);
        for (int i = 0; i < 120; i++)
        {
            f.Host.Step();
            if (modes.Count == 0 || modes[^1] != f.Stage.gameMode) modes.Add(f.Stage.gameMode);
        }

        // The roll started and came back; the flow answered that the stop does not count.
        Assert.True(modes.SequenceEqual([GameMode.Wait, GameMode.Move1st, GameMode.Wait1st, GameMode.Wait]), flick);
        Assert.Equal("1,1", f.DieCell.ToString());
        Assert.Equal((9, 0), (f.Counters.DiceCount, f.Counters.Point));
        Assert.Same(d3, f.Cube.DHC);
        Assert.Equal(2, f.Store.GetInt("D3"));
        // The roll began, but a stop that does not count must not be heard either.
        Assert.DoesNotContain(audio.Played, clip => clip.StartsWith("sound/stop", StringComparison.Ordinal));
    }

    [Fact]
    public void ARollOverTheTilesCollectsTogglesAndUsesThemUp()
    {
        using var f = new PlayFixture(board: Boards.Effects);
        // Coin and one-shot switch are fetched before the flick, because the switch's object is
        // destroyed by the roll.
        var coin = f.Cell(3, 1).item!;
        var once = f.Cell(5, 1).obj!;

        // Along the row from 1,1 lie a star, a coin, switch 1 and the one-shot switch, at x = 2 to
        // 5.
        f.Flick(f.StepFor(5f, new Vector2(1, -1)));

        // The checks below need the die to have passed the last of these tiles, so this fails
        // first, and with the cell, if the roll was too short.
        Assert.True(f.DieCell.x > 5, $"the die stopped at {f.DieCell}");
        Assert.Equal(1, f.Stage.StarFlags);
        Assert.True(f.Cell(2, 1).item!.GetComponent<Animator>()!.GetBool("Get"));
        Assert.True(coin.GetComponent<Animator>()!.GetBool("Get"));
        Assert.True(f.Cell(2, 1).ItemCollected && f.Cell(3, 1).ItemCollected && f.Cell(5, 1).ItemCollected);
        Assert.Equal(1, f.Counters.CoinNum);
        // The blocks stand in the row beside the path, at 2,2 and 3,2, so they tell of the
        // switches without being in the die's way.
        Assert.True(f.Stage.map.IsMovable(new iVector2(2, 2)), "switch 1 lowers its block");
        Assert.True(f.Stage.map.IsMovable(new iVector2(3, 2)), "the one-shot switch lowers its block");
        Assert.True(once.IsDestroyed);
        Assert.Equal(4, f.Counters.DiceCount);
    }

    public static TheoryData<string, int, int, bool, bool> EnteredTwice() => new()
    {
        // A switch works every time, a one-shot switch once.
        { "switch", 4, 1, true, false },
        { "one-shot switch", 5, 1, true, true },
    };

    /// <summary>
    /// Passing is called twice on one cell, which a single straight roll cannot do. The plain
    /// switch toggles its block down and up again; the one-shot switch has no effect the second
    /// time, so its block stays down.
    /// </summary>
    [Theory]
    [MemberData(nameof(EnteredTwice))]
    public void EnteringASwitchTwice(string kind, int x, int y, bool blockDownAfterOne, bool blockDownAfterTwo)
    {
        using var f = new PlayFixture(board: Boards.Effects);
        f.BeginRoll();
        var block = kind == "switch" ? f.Cell(2, 2) : f.Cell(3, 2);

        f.Stage.Passing(new iVector2(x, y));
        Assert.Equal(blockDownAfterOne, block.BlockDown);
        f.Stage.Passing(new iVector2(x, y));
        Assert.Equal(blockDownAfterTwo, block.BlockDown);
    }

    /// <summary>
    /// The stars at 2,1 and 7,1 carry the same bit, so the flags remain 1 after both. The flick
    /// count goes from 5 to 4 once, although two cells were entered.
    /// </summary>
    [Fact]
    public void TwoStarsOfTheSameBitCountAsOneAndOnlyTheFirstCellCostsAFlick()
    {
        using var f = new PlayFixture(board: Boards.Effects);
        f.BeginRoll();

        f.Stage.Passing(new iVector2(2, 1));
        f.Stage.Passing(new iVector2(7, 1));

        Assert.Equal(1, f.Stage.StarFlags);
        Assert.Equal(4, f.Counters.DiceCount);
        Assert.Equal(GameMode.Move, f.Stage.gameMode);
    }

    /// <summary>
    /// The first number is a set of star bits, and the bits set are counted: 3 has two, so 23
    /// points become 23 × 3 = 69, and the coins 1 + 0 + 1 = 2. With 7 there are three, giving 250 ×
    /// 4 = 1000 and 0 + 10 + 1 = 11 coins.
    /// </summary>
    [Theory]
    [InlineData(3, 23, 1, 69, 2)]
    [InlineData(7, 250, 0, 1000, 11)]
    [InlineData(0, 99, 0, 99, 1)]
    public void StoppingOnTheGoalMultipliesThePointsAndEarnsCoins(int starFlags, int point, int coins, int calcPoint, int coinNum)
    {
        using var f = new PlayFixture(stageNo: 1);
        f.BeginRoll();
        // The stop adds the face on top; the rest of the points came from earlier stops.
        f.Counters.Point = point - f.Face.GetDiceMe();
        f.Counters.CoinNum = coins;
        f.Stage.StarFlags = starFlags;

        // Cell 2,6 is the goal of stage 1. The stop is reported there directly, so the die itself
        // does not move.
        Assert.True(f.Stage.Stop(new iVector2(2, 6)));

        Assert.Equal(GameMode.Result, f.Stage.gameMode);
        Assert.Equal(point, f.Counters.Point);
        Assert.Equal(calcPoint, f.Counters.CalcPoint);
        Assert.Equal(coinNum, f.Counters.CoinNum);
        Assert.True(f.Stage.ResultPanel.IsAlive());
        Assert.Same(f.Stage, f.Stage.ResultPanel!.stgsys);
        Assert.Equal(f.Stage.UIcanvas!.Transform, f.Stage.ResultPanel.Transform.Parent);
    }

    [Fact]
    public void AStrongFlickOnStageOneClearsItWithItsFirstFlick()
    {
        using var f = new PlayFixture(stageNo: 1);

        f.Flick(f.StepFor(5f, Vector2.One));

        Assert.Equal("2,6", f.DieCell.ToString());
        Assert.Equal(GameMode.Result, f.Stage.gameMode);
        Assert.Equal(2, f.Counters.DiceCount);
        Assert.Equal(f.Face.GetDiceMe(), f.Counters.Point);
        Assert.Equal(EStageClearFlag.Opened, f.Store.GetInt("Stage1") & EStageClearFlag.Opened);
        // One stored number per stage holds both the clear flag and the points, so each is read
        // out of it separately.
        Assert.Equal(f.Counters.Point, EStageClearFlag.GetPoint(f.Store.GetInt("Stage1")));
        // Clearing stage 1 opens stage 2, whose value is the bare flag because it has no points
        // yet.
        Assert.Equal(EStageClearFlag.Opened, f.Store.GetInt("Stage2"));
        Assert.Equal(f.Counters.CoinNum, f.Store.GetInt("Coin"));
    }

    [Fact]
    public void TheLastFlickOffTheGoalEndsTheTryAndSavesNothing()
    {
        using var f = new PlayFixture(stageNo: 1);
        // Taken after the scene has loaded, so values written during loading do not count as a
        // change.
        var saved = f.Store.Snapshot();

        // Three flicks of one cell each lead from 2,2 to 2,5, one short of the goal, and use up
        // the stage's three flicks.
        for (int i = 0; i < 3; i++) f.Flick(f.StepFor(OneCell, Vector2.One));

        Assert.Equal("2,5", f.DieCell.ToString());
        Assert.Equal(0, f.Counters.DiceCount);
        Assert.Equal(GameMode.Result, f.Stage.gameMode);
        Assert.True(f.Stage.ResultPanel.IsAlive());
        Assert.Equal(saved, f.Store.Snapshot());
    }

    /// <summary>
    /// The chosen design stops the die after three cells, although the flick would carry it
    /// further. One unit is spent by the roll, and the default design is back in place whether or
    /// not units remain.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 0)]
    public void AStopStepDesignStopsAfterItsCountAndTheDefaultReturns(int units, int left)
    {
        var audio = new RecordingAudio();
        using var f = new PlayFixture(board: Boards.Corridor, before: w =>
        {
            w.Audio.Backend = audio;
            w.Store.SetInt(SaveKeys.HaveDice, 1 | 1 << 3);
            w.Store.SetInt("D3", units);
        });
        var picker = f.World.FindWithTag(Names.DiceSelector)!.GetComponent<DiceSelect>()!;
        var items = picker.ItemList!.Transform;
        var d3 = items.GetChild(2).GameObject.GetComponent<DiceHaveCounter>()!;
        f.UntilWaiting();
        picker.DiceSelectBtn(d3);
        Assert.Same(d3, f.Cube.DHC);

        f.Flick(f.StepFor(5f, new Vector2(1, -1)));

        // From 1,1 three steps along x end on 4,1; the sounds below show the same count, three
        // steps and one stop.
        Assert.Equal("4,1", f.DieCell.ToString());
        Assert.Same(picker.defaultDHC, f.Cube.DHC);
        Assert.Equal(0, ((DiceHaveCounter)f.Cube.DHC!).Dice.StopStep);
        Assert.Equal(left, f.Store.GetInt("D3"));
        Assert.Equal(["sound/step_0", "sound/step_0", "sound/step_0", "sound/stop_0"], audio.Played.Where(c => c.StartsWith("sound/st", StringComparison.Ordinal)));
        Assert.Equal("tex/dice_color", f.Die.GetComponentInChildren<MeshRenderer>()!.Material.MainTexture!.Name);
        // The last unit takes its button with it.
        Assert.Equal(left == 0, d3.IsAlive() == false);
    }

    [Fact]
    public void ReloadingDropsARollInProgressWithoutAStop()
    {
        using var f = new PlayFixture(board: Boards.Corridor);
        f.UntilWaiting();
        f.Host.Down(PlayFixture.FlickFrom);
        var step = f.StepFor(5f, new Vector2(1, -1));
        for (int i = 1; i <= 3; i++) f.Host.Move(PlayFixture.FlickFrom + step * i, i);
        f.Host.Up(PlayFixture.FlickFrom + step * 4, 4);
        // Reloads in the middle of the roll, once the first cell has been entered and the flick
        // has been spent.
        Assert.True(f.Host.RunUntil(() => f.Stage.gameMode == GameMode.Move, 60));

        f.Stage.LoadStage();
        // Enough frames for a roll that was still running to move the die or add points, which the
        // checks below would catch.
        f.Host.Step(30);

        Assert.Equal(EMoveMode.eStop, f.Cube.moveMode);
        Assert.Equal("1,1", f.DieCell.ToString());
        // The model is back in the start pose, not turned by the dropped roll.
        Assert.Equal(1, f.Face.GetDiceMe());
        // The face on top alone would not show a turn about the upright axis, so a second
        // direction of the model is checked as well.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, f.Face.Transform.TransformDirection(-Vector3.UnitZ)) < 1e-4f);
        Assert.Equal(0, f.Counters.Point);
        // The flick spent on the dropped roll is given back.
        Assert.Equal(9, f.Counters.DiceCount);
        Assert.Equal(GameMode.Wait, f.Stage.gameMode);
    }

    [Fact]
    public void ACellAheadOffTheBoardStopsTheDieOnItsLastCell()
    {
        using var f = new PlayFixture(board: Boards.Corridor);
        // Open the frame at the end of the corridor, as a board without its frame would be.
        var floor = f.Cell(2, 1).data;
        // Indexed by x, then y. The cell gets plain floor in place of the frame, so the die can
        // roll onto x = 10 and has no cell at all ahead of it there.
        f.Stage.map.mapCellState[10][1] = new CellState { data = floor };

        f.Flick(f.StepFor(5f, new Vector2(1, -1)));
        // A second flick carries the die the rest of the way if the first comes to rest before the
        // end.
        f.Flick(f.StepFor(5f, new Vector2(1, -1)));

        Assert.Equal("10,1", f.DieCell.ToString());
        Assert.Equal(GameMode.Wait, f.Stage.gameMode);
        // Failures are looked for in the log as well, since the position alone would not show an
        // error met while looking past the edge.
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }
}
