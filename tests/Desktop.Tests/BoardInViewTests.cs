/*
 * Checks for each shipped stage, in three window sizes, that the camera keeps the whole board
 * visible. Each theory row builds one PlayView, which loads the play scene without a window, then
 * moves the die from cell to cell in that same world. After each move Settle steps the frames that
 * let camera and HUD catch up, and only then does Check project the tiles and compare them with
 * the space the HUD leaves free. Failures are collected as text, so one run reports several bad
 * positions.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game;
using Tumble.Game.Board;
using Tumble.Game.Look;
using Tumble.Game.Play;
using Tumble.Game.Scenes;
using Tumble.Stage;
using Tumble.Game.Motion;

namespace Tumble.Desktop.Tests;

/// <summary>
/// The play camera's framing on every shipped stage, computed headless from the camera's own
/// projection: with the die on its start cell and on every other cell it can rest on, every tile
/// lies inside the window and clear of the HUD above and the picker below.
/// </summary>
public sealed class BoardInViewTests
{
    public static TheoryData<int, int, int> StagesAndWindows()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720), (WindowFitTests.On768.Width, WindowFitTests.On768.Height) })
            for (int stage = 1; stage <= ShippedStages; stage++) data.Add(stage, w, h);
        return data;
    }

    /// <summary>
    /// This count serves as the highest stage number, so the stage files must be numbered from 1
    /// without gaps, and no other text file starting with s may lie in the folder.
    /// </summary>
    private static int ShippedStages =>
        Directory.GetFiles(ContentFolder, "s*.txt").Length;

    private static string ContentFolder => Path.Combine(Path.GetDirectoryName(TumbleProcess.Executable)!, "content");

    [Theory]
    [MemberData(nameof(StagesAndWindows))]
    public void TheWholeBoardStaysInViewFromEveryCellTheDieCanRestOn(int stage, int width, int height)
    {
        var play = new PlayView(stage, width, height);
        var failures = new List<string>();
        play.Check("start", failures);
        foreach (var cell in play.RestingCells())
        {
            play.PutDie(cell);
            play.Check($"die on {cell}", failures);
        }
        // Check adds at most one line per die position, so the twelve lines shown stand for twelve
        // different positions.
        Assert.True(failures.Count == 0, $"s{stage:D2} in {width} × {height}:\n" + string.Join('\n', failures.Take(12)));
    }

    /// <summary>The play scene built headless over the shipped content, in a window of the given size.</summary>
    private sealed class PlayView
    {
        private readonly World _world = new();
        private readonly HeadlessHost _host;
        private readonly StageSystem _stage;
        private readonly CameraFit _fit;

        public PlayView(int stage, int width, int height)
        {
            // Window size, assets and stage number are set before LoadNow, because the scene is
            // built from them while it loads.
            _world.Screen.Width = width;
            _world.Screen.Height = height;
            _world.Assets = new ContentAssetLoader(ContentFolder, _world.Log);
            _world.Store.SetInt(SaveKeys.StageNo, stage);
            GameBootstrap.Register(_world);
            _world.Scenes.LoadNow(Names.GameMain);
            _host = new HeadlessHost(_world);
            _stage = _world.FindWithTag(Names.GameController)!.GetComponent<StageSystem>()!;
            // Guards against a silent pass: if the scene had opened another stage, the framing
            // checks would run on the wrong board.
            Assert.Equal(stage, _stage.NowStage);
            _fit = _world.MainCamera!.GetComponent<CameraFit>()!;
            Settle();
        }

        public IEnumerable<iVector2> RestingCells()
        {
            var cells = _stage.map.mapCellState;
            // A switch block counts even while it is not Movable. The iterator is lazy, so the
            // cell states are read between the caller's moves of the die.
            for (int x = 0; x < cells.Count; x++)
                for (int y = 0; y < cells[x].Count; y++)
                    if (cells[x][y].data.Movable || cells[x][y].data.IsSwitchBlock) yield return new iVector2(x, y);
        }

        public void PutDie(iVector2 cell)
        {
            // Board x maps to world X and board y to world Z; the die is set down directly,
            // without a roll.
            _stage.dice!.Transform.Position = new Vector3(cell.x, 0, cell.y);
            Settle();
        }

        // Two frames: the camera follows, the HUD lays out its rows of flicks.
        private void Settle()
        {
            _host.Step(2);
            _world.CollectDraws(new DrawList());
            _host.Step(1);
        }

        public void Check(string where, List<string> failures)
        {
            var camera = _world.MainCamera!;
            // The free part of the window: under every part of the HUD, above the picker; in a window wider
            // than tall, beside the parts that stand in its left or right third.
            float width = _world.Screen.Width, hudBottom = _world.Screen.Height, pickerTop = 0, left = 0, right = width;
            bool landscape = width > _world.Screen.Height;
            var canvas = _world.Find(Hud.CanvasName)!.Transform;
            for (int i = 0; i < canvas.ChildCount; i++)
            {
                var part = canvas.GetChild(i).GameObject;
                if (!part.ActiveInHierarchy) continue;
                var rect = part.GetComponent<RectTransform>()!.ScreenRect;
                if (rect.Width * rect.Height <= 0) continue;
                float centre = rect.X + rect.Width / 2;
                // Screen Y grows upwards, so the picker raises the lower edge and the HUD lowers
                // the upper one. In a 1280 × 720 window, a part centred left of about 427 moves
                // the left edge, one right of about 853 the right edge, and one between them
                // counts as lying above.
                if (part.Name == Names.DiceSelector || part.Name == "DiceSelect") pickerTop = MathF.Max(pickerTop, rect.Y + rect.Height);
                else if (landscape && centre < width / 3) left = MathF.Max(left, rect.X + rect.Width);
                else if (landscape && centre > width * 2 / 3) right = MathF.Min(right, rect.X);
                else hudBottom = MathF.Min(hudBottom, rect.Y);
            }
            var view = new ScreenRect(left, pickerTop, right - left, hudBottom - pickerTop);
            var screen = new ScreenRect(0, 0, _world.Screen.Width, _world.Screen.Height);
            var cells = _stage.map.mapCellState;
            for (int x = 0; x < cells.Count; x++)
                for (int y = 0; y < cells[x].Count; y++)
                {
                    if (cells[x][y].data.Tile == null) continue;
                    // The bits of i pick the corner: bit 0 the x side, bit 1 bottom or top, bit 2
                    // the y side. For i = 5 that is x + 0.5, Bottom, y + 0.5.
                    for (int i = 0; i < 8; i++)
                    {
                        var corner = new Vector3(x + ((i & 1) - 0.5f), (i & 2) == 0 ? BoardFraming.Bottom : BoardFraming.Top, y + ((i >> 2) - 0.5f));
                        var p = camera.WorldToScreenPoint(corner);
                        if (!Inside(screen, p) || !Inside(view, p))
                        {
                            failures.Add($"{where}: tile ({x}, {y}) corner {corner} at ({p.X:0}, {p.Y:0}), outside {view}");
                            return;
                        }
                    }
                }
            // The minimum is given for a window 1080 wide and scales with the width, so at 540 it
            // is halved. It applies to windows of 9:16 or narrower: 540 × 960 just qualifies (8640
            // <= 8640), 1280 × 720 does not.
            float cell = _fit.CellPixels, least = CameraFit.MinCellAcross * _world.Screen.Width / 1080f;
            if (_world.Screen.Width * 16 <= _world.Screen.Height * 9 && cell < least - 0.5f) failures.Add($"{where}: cells {cell:0.#} px across, under {least:0.#}");
        }

        /// <summary>
        /// Half a pixel of slack absorbs rounding at the edges. Z must be positive, since a point
        /// behind the camera can still project to coordinates inside the rectangle.
        /// </summary>
        private static bool Inside(ScreenRect r, Vector3 p) =>
            p.Z > 0 && p.X >= r.X - 0.5f && p.X <= r.X + r.Width + 0.5f && p.Y >= r.Y - 0.5f && p.Y <= r.Y + r.Height + 0.5f;
    }
}
