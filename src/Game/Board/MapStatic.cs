using Tumble.Engine;

namespace Tumble.Game.Board;

/// <summary>
/// The process-wide hand-over of a stage text from the editor to the play scene. The game reads and
/// writes it through <see cref="Of"/>, so a world can be given a holder of its own (tests running
/// side by side); a running game has just the one.
/// </summary>
public sealed class MapStatic
{
    private static readonly MapStatic map = new();

    private MapStatic() { }

    public static MapStatic GetInstance() => map;

    /// <summary>The holder the world was given, else the process-wide one.</summary>
    public static MapStatic Of(World world) => world.Services.Get<MapStatic>() ?? map;

    /// <summary>A holder of its own for one world.</summary>
    public static MapStatic GiveOwn(World world)
    {
        var own = new MapStatic();
        world.Services.Set(own);
        return own;
    }

    public string Text = "";
}
