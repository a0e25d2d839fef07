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

    /// <summary>The stage text the play scene plays instead of a stage asset while it is not empty.</summary>
    public string Text = "";

    /// <summary>Where leaving a handed-over stage leads: the editor, or the list it was chosen from.</summary>
    public string ReturnScene = Names.MakeLevel;

    /// <summary>
    /// The editor's drawing while the player is elsewhere in the game: kept for the editor's next
    /// visit without being played in place of the stages the stage select offers.
    /// </summary>
    public string Kept = "";

    /// <summary>The community stage the handed-over text is (its saves are its own), or 0 for the editor's test play.</summary>
    public long CommunityId;

    /// <summary>The ids of the community list the stage was chosen from, in the list's order: where Next goes on.</summary>
    public List<long> CommunityOrder = new();

    /// <summary>Set by Next after a community clear: the list plays the stage after <see cref="CommunityId"/> as it opens.</summary>
    public bool PlayNext;

    /// <summary>The text the editor's test play last cleared and the run that cleared it (its text form), for the upload.</summary>
    public string ClearedText = "";
    public string ClearedRun = "";

    /// <summary>The title the editor's drawing is uploaded with, kept across its test plays.</summary>
    public string Title = "";
}
