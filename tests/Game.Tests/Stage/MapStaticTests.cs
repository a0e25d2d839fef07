/*
 * Tests the holder through which the level editor hands its text to the board loader. When the
 * holder has text, LoadMap uses it in place of the named asset and points the controller's
 * GameSystem back to the editor scene. Tests that set text first call GiveOwn for their world,
 * while worlds without one resolve to the single shared holder.
 */
using Tumble.Engine;
using Tumble.Game.Menus;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Tests.Stage;

public sealed class MapStaticTests
{
    private const string EditorBoard = "2 3 1\n00 00 00 00\n00 02 01 00\n00 00 00 00\n";
    private readonly BoardFixture f = new();
    private readonly GameSystem gameSystem;

    public MapStaticTests()
    {
        // The controller carries the tag and a different NextScene beforehand, so the switch to
        // "MakeLevel" is a visible change.
        var controller = new GameObject(f.World, "GameController") { Tag = "GameController" };
        gameSystem = controller.AddComponent<GameSystem>();
        gameSystem.NextScene = "stageSelect";
    }

    [Fact]
    public void TheHolderIsOneInstanceStartingEmpty()
    {
        Assert.Same(MapStatic.GetInstance(), MapStatic.GetInstance());
        Assert.Same(MapStatic.GetInstance(), MapStatic.Of(new World()));
        // The shared holder lives as long as the process, so text written into it by any test
        // would break this check.
        Assert.Equal("", MapStatic.GetInstance().Text);
    }

    [Theory]
    [InlineData("s01")]
    [InlineData("s42")]
    public void TheEditorsTextWinsWhateverTheNameAndLeadsBackToTheEditor(string name)
    {
        f.Assets.Add("s01", BoardFixture.Board);
        // s01 exists with another board and s42 does not exist at all; neither may affect the
        // result.
        MapStatic.GiveOwn(f.World).Text = EditorBoard;

        Assert.True(f.Map.LoadMap(name, f.Parent));

        Assert.Equal(("2,1", "3,1", 2), (f.Map.startPoint.ToString(), f.Map.startMe.ToString(), f.Map.diceCount));
        Assert.Equal("MakeLevel", gameSystem.NextScene);
    }

    [Fact]
    public void AMalformedEditorTextIsLoggedAndStillLeadsBackToTheEditor()
    {
        MapStatic.GiveOwn(f.World).Text = "2 3 1\n00 00\n00 01\n";

        Assert.False(f.Map.LoadMap("s01", f.Parent));

        // The label "editor stage" takes the place of the asset name, since the text did not come
        // from one.
        Assert.StartsWith("editor stage line 3, column 4:", Assert.Single(f.Log.Lines));
        // The way back is set even though the load failed, so the player can return and correct
        // the drawing.
        Assert.Equal("MakeLevel", gameSystem.NextScene);
    }
}
