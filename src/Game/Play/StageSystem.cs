using System.Globalization;
using System.Numerics;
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

    /// <summary>Name of the die model under the die root.</summary>
    public const string DieModelName = "DiceModel";

    public int NowStage { get; set; }
    /// <summary>The die root (set in the scene); its child <see cref="DieModelName"/> is the model.</summary>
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

    /// <summary>Puts the die root on the start cell and turns the model to the start faces.</summary>
    private void PlaceDie()
    {
        if (dice == null) return;
        dice.Transform.Position = new Vector3(map.startPoint.x, 0, map.startPoint.y);
        var model = dice.Transform.Find(DieModelName);
        if (model != null) model.LocalRotation = DiePose(map.startMe.x, map.startMe.y);
    }

    /// <summary>The model rotation that shows upper on top and front toward world −Z.</summary>
    private static Quaternion DiePose(int upper, int front) =>
        Quaternion.Inverse(Rotations.LookRotation(-FaceNormal(front), FaceNormal(upper)));

    /// <summary>Where each face points on the unturned model.</summary>
    private static Vector3 FaceNormal(int face) => face switch
    {
        2 => -Vector3.UnitZ,
        3 => -Vector3.UnitX,
        4 => Vector3.UnitX,
        5 => Vector3.UnitZ,
        6 => -Vector3.UnitY,
        _ => Vector3.UnitY,
    };

    public void StartRoll(iVector2 pos) { }

    public void Passing(iVector2 pos) { }

    public bool Stop(iVector2 pos) => false;
}
