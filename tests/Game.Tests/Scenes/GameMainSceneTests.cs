/*
 * Loads the play scene into a headless world with the repository's own content and checks what is
 * there before and after the first frames. Tests that need a board go through Play, which saves a
 * stage number, registers the game, loads the scene and hands back the StageSystem found on the
 * controller. Nothing advances until a test steps a HeadlessHost, so assertions made straight
 * after Play see the state left by the load alone. xUnit builds a new instance for each case, so
 * the world and its log are not shared between cases.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Menus;
using Tumble.Game.Play;
using Tumble.Game.Look;
using Tumble.Game.Scenes;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Tests.Scenes;

public class GameMainSceneTests
{
    private readonly World world = new();
    private readonly MemoryLogSink log = new();

    public GameMainSceneTests()
    {
        // The sink goes in before the content loader is made from the same log, so messages
        // written while the loader is set up are captured too.
        world.Log.AddSink(log);
        world.Assets = RepoContent.Loader(world.Log);
    }

    /// <summary>
    /// The stage number must be in the store before the scene loads, because it is read during the
    /// load. Null leaves the key unset, which stands for a player with no saved stage.
    /// </summary>
    private StageSystem Play(int? stageNo)
    {
        if (stageNo != null) world.Store.SetInt("StageNo", stageNo.Value);
        GameBootstrap.Register(world);
        world.Scenes.LoadNow(Names.GameMain);
        var controller = world.FindWithTag("GameController")!;
        return controller.GetComponent<StageSystem>()!;
    }

    /// <summary>
    /// With no saved number, with 0 and with 99 the result is stage 1 and its start at (2,2). Stage
    /// 3 starts at (1,1), so a fallback taken by mistake would show in both the number and the
    /// position.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 2, 2)]
    [InlineData(0, 1, 2, 2)]
    [InlineData(3, 3, 1, 1)]
    [InlineData(99, 1, 2, 2)]
    public void PlaysTheSavedStageOrFallsBackToStageOne(int? stageNo, int stage, int startX, int startY)
    {
        var flow = Play(stageNo);

        Assert.Equal(stage, flow.NowStage);
        Assert.Equal($"{startX},{startY}", flow.map.startPoint.ToString());
        // A board cell (x,y) lies at world (x,0,y): rows run along z and the height stays 0.
        Assert.Equal(new Vector3(startX, 0, startY), world.Find("Dice")!.Transform.Position);
        // No frame has been stepped yet, so the mode is still the one set by the load.
        Assert.Equal(StageSystem.GameMode.Stage1st, flow.gameMode);
        // The loader notes a missing stage text; the fallback itself is silent.
        Assert.All(log.Lines, line => Assert.StartsWith("Asset not found: s", line));
    }

    [Fact]
    public void TheBoardIsBuiltUnderTheControllerAndTheDieStandsApart()
    {
        var flow = Play(1);
        var die = world.Find("Dice")!;
        Assert.NotEmpty(flow.Transform.Children);
        Assert.Null(die.Transform.Parent);
        // This is the exit for an ordinary stage; a stage from the editor replaces it with
        // "MakeLevel", as a later test checks.
        Assert.Equal("stageSelect", flow.GetComponent<GameSystem>()!.NextScene);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(10)]
    public void TheDieModelShowsTheStartFacesUpAndFront(int stageNo)
    {
        var flow = Play(stageNo);
        new HeadlessHost(world).Step(2);
        var model = world.Find("DiceModel")!.Transform;

        // startMe.x is the face on top and startMe.y the face in front. Turning the unrotated
        // normal of each face by the model's rotation must give up (+y) and front (-z). Faces 1
        // and 2 already point there without a turn, so other pairs are what really exercise the
        // rotation.
        AssertNear(Vector3.UnitY, Vector3.Transform(FaceNormal(flow.map.startMe.x), model.Rotation));
        AssertNear(-Vector3.UnitZ, Vector3.Transform(FaceNormal(flow.map.startMe.y), model.Rotation));
    }

    [Fact]
    public void TheModeWaitsOneFrameAfterTheLoadThenAcceptsFlicks()
    {
        // The expected run is Stage1st after the load, Wait1st after one step and Wait after two.
        // The third step shows that Wait is kept while there is no input.
        var flow = Play(null);
        var host = new HeadlessHost(world);

        host.Step();
        Assert.Equal(StageSystem.GameMode.Wait1st, flow.gameMode);
        host.Step();
        Assert.Equal(StageSystem.GameMode.Wait, flow.gameMode);
        host.Step();
        Assert.Equal(StageSystem.GameMode.Wait, flow.gameMode);
    }

    [Fact]
    public void TheCameraFollowsTheDieAtItsFixedOffsetSeeingPlusZUpperRight()
    {
        Play(3);
        new HeadlessHost(world).Step();

        var camera = world.MainCamera!;
        var die = world.Find("Dice")!.Transform.Position;
        Assert.Equal("Main Camera", camera.GameObject.Name);
        // For stage 3 the die is at (1,0,1), which puts the camera at (11,9,-9).
        AssertNear(die + new Vector3(10, 9, -10), camera.Transform.Position);
        // Comparing projected neighbours fixes the view direction without naming angles. Screen y
        // grows upwards here, so +z lands up and right of the die, and +x down and right.
        var centre = camera.WorldToScreenPoint(die);
        var plusZ = camera.WorldToScreenPoint(die + Vector3.UnitZ);
        var plusX = camera.WorldToScreenPoint(die + Vector3.UnitX);
        Assert.True(plusZ.X > centre.X && plusZ.Y > centre.Y, $"+z at {plusZ}");
        Assert.True(plusX.X > centre.X && plusX.Y < centre.Y, $"+x at {plusX}");
    }

    /// <summary>At the start of every shipped stage the die and the goal show between the HUD and the picker, inside the window.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void TheDieAndTheGoalShowInThePlayArea(int stageNo)
    {
        var flow = Play(stageNo);
        new HeadlessHost(world).Step(2);
        // The collected draws are thrown away; the pass is run for its effect on the world before
        // the rectangles are read.
        world.CollectDraws(new DrawList());

        // The lowest edge among the flick icons is the upper limit. Starting from the largest
        // float lets the first icon replace it.
        float top = float.MaxValue;
        foreach (var icon in world.Find("Flicks")!.Transform.Children)
            top = MathF.Min(top, icon.GameObject.GetComponent<RectTransform>()!.ScreenRect.Y);
        // Using the height as the lower limit relies on the picker resting on the bottom edge of
        // the screen.
        float bottom = world.Find("DiceSelect")!.GetComponent<RectTransform>()!.ScreenRect.Height;
        var camera = world.MainCamera!;
        AssertInPlayArea("die", camera.WorldToScreenPoint(world.Find("Dice")!.Transform.Position));
        // Counting goals keeps the loop from passing on a board where none was found, and also
        // rejects a second goal.
        int goals = 0;
        // mapdata is a list of columns, so x picks the outer list and y the cell within it.
        for (int x = 0; x < flow.map.mapdata.Count; x++)
        for (int y = 0; y < flow.map.mapdata[x].Count; y++)
        {
            if (!flow.map.IsGoal(new iVector2(x, y))) continue;
            goals++;
            AssertInPlayArea("goal", camera.WorldToScreenPoint(new Vector3(x, 0, y)));
        }
        Assert.Equal(1, goals);

        void AssertInPlayArea(string what, Vector3 p) =>
            Assert.True(p.X > 0 && p.X < world.Screen.Width && p.Y > bottom && p.Y < top,
                $"{what} at {p}, play area x 0..{world.Screen.Width}, y {bottom}..{top}");
    }

    [Fact]
    public void AnEditorStagePlaysAsStageZeroAndLeadsBackToTheEditor()
    {
        // The text must be in place before Play, since the board is read during the scene load. It
        // then wins over the saved stage 5: the number becomes 0, and the 01 in column 1 of row 1
        // puts the die at (1,0,1).
        MapStatic.GiveOwn(world).Text = "3 1 2\n00 00 00 00\n00 01 03 00\n00 00 00 00\n";
        var flow = Play(5);
        Assert.Equal(0, flow.NowStage);
        Assert.Equal(new Vector3(1, 0, 1), world.Find("Dice")!.Transform.Position);
        Assert.Equal("MakeLevel", flow.GetComponent<GameSystem>()!.NextScene);
    }

    [Fact]
    public void TheReportDescribesStageModeFlicksAndDieCell()
    {
        var flow = Play(3);
        new HeadlessHost(world).Step(2);

        var report = GameReport.Describe(world);
        Assert.Equal(3, report["stage"]);
        Assert.Equal("Wait", report["mode"]);
        Assert.Equal(flow.map.diceCount, report["flicks"]);
        // The cell is reported as column then row.
        Assert.Equal(new[] { 1, 1 }, report["dieCell"]);
    }

    /// <summary>
    /// No scene is loaded here, so the report has to cope with a world that has no controller.
    /// </summary>
    [Fact]
    public void TheReportOfASceneWithoutStageFlowIsEmpty() =>
        Assert.All(GameReport.Describe(world).Values, Assert.Null);

    /// <summary>
    /// Outward normals of the unrotated die. Opposite faces add up to seven: 1 and 6 on y, 2 and 5
    /// on z, 3 and 4 on x. The last arm serves face 6, but would also take any number outside 1 to
    /// 5.
    /// </summary>
    private static Vector3 FaceNormal(int face) => face switch
    {
        1 => Vector3.UnitY,
        2 => -Vector3.UnitZ,
        3 => -Vector3.UnitX,
        4 => Vector3.UnitX,
        5 => Vector3.UnitZ,
        _ => -Vector3.UnitY,
    };

    /// <summary>
    /// Rotated vectors and camera positions carry float rounding, so closeness is tested instead of
    /// equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
