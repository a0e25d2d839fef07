namespace Tumble.Game.Board;

/// <summary>The process-wide hand-over of a stage text from the editor to the play scene.</summary>
public sealed class MapStatic
{
    private static readonly MapStatic map = new();

    private MapStatic() { }

    public static MapStatic GetInstance() => map;

    public string Text = "";
}
