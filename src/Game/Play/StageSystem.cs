using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Dice;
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
    /// <summary>The die root (set in the scene); its model below it carries the orientation.</summary>
    public GameObject? dice;
    /// <summary>The tile catalogue (set in the scene).</summary>
    public TileData[] tileData = Array.Empty<TileData>();
    public GameMode gameMode { get; set; }
    public MapData map = new(Array.Empty<TileData>());

    public MapData GetMap() => map;

    protected override void Awake()
    {
        map = new MapData(tileData);
        NowStage = World.Store.GetInt(SaveKeys.StageNo);
        LoadStage();
    }

    /// <summary>Waiting modes last one frame each, so a flick is taken from the second frame on.</summary>
    protected override void LateUpdate()
    {
        gameMode = gameMode switch
        {
            GameMode.Stage1st or GameMode.Stop1st => GameMode.Wait1st,
            GameMode.Wait1st => GameMode.Wait,
            _ => gameMode,
        };
    }

    /// <summary>Builds the stage NowStage (stage 1 when it has no text) and places the die on its start.</summary>
    public void LoadStage()
    {
        if (!CreateMap(NowStage))
        {
            NowStage = 1;
            CreateMap(NowStage);
        }
        PlaceDie();
        gameMode = GameMode.Stage1st;
    }

    /// <summary>Replaces the board under this object with stage "s{0:D2}"; an editor hand-over plays as stage 0.</summary>
    public bool CreateMap(int stage)
    {
        string path = string.Format(CultureInfo.InvariantCulture, "s{0:D2}", stage);
        var own = Transform;
        for (int i = own.ChildCount - 1; i >= 0; i--) own.GetChild(i).GameObject.Destroy();
        if (!map.LoadMap(path, GameObject)) return false;
        if (MapStatic.GetInstance().Text.Length > 0) NowStage = 0;
        return true;
    }

    /// <summary>Puts the die root on the start cell and turns its model to the start faces.</summary>
    private void PlaceDie() =>
        dice?.GetComponentInChildren<RotateCube>()?.SetRotate(map.startMe.x, map.startMe.y, map.startPoint);

    public void StartRoll(iVector2 pos) { }

    public void Passing(iVector2 pos) { }

    public bool Stop(iVector2 pos) => false;
}
