using Tumble.Engine;
using Tumble.Game.Stage;

namespace Tumble.Game.Play;

/// <summary>The stage flow of the play scene.</summary>
public sealed class StageSystem : Component
{
    public enum GameMode
    {
        Stage1st = 0,
        Wait1st = 1,
        Wait = 2,
        Move1st = 3,
        Move = 4,
        Stop1st = 5,
        Result = 6,
        Shopping = 7,
    }

    public int NowStage { get; set; }
    public GameMode gameMode { get; set; }
    public MapData map = new(Array.Empty<TileData>());

    public MapData GetMap() => map;

    public void StartRoll(iVector2 pos) { }

    public void Passing(iVector2 pos) { }

    public bool Stop(iVector2 pos) => false;
}
