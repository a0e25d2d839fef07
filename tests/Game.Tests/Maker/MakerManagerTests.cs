/*
 * Drives the stage editor through an EditorWorld, mostly with simulated presses, drags, keys and
 * clicks, and checks the grid data, the sprites, the camera and the text lines that result. Host
 * queues input for a frame and Step runs the frames, so an effect is read after the step that
 * carries it. Test plays leave the editor for the game scene and come back, with the drawing
 * passed on as stage text in Hand. Many expectations start from the fresh drawing: the start alone
 * at cell 16,16, with 1 on top, 2 in front and 5 flicks.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Maker;
using Tumble.Game.Menus;
using Tumble.Game.Play;
using Tumble.Game.Scenes;
using Tumble.Stage;

namespace Tumble.Game.Tests.Maker;

public sealed class MakerManagerTests
{
    /// <summary>
    /// Ends each line with the platform's line break, the last one included, because the map text
    /// is compared character by character.
    /// </summary>
    private static string Lines(params string[] lines) => string.Concat(lines.Select(l => l + Environment.NewLine));

    [Fact]
    public void AFreshEditorShowsTheStartCellAloneOnTheGridAtItsWorldPositions()
    {
        var e = new EditorWorld();
        var maker = e.Maker;

        Assert.Equal([(16, 16, TileRules.Start)], e.Drawing());
        Assert.Equal(Lines("5 1 2", "00 00 00", "00 01 00", "00 00 00"), maker.CreateMapText());
        // Cells are 0.64 world units apart and cell 16,16 sits at the origin, so index 0 lies at
        // (0 - 16) × 0.64 = -10.24 and index 31 at (31 - 16) × 0.64 = 9.6.
        Assert.Equal(new Vector3(-10.24f, -10.24f, 0f), maker.mapobj[0, 0].Transform.Position);
        Assert.Equal(Vector3.Zero, maker.mapobj[16, 16].Transform.Position);
        Assert.Equal(new Vector3(9.6f, 9.6f, 0f), maker.mapobj[31, 31].Transform.Position, new ApproxVector(1e-4f));
        Assert.Equal(maker.tipDic[TileRules.Start].Sprite, maker.mapobj[16, 16].Sprite);
        Assert.Equal(maker.tipDic[TileRules.Empty].Sprite, maker.mapobj[0, 0].Sprite);
        Assert.True(e.Camera.Orthographic);
    }

    [Fact]
    public void ThePaletteHasAnEntryForEveryTileOfThePlayCatalogueWithItsColour()
    {
        var e = new EditorWorld();
        var catalogue = Tumble.Game.Board.TileCatalogue.Create();
        // The sequences are compared in order, so a palette entry out of place fails just as a
        // missing one does.
        Assert.Equal(catalogue.Select(t => t.Index), e.Maker.tipData.Select(t => t.Index));
        Assert.All(e.Maker.tipData, tip => Assert.NotNull(tip.Sprite));
        // Every kind the game knows has its own look in the palette, never the unknown cell's.
        Assert.All(catalogue, tile => Assert.NotEqual(Tumble.Game.Maker.MakerPalette.UnknownSprite, Tumble.Game.Maker.MakerPalette.SpriteOf(tile)));
        var wall = catalogue.Single(t => t.Index == TileRules.Wall);
        Assert.Equal(wall.Color, e.Maker.tipDic[TileRules.Wall].Color);
    }

    // Up press: from (up, front) to (up', front'). Front press: the same for the front setter.
    [Theory]
    [InlineData(true, 1, 2, 2, 1)]  // up meets front: front goes to 1
    [InlineData(true, 4, 2, 5, 1)]  // 5 + 2 = 7: front goes to 1
    [InlineData(true, 5, 6, 6, 2)]  // up 6 meets front: front goes to 2
    [InlineData(true, 6, 3, 1, 3)]  // wraps to 1, front unharmed
    [InlineData(true, 5, 1, 6, 2)]  // 6 + 1 = 7 and up is 6: front goes to 2
    [InlineData(false, 1, 5, 1, 2)] // 6 is opposite, 1 is equal: both skipped
    [InlineData(false, 3, 2, 3, 5)] // 3 equal, 4 opposite
    [InlineData(false, 2, 6, 2, 1)] // wraps from 7 to 1
    public void TheSettersKeepAPoseTheDieCanTake(bool pressUp, int up, int front, int upAfter, int frontAfter)
    {
        var e = new EditorWorld();
        var (upSetter, frontSetter) = (e.Maker.up!, e.Maker.front!);
        // Both setters are given their values before the click, so the click alone has to resolve
        // a clash. Opposite faces of the die add up to 7, which is why a front equal to the up
        // face, or to 7 minus it, is no pose.
        upSetter.SetNum(up);
        frontSetter.SetNum(front);
        (pressUp ? upSetter : frontSetter).Click();
        Assert.Equal((upAfter, frontAfter), (upSetter.Num, frontSetter.Num));
        Assert.Equal("上" + upAfter, upSetter.text!.Text);
    }

    // 540 × 960: the right strip starts past x 486, the side strip is y 96 to 144, painting needs y 144 or more.
    // 1280 × 720: the tools are one panel over the left 405 pixels, the side strip runs along the bottom
    // 36 pixels right of it and the up-and-down strip along the right 40.5.
    [Theory]
    [InlineData(540, 960, 486f, 480f, 0, true)]
    [InlineData(540, 960, 487f, 480f, 2, false)]
    [InlineData(540, 960, 270f, 144f, 0, true)]
    [InlineData(540, 960, 270f, 143f, 1, false)]
    [InlineData(540, 960, 270f, 96f, 0, false)]
    [InlineData(540, 960, 500f, 120f, 1, false)] // lower right corner: both strips, the side scroll wins
    [InlineData(1280, 720, 800f, 400f, 0, true)]
    [InlineData(1280, 720, 420f, 40f, 0, true)]
    [InlineData(1280, 720, 800f, 20f, 1, false)]
    [InlineData(1280, 720, 1270f, 400f, 2, false)]
    [InlineData(1280, 720, 200f, 400f, 0, false)] // on the tools' panel
    public void TheStripsAndThePaintingBoundsSitWhereTheStripsAreDrawn(int width, int height, float px, float py, int mode, bool paints)
    {
        var e = new EditorWorld(before: w => (w.Screen.Width, w.Screen.Height) = (width, height));
        e.Host.Step();
        var maker = e.Maker;
        var at = new Vector2(px, py);
        // The cell is looked up before the press, under the view the press will meet.
        var cell = maker.GetTapTile(new iVector2(px, py));
        // A wall differs from an empty cell and from the start, so painting any cell of this
        // drawing changes the list that Drawing returns. With an empty tile selected, a press on
        // an empty cell would look like no paint at all.
        maker.ButtonPush(TileRules.Wall);
        var before = e.Drawing();
        e.Host.Down(at);
        e.Host.Step();
        Assert.Equal(mode, maker.mode);
        // Nothing painted anywhere, or the cell under the press.
        Assert.Equal(paints, !e.Drawing().SequenceEqual(before));
        if (paints) Assert.Equal(TileRules.Wall, maker.mapdata[cell.x, cell.y]);
        e.Host.Up(at);
        e.Host.Step();
        // Releasing the pointer ends the scroll; a mode left standing would carry over into the
        // next press.
        Assert.Equal(0, maker.mode);
    }

    [Fact]
    public void GetTapTileMeasuresTheCellsOnScreenAndTruncatesTowardZero()
    {
        var e = new EditorWorld();
        var maker = e.Maker;
        var centre = e.ScreenOf(3, 7);
        Assert.Equal(new iVector2(3, 7), maker.GetTapTile(new iVector2(centre.X, centre.Y)));
        var corner = e.ScreenOf(0, 0);
        // The size of a cell in screen pixels, taken as the distance between the columns of two
        // diagonal neighbours.
        float cell = e.ScreenOf(1, 1).X - corner.X;
        // Less than a cell left of and below the grid still gives column and row 0.
        Assert.Equal(new iVector2(0, 0), maker.GetTapTile(new iVector2(corner.X - cell * 0.9f, corner.Y - cell * 0.9f)));
        // A changed zoom changes the pixels per cell, so the screen point is worked out again and
        // the lookup has to follow the camera's present size.
        e.Camera.OrthographicSize = 4f;
        centre = e.ScreenOf(20, 9);
        Assert.Equal(new iVector2(20, 9), maker.GetTapTile(new iVector2(centre.X, centre.Y)));
    }

    [Fact]
    public void DraggingInAStripScrollsTheViewWithThePointer()
    {
        var e = new EditorWorld();
        var start = e.Camera.Transform.Position;
        // The orthographic size is half the height of the view in world units, so the whole
        // height, twice that, is spread over the screen's pixel rows.
        float worldPerPixel = 2f * e.Camera.OrthographicSize / e.World.Screen.Height;
        e.Host.Down(new Vector2(520, 500));
        e.Host.Move(new Vector2(520, 400), 1);
        e.Host.Up(new Vector2(520, 400), 2);
        e.Host.Step(3);
        // The pointer went down 100 pixels and the camera goes up by the same distance in world
        // units, so the grid appears to move with the pointer. The x position is compared exactly,
        // since this strip must not scroll sideways.
        Assert.Equal(start.Y + 100 * worldPerPixel, e.Camera.Transform.Position.Y, 3);
        Assert.Equal(start.X, e.Camera.Transform.Position.X);

        e.Host.Down(new Vector2(300, 120));
        e.Host.Move(new Vector2(200, 120), 1);
        e.Host.Up(new Vector2(200, 120), 2);
        e.Host.Step(3);
        Assert.Equal(start.X + 100 * worldPerPixel, e.Camera.Transform.Position.X, 3);
        // Both drags crossed the screen with the button down and must not have painted a cell.
        Assert.Equal([(16, 16, TileRules.Start)], e.Drawing());
    }

    [Fact]
    public void PaintingWritesTheSelectedTileOnceAndADragLeavesNoGaps()
    {
        var e = new EditorWorld();
        e.Paint(TileRules.Floor, (10, 12));
        Assert.Equal(TileRules.Floor, e.Maker.mapdata[10, 12]);
        Assert.Equal(e.Maker.tipDic[TileRules.Floor].Sprite, e.Maker.mapobj[10, 12].Sprite);
        // The same tile again changes nothing, so one undo takes the cell back to empty.
        e.Paint(TileRules.Floor, (10, 12));
        e.Maker.Undo();
        Assert.Equal(0, e.Maker.mapdata[10, 12]);
        // Nothing is left to undo after one step back, which shows that the second, identical
        // paint was not recorded.
        Assert.False(e.Maker.History.CanUndo);
        e.Maker.Redo();

        // One frame from column 5 to column 12 of row 20: every cell between is painted.
        e.Maker.ButtonPush(TileRules.Wall);
        // The pointer jumps seven columns between two frames. Painting just the cells where it was
        // seen would leave columns 6 to 11 empty.
        e.Host.Down(e.ScreenOf(5, 20));
        e.Host.Move(e.ScreenOf(12, 20), 1);
        e.Host.Up(e.ScreenOf(12, 20), 2);
        e.Host.Step(3);
        for (int x = 5; x <= 12; x++) Assert.Equal(TileRules.Wall, e.Maker.mapdata[x, 20]);
    }

    [Fact]
    public void APressOnTheEditorsControlsPaintsNothing()
    {
        var e = new EditorWorld();
        var before = e.Drawing();
        // The palette sits over the grid; choosing a tile must not paint the cell beneath it.
        e.World.CollectDraws(new DrawList());
        var swatch = e.World.Find("Canvas")!.Transform.Find("TopPanel")!.Find("Tile" + TileRules.Goal)!.GameObject;
        var rect = swatch.GetComponent<RectTransform>()!.ScreenRect;
        // Presses the middle of the swatch, a point that also lies over the grid.
        e.Press(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        Assert.Equal(TileRules.Goal, e.Maker.SelectedNo);
        Assert.Equal(before, e.Drawing());
    }

    [Fact]
    public void UndoAndRedoByShortcutAndButton()
    {
        var e = new EditorWorld();
        // Two separate paints make two steps of history. The shortcut takes back the later one and
        // the button the earlier one, so both must work on the same history; redo then runs
        // through it in the opposite order.
        e.Paint(TileRules.Floor, (17, 16));
        e.Paint(TileRules.Goal, (18, 16));
        e.Shortcut(Key.Z);
        Assert.Equal(0, e.Maker.mapdata[18, 16]);
        e.Click(MakeLevelScene.UndoCaption);
        Assert.Equal([(16, 16, TileRules.Start)], e.Drawing());
        // The sprite is checked along with the data, since undo has to restore what the cell shows
        // as well as its index.
        Assert.Equal(e.Maker.tipDic[0].Sprite, e.Maker.mapobj[17, 16].Sprite);
        e.Shortcut(Key.Y);
        e.Click(MakeLevelScene.RedoCaption);
        Assert.Equal(TileRules.Goal, e.Maker.mapdata[18, 16]);
        Assert.Equal(e.Maker.tipDic[TileRules.Goal].Sprite, e.Maker.mapobj[18, 16].Sprite);
    }

    [Fact]
    public void TheVerdictLineFollowsTheDrawing()
    {
        var e = new EditorWorld();
        Assert.StartsWith("No goal", e.Maker.verdictText!.Text);
        e.Paint(TileRules.Goal, (17, 16));
        // Two results are in play here. Verdict is the check of the drawing itself and is ready at
        // once, while the text on screen shows LiveVerdict.Working until the solver has answered.
        Assert.StartsWith("Ready to play: start at cell 16,16", e.Maker.Verdict.Line);
        Assert.Equal(LiveVerdict.Working, e.Maker.verdictText.Text);
        e.AwaitVerdict();
        // One cell to the right brings 3 on top.
        Assert.Equal("Clearable in 1 flick, par 3", e.Maker.verdictText.Text);
        e.Paint(TileRules.Empty, (16, 16));
        // A drawing that fails the first check gets its reason without waiting, and no solve may
        // remain under way for it.
        Assert.Equal("Not playable: the board has no Start cell", e.Maker.verdictText.Text);
        Assert.Null(e.Maker.Live.Solving);
    }

    /// <summary>
    /// The cells of a row are added to the fresh drawing, so the start at 16,16 is not listed. In
    /// the second row the wall at 16,17 stands between the start and the star at 16,18 while the
    /// goal is one cell to the right, giving par 3. In the third the goal is two cells away, giving
    /// 6 × 2 = 12.
    /// </summary>
    public static TheoryData<string, (int X, int Y, int Index)[], string> Verdicts => new()
    {
        { "a wall between", [(17, 16, TileRules.Wall), (18, 16, TileRules.Goal)], "No way to the goal in 1 flick" },
        { "a star walled in", [(17, 16, TileRules.Goal), (16, 17, TileRules.Wall), (16, 18, TileRules.Star1)],
          "Clearable in 1 flick, par 3, the star at cell 16,18 out of reach" },
        { "a star on the way", [(17, 16, TileRules.Star1), (18, 16, TileRules.Goal)], "Clearable in 1 flick, par 12, all stars" },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void TheSolversLineSaysWhetherAndHowTheDrawingClears(string why, (int X, int Y, int Index)[] cells, string line)
    {
        // One flick, so the par follows by hand: +x brings 3 on top after one cell and 6 after two, doubled by a star.
        var e = new EditorWorld();
        // Set before the cells are painted, so that the verdict awaited after the last paint is
        // the one for a single flick.
        e.Maker.coin!.Text = "1";
        foreach (var (x, y, index) in cells) e.Paint(index, (x, y));
        e.AwaitVerdict();
        // Compared through Assert.True so that the message can name the case along with the line
        // found.
        Assert.True(line == e.Maker.verdictText!.Text, $"{why}: {e.Maker.verdictText.Text}");
    }

    [Fact]
    public void AChangeDuringTheSolveCallsItOffAndOnlyTheLastDrawingIsAnswered()
    {
        var e = new EditorWorld();
        e.Paint(TileRules.Goal, (17, 16));
        // Steps through the pause that comes before a solve. Without one already running, the
        // changes below would have nothing to call off.
        e.Host.Step(e.PauseFrames);
        var first = e.Maker.Live.Solving;
        Assert.NotNull(first);
        e.Paint(TileRules.Wall, (17, 16));
        // The first drawing had its goal next to the start and clears in 1 flick, while the last
        // has a wall in between and cannot be cleared. A late answer to the first would therefore
        // show as a different line.
        e.Paint(TileRules.Goal, (18, 16));
        Assert.Equal(LiveVerdict.Working, e.Maker.verdictText!.Text);
        e.AwaitVerdict();
        Assert.Equal("No way to the goal in 5 flicks", e.Maker.verdictText.Text);
    }

    [Fact]
    public void TheWheelZoomsAroundThePointer()
    {
        var e = new EditorWorld();
        // The screen point is fixed before the zoom. Cell 20,12 must still lie under it
        // afterwards, to two decimals of a pixel, though the cells around it have grown.
        var at = e.ScreenOf(20, 12);
        float size = e.Camera.OrthographicSize;
        e.Host.Wheel(at, 2f);
        e.Host.Step();
        Assert.True(e.Camera.OrthographicSize < size);
        var after = e.ScreenOf(20, 12);
        Assert.Equal(at.X, after.X, 2);
        Assert.Equal(at.Y, after.Y, 2);
        Assert.Equal(new iVector2(20, 12), e.Maker.GetTapTile(new iVector2(at.X, at.Y)));
    }

    [Fact]
    public void TheGridClearsOnTheFourthPressAndATestPlayRestartsTheCount()
    {
        var e = new EditorWorld();
        e.Paint(TileRules.Goal, (17, 16));
        // The first three presses are merely counted, and the start and the goal both stay. The
        // fourth clears the grid and sets the count back to 0.
        for (int i = 0; i < 3; i++) e.Maker.Clear();
        Assert.Equal(3, e.Maker.clearCount);
        Assert.Equal(2, e.Drawing().Count);

        // The count is at 3 here, so if the test play did not reset it, the next single press
        // would wipe the drawing.
        e.Maker.TestPlay();
        Assert.Equal(0, e.Maker.clearCount);
        e.Host.Step();
        Assert.Equal(Names.GameMain, e.World.Scenes.ActiveScene);
        // In a test play this leads back to the editor instead of the stage list, because the
        // game's next scene is then MakeLevel.
        e.World.FindWithTag(Names.GameController)!.GetComponent<StageSystem>()!.ToStageSel();
        e.Host.Step(2);
        Assert.Equal(Names.MakeLevel, e.World.Scenes.ActiveScene);

        for (int i = 0; i < 3; i++) e.Maker.Clear();
        // The test play filled Hand.Text, and three presses must leave it alone. The fourth
        // empties it together with the grid.
        Assert.NotEqual("", e.Hand.Text);
        e.Maker.Clear();
        Assert.Equal(0, e.Maker.clearCount);
        Assert.Equal([(16, 16, TileRules.Start)], e.Drawing());
        Assert.Equal("", e.Hand.Text);
    }

    [Fact]
    public void ATestPlayRunsTheDrawingAsStageZeroAndReturnsToItRecentred()
    {
        var e = new EditorWorld();
        e.Paint(TileRules.Floor, (17, 16), (18, 16));
        e.Paint(TileRules.Goal, (19, 16));
        e.Paint(TileRules.Star1, (18, 17));
        e.Maker.up!.SetNum(3);
        e.Maker.front!.SetNum(2);
        e.Maker.coin!.Text = "7";
        // Taken before the scene changes, for comparison with what the editor rebuilds from the
        // stage text on its return.
        var drawn = e.Drawing();

        e.Click(MakeLevelScene.PlayCaption);
        Assert.Equal(Names.GameMain, e.World.Scenes.ActiveScene);
        var flow = e.World.FindWithTag(Names.GameController)!.GetComponent<StageSystem>()!;
        // Stage 0 stands for the drawing handed over by the editor. The 7 flicks show that its
        // header was read as well as its cells.
        Assert.Equal(0, flow.NowStage);
        Assert.Equal(7, flow.map.diceCount);
        Assert.Equal(Names.MakeLevel, flow.GetComponent<GameSystem>()!.NextScene);

        flow.ToStageSel();
        e.Host.Step(2);
        Assert.Equal(Names.MakeLevel, e.World.Scenes.ActiveScene);
        // Four columns and two rows drawn: with the frame 6 × 4, placed from (14, 15): one column left of where it was.
        Assert.Equal(drawn.Select(c => (c.X - 1, c.Y, c.Index)), e.Drawing());
        Assert.Equal((3, 2, "7"), (e.Maker.up!.Num, e.Maker.front!.Num, e.Maker.coin!.Text));
        Assert.Equal("上3", e.Maker.up.text!.Text);
        Assert.Equal(e.Maker.tipDic[TileRules.Star1].Sprite, e.Maker.mapobj[17, 17].Sprite);
    }

    [Fact]
    public void LeavingTheEditorKeepsTheDrawingButNoLongerPlaysItInPlaceOfTheChosenStage()
    {
        var e = new EditorWorld();
        e.Paint(TileRules.Goal, (17, 16));
        e.Maker.TestPlay();
        e.Host.Step();
        e.World.FindWithTag(Names.GameController)!.GetComponent<StageSystem>()!.ToStageSel();
        e.Host.Step(2);

        // Leaving by the back button empties Hand.Text. The game scene loaded next then opens
        // stage 2 from the store and has the ordinary exit scene, not the editor.
        e.Click(MakeLevelScene.BackCaption);
        Assert.Equal(Names.StageSelect, e.World.Scenes.ActiveScene);
        Assert.Equal("", e.Hand.Text);
        e.World.Store.SetInt(SaveKeys.StageNo, 2);
        e.World.Scenes.LoadNow(Names.GameMain);
        e.Host.Step();
        var flow = e.World.FindWithTag(Names.GameController)!.GetComponent<StageSystem>()!;
        Assert.Equal(2, flow.NowStage);
        Assert.Equal(GameMainScene.ExitScene, flow.GetComponent<GameSystem>()!.NextScene);

        e.World.Scenes.LoadNow(Names.MakeLevel);
        e.Host.Step();
        // Hand.Text was already empty, so the drawing has to be kept apart from it. With its frame
        // it is 4 columns wide and comes back without a shift.
        Assert.Equal([(16, 16, TileRules.Start), (17, 16, TileRules.Goal)], e.Drawing());

        // The back key leaves the same way.
        e.Keys.Add(e.Host.NextFrame, Key.Escape, true);
        e.Host.Step(2);
        Assert.Equal(Names.StageSelect, e.World.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData("5 1 2\n00 00 00 00\n00 01 03 00\n00 00 00 00\n", 16, 16)] // the four-line example comes back where it was drawn
    [InlineData("5 1 2\r\n\r\n00 00 00\r\n00 01 00\r\n00 00 00\r\n", 16, 16)]
    [InlineData("5 1 2\n00 00 00 00 00 00\n00 01 00 00 03 00\n00 00 00 00 00 00\n", 15, 16)]
    public void TheReaderPlacesTheFramedStageInTheMiddleOfTheGrid(string text, int startX, int startY)
    {
        // The expected places follow from a first column of 16 - (width - 1) / 2 in whole numbers:
        // width 4 gives 15 and width 6 gives 14. The start is one column further in, at 16 and 15.
        // Rows work alike, so height 3 puts the start in row 16.
        var e = new EditorWorld(text);
        Assert.Equal(TileRules.Start, e.Maker.mapdata[startX, startY]);
        // Writing the grid back must give the text that was read, apart from the blank line and
        // the line breaks. The double break is replaced first; after the single ones had become
        // \n, its pattern would no longer match and the blank line would remain.
        Assert.Equal(StageTextWriter.Write(e.Maker.mapdata, "5", 1, 2, "\n"), text.Replace("\r\n\r\n", "\r\n").Replace("\r\n", "\n"));
    }

    [Fact]
    public void AReturningTextThatDoesNotFitKeepsWhatItCanAndSaysWhatItDropped()
    {
        // A row of 36 cells. Placed from column 14 it would run to column 49, well past the right
        // edge of the grid, so its tail has to be dropped.
        var wide = "0" + string.Concat(Enumerable.Repeat(" 02", 35));
        var e = new EditorWorld("x 9 9\n" + wide + "\n00 01 zz 77 00\n");
        var maker = e.Maker;
        Assert.Contains("dropped", maker.logText!.Text);
        Assert.Contains("cells off the grid", maker.logText.Text);
        // The last row sets the width (5): x0 = 14, y0 = 16. An unknown index is kept and shown as unknown.
        Assert.Equal(TileRules.Start, maker.mapdata[15, 17]);
        Assert.Equal(77, maker.mapdata[17, 17]);
        Assert.Equal(maker.unknownTip!.Sprite, maker.mapobj[17, 17].Sprite);
        // The header holds no number for the flicks and a 9 for both faces, so all three fall back
        // to the values of a fresh editor.
        Assert.Equal((1, 2, "5"), (maker.up!.Num, maker.front!.Num, maker.coin!.Text));
    }

    [Fact]
    public void HeaderFacesThatAreNoPoseAreTakenAsTheyAreAndTheVerdictSaysSo()
    {
        var e = new EditorWorld("5 3 3\n00 00 00 00\n00 01 03 00\n00 00 00 00\n");
        Assert.Equal((3, 3), (e.Maker.up!.Num, e.Maker.front!.Num));
        Assert.StartsWith("Not playable: the faces 3 and 3 cannot be", e.Maker.verdictText!.Text);
        // A refused test play loads no scene, so the editor is still the active one after a step.
        e.Maker.TestPlay();
        e.Host.Step();
        Assert.Equal(Names.MakeLevel, e.World.Scenes.ActiveScene);

        // The front setter moves on past 4 (opposite 3) to the first face that makes a pose with the up face.
        e.Maker.front.Click();
        e.Host.Step();
        Assert.Equal((3, 5), (e.Maker.up.Num, e.Maker.front.Num));
        // Nothing was painted since the refusal, so a press on a setter has to start a new verdict
        // by itself.
        Assert.Equal(LiveVerdict.Working, e.Maker.verdictText.Text);
    }

    [Fact]
    public void TestPlayRefusesADrawingThatCouldNotComeBackWhole()
    {
        var e = new EditorWorld();
        // Painted as the grid's own step does: the ends lie outside the view.
        e.Maker.ButtonPush(TileRules.Goal);
        e.Maker.SetMap(new iVector2(0, 16));
        e.Maker.ButtonPush(TileRules.Floor);
        // Columns 0 to 29 make 30, and the start lies in row 16 too, which makes the span 30 × 1.
        e.Maker.SetMap(new iVector2(29, 16));
        e.Maker.TestPlay();
        e.Host.Step();
        Assert.Equal(Names.MakeLevel, e.World.Scenes.ActiveScene);
        Assert.StartsWith("Too large: the drawing spans 30 × 1 cells", e.Maker.logText!.Text);
        // The refusal must come before the drawing is handed over, or Hand would hold a text that
        // the editor had turned down.
        Assert.Equal("", e.Hand.Text);
    }

    [Theory]
    [InlineData("", "5")]
    [InlineData("0", "1")]
    [InlineData("-4", "1")]
    [InlineData("42", "42")]
    public void TheFlickCountStaysAWholeNumberFrom1To99(string typed, string kept)
    {
        var e = new EditorWorld();
        var field = e.Maker.coin!;
        // The text is put in during an edit and judged once the edit has ended. An empty field
        // returns to the default 5, a number below the range is raised to 1, and 42 stays.
        field.ActivateInputField();
        field.Text = typed;
        field.DeactivateInputField();
        Assert.Equal(kept, field.Text);
    }

    /// <summary>
    /// Compares positions by distance, so that rounding in the cell positions does not fail a test.
    /// </summary>
    private sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal can differ in their bits and must still share a hash code,
        /// which a constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
