using Tumble.Engine;
using Tumble.Game.Progress;

namespace Tumble.Game.Board;

/// <summary>
/// Keeps the board's switch marks in step with colour-blind mode, which the settings panel can turn
/// on or off in the middle of a stage.
/// </summary>
public sealed class MarkedTiles : Component
{
    public MapData? map;
    /// <summary>Whether the tiles show their marks now.</summary>
    public bool shown;

    protected override void LateUpdate()
    {
        bool on = PlayerSettings.ColourBlind(World.Store);
        if (on == shown || map == null) return;
        shown = on;
        map.ShowMarks(on);
    }
}
