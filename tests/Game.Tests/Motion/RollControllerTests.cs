using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Collection;
using Tumble.Game.Motion;
using Tumble.Game.Play;

namespace Tumble.Game.Tests.Motion;

/// <summary>The roll controller on a real board, driven by the pointer through the frame loop.</summary>
public class RollControllerTests
{
    // 36 px a frame to the right over three queued frames at 60 fps is 2160 px/s: power 4 on 540 px.
    private static readonly Vector2 PowerFour = new(36, 0);
    private static readonly Vector2 Middle = new(200, 600);

    [Theory]
    [InlineData(0, 5)]
    // Losing 3 a second while tipping and regaining 3 while falling, design 7 keeps its power until blocked.
    [InlineData(7, 10)]
    public void AFlickRollsTheDieAlongTheBoardWithAStepSoundPerCell(int design, int stopsAt)
    {
        var scene = new RollScene(127 | 1 << 7);
        var items = scene.Picker.ItemList!.Transform;
        for (int i = 1; i < items.ChildCount; i++)
        {
            var counter = items.GetChild(i).GameObject.GetComponent<DiceHaveCounter>()!;
            if (DiceSelect.DiceSet.IndexOf(counter.Dice) == design) scene.Picker.SelectDice(counter);
        }
        scene.Flick(Middle, PowerFour);
        Assert.Equal(EMoveMode.eMove, scene.Cube.moveMode);
        Assert.Equal(4f, scene.Cube.power, 2);

        scene.RollToRest();

        Assert.Equal(new Vector3(stopsAt, 0, 1), scene.Die.Transform.Position);
        Assert.Equal(stopsAt - 1, scene.Audio.Played.Count(name => name == "sound/step_0"));
    }

    [Fact]
    public void AStopStepDesignCountsItsCellsDownOnItsTexture()
    {
        var scene = new RollScene(127, ("D3", 2));
        var d3 = scene.Picker.ItemList!.Transform.GetChild(2).GameObject.GetComponent<DiceHaveCounter>()!;
        scene.Picker.SelectDice(d3);
        scene.Flick(Middle, PowerFour);

        var textures = scene.RollToRest();

        Assert.Equal(new Vector3(4, 0, 1), scene.Die.Transform.Position);
        // Rows 2 and 1 count the cells still to go; after the stop the default design is back.
        Assert.Equal(["tex/dice_color_3", "tex/dice_color_2", "tex/dice_color_1", "tex/dice_color"], textures);
    }

    [Fact]
    public void ALoadingStageDropsTheRollWhereItIs()
    {
        var scene = new RollScene();
        scene.Flick(Middle, PowerFour);
        scene.Host.Step(10);
        var at = scene.Die.Transform.Position;

        scene.Stage.gameMode = StageSystem.GameMode.Stage1st;
        scene.Host.Step();

        Assert.Equal(EMoveMode.eStop, scene.Cube.moveMode);
        Assert.Equal(0, scene.Cube.power);
        Assert.Equal(at, scene.Die.Transform.Position);
        Assert.DoesNotContain("sound/stop_0", scene.Audio.Played);
    }

    [Fact]
    public void ADragThatStartsOnThePickerRollsNothing()
    {
        var scene = new RollScene();
        scene.Flick(new Vector2(400, 50), new Vector2(0, 60));
        Assert.False(scene.Cube.capture);
        Assert.Equal(EMoveMode.eStop, scene.Cube.moveMode);
    }
}
