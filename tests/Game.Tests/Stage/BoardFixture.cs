/*
 * Gives the board tests a world whose content is plain text held in memory, with a catalogue small
 * enough to reason about by hand. A test calls Load with a stage text, then inspects Map, or
 * compares two Describe results to show that a load or a switch changed nothing or was undone.
 * Templates are static and shared, but each instantiation makes new objects in the given world, so
 * fixtures do not affect each other's boards.
 */
using System.Numerics;
using System.Text;
using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Stage;
using static Tumble.Stage.TileRule;

namespace Tumble.Game.Tests.Stage;

/// <summary>A world with a captured log, a small tile catalogue and a board parent.</summary>
public sealed class BoardFixture
{
    /// <summary>
    /// Both offsets are non-zero so that tests can tell whether placing a tile keeps the template's
    /// own position and adds the cell's to it.
    /// </summary>
    public static readonly Vector3 TilePlacement = new(0, -0.05f, 0);
    public static readonly Vector3 ItemPlacement = new(0, 0.45f, 0);
    public static readonly Color StartColor = new(0.2f, 0.8f, 0.4f);

    /// <summary>Start (1,1); raised blocks of switch 1 at (3,1) and of switch 2 at (4,1); a lowered block of switch 1 at (2,2); a star at (1,2); the goal at (3,2).</summary>
    public const string Board = "4 1 2\n00 00 00 00 00 00\n00 01 02 05 08 00\n00 07 06 03 02 00\n00 00 00 00 00 00\n";

    private static readonly Template Tile = new("tile", (world, parent) =>
    {
        var go = new GameObject(world, "tile", parent);
        go.Transform.LocalPosition = TilePlacement;
        go.AddComponent<MeshRenderer>();
        return go;
    });

    private static readonly Template Item = new("item", (world, parent) =>
    {
        var go = new GameObject(world, "item", parent);
        go.Transform.LocalPosition = ItemPlacement;
        return go;
    });

    public BoardFixture()
    {
        // Assets and Log are already set here, because property initialisers run before the
        // constructor body.
        World = new World { Assets = Assets };
        World.Log.AddSink(Log);
        Parent = new GameObject(World, "Board");
        // The parent is moved away from the origin so that local and world positions differ; code
        // that mixed them up would fail the position checks.
        Parent.Transform.Position = new Vector3(100, 0, 0);
        Map = new MapData(Catalogue());
    }

    public World World { get; }
    public TextAssets Assets { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public GameObject Parent { get; }
    public MapData Map { get; }

    /// <summary>
    /// SwitchBlock entries start raised and SwitchBlockN entries start lowered. Start is the only
    /// entry with a colour, and index 4 is absent. Each call makes new entries, though they share
    /// the two templates.
    /// </summary>
    public static TileData[] Catalogue() =>
    [
        new() { Index = 0 },
        new() { Index = 1, Tile = Tile, Movable = true, Type = MovableType.Start, Color = StartColor },
        new() { Index = 2, Tile = Tile, Movable = true },
        new() { Index = 3, Tile = Tile, Movable = true, Type = MovableType.Goal },
        // Says movable, but a raised block never is.
        new() { Index = 5, Tile = Tile, Movable = true, Type = MovableType.SwitchBlock, SwitchNo = 1 },
        new() { Index = 6, Tile = Tile, Type = MovableType.SwitchBlockN, SwitchNo = 1 },
        new() { Index = 7, Tile = Tile, Item = Item, Movable = true, Type = MovableType.Star, SwitchNo = 1 },
        new() { Index = 8, Tile = Tile, Type = MovableType.SwitchBlock, SwitchNo = 2 },
    ];

    /// <summary>Loads text under the given asset name.</summary>
    public bool Load(string text, string name = "s01")
    {
        // The text has to be registered before LoadMap asks for it by name. The result is
        // LoadMap's own: false when the text was refused and the old board kept.
        Assets.Add(name, text);
        return Map.LoadMap(name, Parent);
    }

    /// <summary>Everything a load may change, as one comparable text.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append($"flicks {Map.diceCount} start {Map.startPoint} faces {Map.startMe}\n");
        // mapdata holds columns, so each line of this part is one column of the board, not one row
        // of the stage text.
        foreach (var column in Map.mapdata) sb.Append(string.Join(' ', column)).Append('\n');
        for (int x = 0; x < Map.mapCellState.Count; x++)
        {
            for (int y = 0; y < Map.mapCellState[x].Count; y++)
            {
                var cell = Map.mapCellState[x][y];
                sb.Append($"{x},{y} {cell.data.Index} down {cell.BlockDown} movable {Map.IsMovable(new iVector2(x, y))}");
                // Empty cells have no tile and most cells have no item. Liveness is included so
                // that a load which destroyed old objects, yet kept the references, would show up.
                if (cell.obj != null) sb.Append($" tile {Rounded(cell.obj)} alive {cell.obj.IsAlive()}");
                if (cell.item != null) sb.Append($" item {Rounded(cell.item)} alive {cell.item.IsAlive()}");
                sb.Append('\n');
            }
        }
        sb.Append($"children {Parent.Transform.ChildCount}");
        return sb.ToString();
    }

    /// <summary>
    /// Lowering a block by 0.4 and raising it again can leave a tiny float error. Three decimals
    /// hide that error while still showing a real move.
    /// </summary>
    private static string Rounded(GameObject go)
    {
        var p = go.Transform.LocalPosition;
        return $"{p.X:F3} {p.Y:F3} {p.Z:F3}";
    }
}
