using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Look;

/// <summary>
/// The tile bodies, authored for cell (0, 0) with the floor at height 0. The board colours each
/// root with its catalogue colour, so the root is the part that shows the kind.
/// </summary>
public static class TileTemplates
{
    public const string SlabMesh = "mesh/tile_slab";
    public const string BlockMesh = "mesh/tile_block";
    public const string ButtonMesh = "mesh/tile_button";
    public const string GoalMesh = "mesh/goal_marker";
    public const string TileTexture = "tex/tile";
    public const string WhiteTexture = "tex/white";

    /// <summary>The plain floor colour, also used under buttons.</summary>
    public static readonly Color Floor = Color.FromHex(0xF2EADB);
    private static readonly Color Marking = Color.FromHex(0xFFFDF7);
    private static readonly Color Pennant = Color.FromHex(0xFF5F6D);
    // The top of the button mesh, where a one-shot switch carries its centre mark.
    private const float ButtonTop = 0.08f;

    public static readonly Template Slab = new("tile_slab", (world, parent) => Piece(world, "Slab", parent, SlabMesh));

    public static readonly Template Block = new("tile_block", (world, parent) => Piece(world, "Block", parent, BlockMesh));

    /// <summary>A block that switches raise and lower; lowered, it flattens into the floor.</summary>
    public static readonly Template SwitchBlock = new("tile_switch_block", (world, parent) =>
    {
        var root = Piece(world, "SwitchBlock", parent, BlockMesh);
        root.AddComponent<LoweredBlockLook>();
        return root;
    });

    /// <summary>A slab with a flat white pad where the die begins.</summary>
    public static readonly Template Start = new("tile_start", (world, parent) =>
    {
        var root = Piece(world, "Start", parent, SlabMesh);
        MeshParts.Create(world, "StartPad", root.Transform, ButtonMesh, WhiteTexture, Marking, Vector3.Zero, new Vector3(1.3f, 0.3f, 1.3f));
        return root;
    });

    public static readonly Template Goal = new("tile_goal", (world, parent) =>
    {
        var root = Piece(world, "Goal", parent, SlabMesh);
        MeshParts.Create(world, "GoalMarker", root.Transform, GoalMesh, WhiteTexture, Pennant);
        return root;
    });

    /// <summary>A round button in the switch's colour on a plain slab.</summary>
    public static readonly Template Switch = new("tile_switch", (world, parent) =>
    {
        var root = MeshParts.Create(world, "Switch", parent, ButtonMesh, WhiteTexture, Color.White);
        MeshParts.Create(world, "Slab", root.Transform, SlabMesh, TileTexture, Floor);
        return root;
    });

    /// <summary>
    /// A ringed button (white rim, coloured body, white centre) so a one-shot switch reads apart from
    /// a lasting one; slab and button are one tree because the whole tile goes once it is used.
    /// </summary>
    public static readonly Template SwitchOnce = new("tile_switch_once", (world, parent) =>
    {
        var root = MeshParts.Create(world, "SwitchOnce", parent, ButtonMesh, WhiteTexture, Color.White);
        MeshParts.Create(world, "Rim", root.Transform, ButtonMesh, WhiteTexture, Marking, Vector3.Zero, new Vector3(1.35f, 0.5f, 1.35f));
        MeshParts.Create(world, "Centre", root.Transform, ButtonMesh, WhiteTexture, Marking, new Vector3(0, ButtonTop, 0), new Vector3(0.4f, 0.35f, 0.4f));
        MeshParts.Create(world, "Slab", root.Transform, SlabMesh, TileTexture, Floor);
        return root;
    });

    private static GameObject Piece(World world, string name, Transform? parent, string mesh) =>
        MeshParts.Create(world, name, parent, mesh, TileTexture, Color.White);
}
