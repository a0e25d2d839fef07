using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Play;
using Tumble.Game.Progress;
using Tumble.Rules;

namespace Tumble.Game.Tests.Play;

/// <summary>The landing preview shows where a drag, let go, brings the die to rest and what face it then shows.</summary>
[Collection(ProcessWideState.Name)]
public sealed class LandingPreviewTests
{
    private static LandingPreview Preview(PlayFixture f) => f.World.Find("LandingPreview")!.GetComponent<LandingPreview>()!;

    /// <summary>Presses and drags for four frames at about this power: the preview now shows what letting go gives.</summary>
    // The roll controller measures over its four queued positions, three steps apart.
    private static Vector2 Aim(PlayFixture f, float power, Vector2 direction) => f.Drag(f.StepFor(power * 4 / 3, direction));

    // Screen diagonals (x right, y up) with a power each, flicked one after another from where the die rests.
    private static readonly (float X, float Y, float Power)[] Drags =
    [
        (1, 1, 2.7f), (1, -1, 3.3f), (-1, 1, 3.8f), (1, 1, 4.4f), (-1, -1, 2.9f),
        (1, -1, 5f), (-1, 1, 3.1f), (1, 1, 3.6f), (-1, -1, 4.1f), (1, -1, 2.6f),
    ];

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(12)]
    [InlineData(21)]
    [InlineData(30)]
    public void EveryDragRestsTheDieOnTheCellAndFaceThePreviewShowed(int stageNo)
    {
        using var f = new PlayFixture(stageNo: stageNo);
        var preview = Preview(f);
        foreach (var (x, y, power) in Drags)
        {
            if (f.Stage.Try!.Ended) break;
            var end = Aim(f, power, new Vector2(x, y));
            Assert.True(preview.Showing);
            var shown = preview.Outcome;
            Assert.Equal(f.Stage.Try.DieCell, shown.StartCell);

            f.Host.Up(end);
            f.Host.Step(1);
            Assert.True(f.Host.RunUntil(() => f.Cube.moveMode == EMoveMode.eStop &&
                f.Stage.gameMode is StageSystem.GameMode.Wait or StageSystem.GameMode.Result, 600));
            var board = f.Stage.Try.Board;
            Assert.Equal((shown.StopCell % board.Width, shown.StopCell / board.Width), (f.DieCell.x, f.DieCell.y));
            Assert.Equal(shown.Face, f.Face.GetDiceMe());
            Assert.False(preview.Showing);
        }
    }

    [Fact]
    public void TheGaugeMarksRiseAndTheSettingTurnsThePreviewOff()
    {
        using var f = new PlayFixture(stageNo: 1);
        var preview = Preview(f);
        var end = Aim(f, 3.2f, new Vector2(1, 1));
        Assert.True(preview.Showing);
        Assert.True(preview.MarkCount >= 2);
        for (int i = 1; i < preview.MarkCount; i++) Assert.True(preview.Marks[i] > preview.Marks[i - 1]);
        Assert.True(preview.aim.Ring.ActiveSelf);
        f.Host.Up(end);
        f.Host.Step(1);

        PlayerSettings.SetShowLanding(f.World, false);
        f.Host.RunUntil(() => f.Stage.IsWaitingForFlick && f.Cube.moveMode == EMoveMode.eStop, 600);
        Aim(f, 3.2f, new Vector2(1, 1));
        Assert.False(preview.Showing);
        Assert.False(preview.aim.Ring.ActiveSelf);
    }

    // Frames a direction key is held: the charge, and so the cells, rise with them.
    [Theory]
    [InlineData(1, Key.Up, 30)]
    [InlineData(1, Key.Up, 45)]
    [InlineData(12, Key.Right, 40)]
    [InlineData(21, Key.Left, 50)]
    public void ChargingWithAKeyRestsTheDieWhereThePreviewShowedAsTheKeyIsLetGo(int stageNo, Key key, int frames)
    {
        using var f = new PlayFixture(stageNo: stageNo);
        var keys = new ScriptedKeys();
        f.World.Keyboard.Source = keys;
        var preview = Preview(f);
        f.UntilWaiting();
        keys.Add(f.Host.NextFrame, key, true);
        f.Host.Step(frames);
        Assert.True(preview.Showing);
        var shown = preview.Outcome;
        keys.Add(f.Host.NextFrame, key, false);
        f.Host.Step(2);
        Assert.True(f.Host.RunUntil(() => f.Cube.moveMode == EMoveMode.eStop &&
            f.Stage.gameMode is StageSystem.GameMode.Wait or StageSystem.GameMode.Result, 900));
        var board = f.Stage.Try!.Board;
        Assert.Equal((shown.StopCell % board.Width, shown.StopCell / board.Width), (f.DieCell.x, f.DieCell.y));
        Assert.Equal(shown.Face, f.Face.GetDiceMe());
    }
}
