using System.Numerics;
using Tumble.Engine;
using Tumble.Rules;
using Tumble.Stage;
using Tumble.Game.Look;
using Tumble.Game.Progress;

namespace Tumble.Game.Board;

/// <summary>
/// The board of one stage: its cells, start cell, start faces and flick count, with the tile and item
/// objects that show them. What a cell does and whether it can be entered is the rules' answer
/// (<see cref="State"/>); the cells' objects and flags here follow it.
/// </summary>
public sealed class MapData
{
    /// <summary>How far a switch block sinks when lowered; its top then meets the floor.</summary>
    public const float BlockDrop = 0.4f;

    public List<List<int>> mapdata = new();
    public List<List<CellState>> mapCellState = new();
    public Dictionary<int, TileData> tileData = new();
    public iVector2 startPoint = new(0, 0);
    public iVector2 startMe = new(1, 2);
    public int diceCount = -1;
    /// <summary>Why the last stage text was refused ("line L, column C: …"), or "" when it was built.</summary>
    public string Refusal { get; private set; } = "";
    /// <summary>The board's changing state under the rules; none before the first load.</summary>
    public BoardState? State;

    /// <summary>
    /// Cells whose objects one frame makes at most (whole squares of the static batch, at least one):
    /// a shipped stage at once, a large board over a few frames (32 × 32 over four, 64 × 64 over
    /// sixteen), so that no frame of its load makes them all.
    /// </summary>
    public const int CellsPerFrame = 256;
    /// <summary>The board is made a square of the static batch at a time, so that each square is merged once.</summary>
    private const int SquareSide = (int)StaticBatch.RegionSize;

    private GameObject? _building;
    private StaticBatch? _batch;
    // The text the board's objects were built from, and what they stand under.
    private string _builtText = "";
    private GameObject? _builtUnder;
    private int _nextSquare;

    /// <summary>True while squares of the board loaded last still wait for their objects (<see cref="BuildMore"/>).</summary>
    public bool IsBuilding => _building != null;

    public MapData(TileData[] catalogue)
    {
        foreach (var entry in catalogue) tileData[entry.Index] = entry;
    }

    /// <summary>
    /// Builds the board from the editor's hand-over text when there is one, otherwise from the text
    /// asset at filename, with its tile and item objects under parent in place of what is there. The
    /// text of the whole board already there is played again on its objects (a retry). False (board
    /// untouched) when there is no text or the text is malformed; a malformed text is logged once
    /// with its position.
    /// </summary>
    public bool LoadMap(string filename, GameObject parent)
    {
        var world = parent.World;
        string text = MapStatic.Of(world).Text;
        string source = filename;
        if (text.Length > 0)
        {
            source = "editor stage";
            var gameSystem = world.FindWithTag(Names.GameController)?.GetComponent<ISceneAfterPlay>();
            if (gameSystem != null) gameSystem.NextScene = MapStatic.Of(world).ReturnScene;
        }
        else text = world.Assets.LoadText(filename)?.Text ?? "";
        if (text.Length == 0) return false;
        if (IsBuiltFrom(text, parent))
        {
            PlayAgain(parent);
            return true;
        }

        if (!StageText.Parse(text, index => tileData.GetValueOrDefault(index), out var stage, out var error))
        {
            world.Log.Error($"{source} {error}");
            Refusal = error;
            return false;
        }
        Refusal = "";
        RemoveObjects(parent);
        Build(stage, parent);
        _builtText = text;
        _builtUnder = parent;
        return true;
    }

    /// <summary>Whether the board's objects under parent are whole and were built from this very text.</summary>
    private bool IsBuiltFrom(string text, GameObject parent) =>
        State != null && !IsBuilding && ReferenceEquals(_builtUnder, parent) && parent.IsAlive() && string.Equals(text, _builtText, StringComparison.Ordinal);

    /// <summary>Destroys every object under parent, the board's and any other.</summary>
    public void RemoveObjects(GameObject parent)
    {
        var own = parent.Transform;
        for (int i = own.ChildCount - 1; i >= 0; i--) own.GetChild(i).GameObject.Destroy();
        _builtText = "";
        _builtUnder = null;
    }

    /// <summary>
    /// The board as its load left it, on the objects it has: the rules' state afresh, the blocks back
    /// where they began, what was taken made again. Views that follow the board (the camera's framing)
    /// take a new list of cells for a new board, as after a build.
    /// </summary>
    private void PlayAgain(GameObject parent)
    {
        State = new BoardState(State!.Board);
        mapCellState = new List<List<CellState>>(mapCellState);
        for (int x = 0; x < mapCellState.Count; x++)
        {
            var column = mapCellState[x];
            for (int y = 0; y < column.Count; y++) ShowAsRules(column[y], x, y, parent);
        }
        _batch?.AddedStandStill();
    }

    /// <summary>
    /// Shows the cell as the rules have it now: its block raised or lowered, and a star, coin or
    /// one-shot switch that is not taken made again as a load makes it.
    /// </summary>
    public void ShowAsRules(CellState cell, int x, int y, GameObject parent)
    {
        ShowBlockAt(cell, x, y);
        if (!cell.ItemCollected || State!.Taken(State.Board.Cell(x, y))) return;
        cell.ItemCollected = false;
        if (cell.data.Type == TileData.MovableType.SwitchOnce)
        {
            if (!cell.obj.IsAlive()) cell.obj = PlaceTile(cell.data, x, y, parent);
            return;
        }
        cell.item?.Destroy();
        cell.item = PlaceItem(cell.data, x, y, parent);
    }

    /// <summary>The cells of every row at once (the rules need them all), the objects of the first squares.</summary>
    private void Build(StageText stage, GameObject parent)
    {
        mapdata = new List<List<int>>(stage.Width);
        mapCellState = new List<List<CellState>>(stage.Width);
        for (int x = 0; x < stage.Width; x++)
        {
            mapdata.Add(new List<int>(stage.Height));
            mapCellState.Add(new List<CellState>(stage.Height));
        }
        diceCount = stage.DiceCount;
        State = new BoardState(new StageBoard(stage, index => tileData.GetValueOrDefault(index)));
        startMe = new iVector2(stage.UpperFace, stage.FrontFace);
        startPoint = new iVector2(stage.StartX, stage.StartY);
        // The board is drawn as a few merged meshes; what moves (items, switch blocks) is handled by the batch.
        _batch = parent.GetComponent<StaticBatch>() ?? parent.AddComponent<StaticBatch>();
        var marks = parent.GetComponent<MarkedTiles>() ?? parent.AddComponent<MarkedTiles>();
        marks.map = this;
        marks.shown = PlayerSettings.ColourBlind(parent.World.Store);

        for (int y = 0; y < stage.Height; y++)
        {
            for (int x = 0; x < stage.Width; x++)
            {
                int index = stage.Rows[y][x];
                mapdata[x].Add(index);
                mapCellState[x].Add(new CellState { data = tileData[index] });
            }
        }
        _building = parent;
        _nextSquare = 0;
        BuildMore();
    }

    /// <summary>
    /// Makes the objects of the next squares, row of squares by row, at most <see cref="CellsPerFrame"/>
    /// cells; false once the board is whole.
    /// </summary>
    public bool BuildMore()
    {
        if (_building == null) return false;
        if (!_building.IsAlive())
        {
            _building = null;
            return false;
        }
        int width = mapCellState.Count, height = width == 0 ? 0 : mapCellState[0].Count;
        int across = (width + SquareSide - 1) / SquareSide, squares = across * ((height + SquareSide - 1) / SquareSide);
        for (int made = 0; _nextSquare < squares; _nextSquare++)
        {
            int x0 = _nextSquare % across * SquareSide, y0 = _nextSquare / across * SquareSide;
            int x1 = Math.Min(width, x0 + SquareSide), y1 = Math.Min(height, y0 + SquareSide);
            int cells = (x1 - x0) * (y1 - y0);
            if (made > 0 && made + cells > CellsPerFrame) break;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    PlaceObjects(mapCellState[x][y], x, y, _building);
            made += cells;
        }
        // Tiles stand where they are made; what moves (a spinning item) leaves the merge again.
        _batch?.AddedStandStill();
        if (_nextSquare >= squares) _building = null;
        return _building != null;
    }

    /// <summary>The cell's tile and item; the block where the rules have it and no item already taken, should play have gone on meanwhile.</summary>
    private void PlaceObjects(CellState cell, int x, int y, GameObject parent)
    {
        var data = cell.data;
        cell.obj = PlaceTile(data, x, y, parent);
        if (cell.obj != null && data.Type == TileData.MovableType.SwitchBlockN)
        {
            cell.obj.Transform.Translate(new Vector3(0, -BlockDrop, 0), Space.Self);
            cell.BlockDown = true;
        }
        ShowBlock(cell);
        if (cell.obj != null && data.IsSwitchBlock) ShowBlockAt(cell, x, y);
        if (!cell.ItemCollected) cell.item = PlaceItem(data, x, y, parent);
    }

    /// <summary>The kind's tile object on cell (x, y) in its colour, as a load makes it; none without a template.</summary>
    internal static GameObject? PlaceTile(TileData data, int x, int y, GameObject parent)
    {
        if (data.Tile == null) return null;
        var tile = parent.World.Instantiate(data.Tile, parent.Transform);
        tile.Transform.Translate(new Vector3(x, 0, y), Space.World);
        var renderer = tile.GetComponent<MeshRenderer>();
        if (renderer == null) return tile;
        renderer.Material.Color = data.Color;
        if (PlayerSettings.ColourBlind(parent.World.Store)) ShowMark(renderer, data, true);
        return tile;
    }

    /// <summary>Puts the switch number's mark on every switch and switch block, or takes it off.</summary>
    public void ShowMarks(bool on)
    {
        for (int x = 0; x < mapCellState.Count; x++)
        {
            var column = mapCellState[x];
            for (int y = 0; y < column.Count; y++)
            {
                var cell = column[y];
                var renderer = cell.obj.IsAlive() ? cell.obj!.GetComponent<MeshRenderer>() : null;
                if (renderer != null) ShowMark(renderer, cell.data, on);
            }
        }
    }

    private static void ShowMark(MeshRenderer renderer, TileData data, bool on)
    {
        string? texture = on ? data.MarkedTexture : data.PlainTexture;
        if (texture != null) renderer.Material.MainTexture = renderer.World.Assets.LoadTexture(texture);
    }

    /// <summary>The kind's item object (star, coin) on cell (x, y); none without a template.</summary>
    internal static GameObject? PlaceItem(TileData data, int x, int y, GameObject parent)
    {
        if (data.Item == null) return null;
        var item = parent.World.Instantiate(data.Item, parent.Transform);
        item.Transform.Translate(new Vector3(x, 0, y), Space.World);
        ItemTemplates.Stagger(item, x, y);
        return item;
    }

    public CellState? GetCellState(iVector2 ivec) => GetCell(ivec.x, ivec.y);

    private CellState? GetCell(int x, int y)
    {
        if (x < 0 || x >= mapCellState.Count) return null;
        var column = mapCellState[x];
        return y < 0 || y >= column.Count ? null : column[y];
    }

    public TileData? GetTileData(iVector2 ivec) => GetCellState(ivec)?.data;

    /// <summary>Switch blocks are passable only while lowered; off the board nothing is.</summary>
    public bool IsMovable(iVector2 ivec) => IsMovable(ivec.x, ivec.y);

    public bool IsMovable(int x, int y)
    {
        var cell = GetCell(x, y);
        return cell != null && State != null && State.IsMovable(cell.data, State.Board.Cell(x, y));
    }

    public bool IsGoal(iVector2 ivec) => IsGoal(ivec.x, ivec.y);

    public bool IsGoal(int x, int y) => State != null && State.Board.OnBoard(x, y) && State.IsGoal(State.Board.Cell(x, y));

    /// <summary>Gives a switch block the look of its state, after it has been raised or lowered.</summary>
    internal static void ShowBlock(CellState cell) => cell.obj?.GetComponent<LoweredBlockLook>()?.Show(cell.BlockDown);

    /// <summary>Raises every lowered block answering to switchNo and lowers every raised one.</summary>
    public void PushSwitch(int switchNo)
    {
        State?.Press(switchNo);
        ShowSwitch(switchNo);
    }

    /// <summary>Moves every block answering to switchNo to where the rules now have it, raised or lowered.</summary>
    public void ShowSwitch(int switchNo)
    {
        for (int x = 0; x < mapCellState.Count; x++)
        {
            var column = mapCellState[x];
            for (int y = 0; y < column.Count; y++)
            {
                var cell = column[y];
                if (cell.data.IsSwitchBlock && cell.data.SwitchNo == switchNo) ShowBlockAt(cell, x, y);
            }
        }
    }

    /// <summary>Raises or lowers a block's object to the rules' state of its cell.</summary>
    internal void ShowBlockAt(CellState cell, int x, int y)
    {
        bool down = State != null && State.IsLowered(State.Board.Cell(x, y));
        if (cell.BlockDown == down) return;
        cell.obj?.Transform.Translate(new Vector3(0, down ? -BlockDrop : BlockDrop, 0), Space.Self);
        cell.BlockDown = down;
        ShowBlock(cell);
    }
}
