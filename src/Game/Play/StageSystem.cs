using System.Collections;
using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Progress;
using Tumble.Game.Motion;
using Tumble.Game.Menus;
using Tumble.Game.Online;
using Tumble.Game.Services;
using Tumble.Platform;
using Tumble.Game.Board;
using Tumble.Game.Collection;
using Tumble.Rules;
using Tumble.Stage;

namespace Tumble.Game.Play;

/// <summary>
/// The stage flow of the play scene: loads a stage, places the die, shows what the tiles the die rolls
/// over do, scores its stops, saves a clear and carries out the result panel's retry, next and back.
/// What a cell does, what a stop scores and when a try ends are the rules' answers (<see cref="Try"/>);
/// this class animates and saves them. Every try is kept as a run (<see cref="StageTry.Flicks"/>).
/// </summary>
public sealed class StageSystem : Component, IStageFlow, IShopHost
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

    /// <summary>The video placement shown before every so many retries.</summary>
    public const string VideoPlacement = "video";
    /// <summary>Retries that load at once before a video is due.</summary>
    public const int RetriesBeforeVideo = 6;

    public int NowStage { get; set; }
    /// <summary>How many times a stage was (re)loaded in this scene: a new try begins with each.</summary>
    public int Loads { get; private set; }
    /// <summary>The die root; its children carry the orientation component and the face reader.</summary>
    public GameObject? dice;
    /// <summary>The tile catalogue (set in the scene).</summary>
    public TileData[] tileData = Array.Empty<TileData>();
    public MapData map = new(Array.Empty<TileData>());
    public PointManager? pointMan;
    /// <summary>Where the result and game-over panels are made.</summary>
    public GameObject? UIcanvas;
    /// <summary>The panel of a clear; carries a <see cref="ResultManager"/>.</summary>
    public Template? resultTemplate;
    /// <summary>The panel of a try out of flicks; carries a <see cref="ResultManager"/>.</summary>
    public Template? gameOverTemplate;
    /// <summary>The panel of Next after the last stage; carries a <see cref="ResultManager"/>.</summary>
    public Template? allClearedTemplate;
    /// <summary>The panel made last, or none.</summary>
    public ResultManager? ResultPanel;
    /// <summary>The stage badge of the HUD: number, saved stars and the online best-score mark.</summary>
    public StageSelBtnClick? StageDisplay;
    /// <summary>Star bits (1, 2, 4) collected in this try.</summary>
    public int StarFlags { get => pointMan!.Score.StarFlags; set => pointMan!.Score.StarFlags = value; }
    /// <summary>The current try took a hint: its result panel says so.</summary>
    public bool HintUsed { get; set; }
    /// <summary>The current try under the rules: board state, die, counters and the flicks that counted.</summary>
    public StageTry? Try { get; private set; }
    public GameMode gameMode { get; set; }
    /// <summary>Retries towards the next retry video.</summary>
    public int videoCounter;
    public bool adPlaying;
    /// <summary>The cell on which the current roll started; the flow's own copy.</summary>
    public readonly iVector2 StartPosition = new(0, 0);
    // The frame that loaded the stage has made its first squares of objects already.
    private long _loadedInFrame = -1;

    public MapData GetMap() => map;

    public override int UpdateOrder => HookOrder.StageFlow;

    public bool IsLoading => gameMode == GameMode.Stage1st;
    public bool IsWaitingForFlick => gameMode == GameMode.Wait && !Watching;
    /// <summary>A run is being watched (<see cref="RunWatch"/>): it takes no flick, and its end saves and shows nothing.</summary>
    public bool Watching { get; set; }
    /// <summary>Plays runs to watch in this scene (set in the scene).</summary>
    public RunWatch? Watcher;
    /// <summary>The stage's name on the service: "s01" …, or "c" and the id of a community stage.</summary>
    public string ServiceName => CommunityId > 0 ? "c" + CommunityId.ToString(System.Globalization.CultureInfo.InvariantCulture) : StageNames.Of(NowStage);

    /// <summary>The shop opens over the waiting play; no flick is taken while it shows.</summary>
    public void EnterShop() => gameMode = GameMode.Shopping;

    /// <summary>The shop has closed: the flow waits for a flick again from the next frame on.</summary>
    public void LeaveShop() => gameMode = GameMode.Wait1st;

    protected override void Awake()
    {
        // A flow on an object set up without counters still has numbers to keep.
        pointMan = GetComponent<PointManager>() ?? GameObject.AddComponent<PointManager>();
        map = new MapData(tileData);
        // Started by the screens that lead here; a play scene opened straight away starts it itself.
        BoardWarmUp.StartOnce();
        NowStage = World.Store.GetInt(SaveKeys.StageNo);
        LoadStage();
    }

    /// <summary>
    /// Waiting modes last one frame each, so a flick is taken from the second frame on. A large board
    /// gets the objects of more of its rows in each frame after its load, which lasts until it is whole.
    /// </summary>
    protected override void LateUpdate()
    {
        if (map.IsBuilding && World.Time.FrameCount != _loadedInFrame) map.BuildMore();
        gameMode = gameMode switch
        {
            GameMode.Stage1st when map.IsBuilding => GameMode.Stage1st,
            GameMode.Stage1st or GameMode.Stop1st => GameMode.Wait1st,
            GameMode.Wait1st => GameMode.Wait,
            _ => gameMode,
        };
    }

    /// <summary>Builds stage NowStage (stage 1 when it has no text), places the die and starts a fresh try.</summary>
    public void LoadStage()
    {
        Loads++;
        HintUsed = false;
        _loadedInFrame = World.Time.FrameCount;
        if (!CreateMap(NowStage))
        {
            NowStage = 1;
            // Refused again (a handed-over text is played in place of every stage): say why instead of an empty board.
            if (!CreateMap(NowStage) && map.Refusal.Length > 0) RefusedStagePanel.Show(this, map.Refusal);
        }
        // A fresh try resets the counters: the stage's flicks, no points, coins or stars.
        Try = map.State != null ? new StageTry(map.State, pointMan!.Score) : null;
        if (Try == null) pointMan!.Score.Reset(map.diceCount);
        // Header faces that are no pose start the die as the rules do, not in whatever pose it last had.
        int pose = Try?.Board.StartPose ?? DiePose.FromFaces(map.startMe.x, map.startMe.y);
        if (pose >= 0) dice?.GetComponentInChildren<RotateCube>()?.SetRotate(DiePose.Upper(pose), DiePose.Front(pose), map.startPoint);
        ShowBadge(World.Store.GetInt(StatusKey));
        gameMode = GameMode.Stage1st;
    }

    /// <summary>The community stage being played (its id on the service), or 0 for a shipped stage or the editor's test play.</summary>
    public long CommunityId
    {
        get
        {
            var hand = MapStatic.Of(World);
            return hand.Text.Length > 0 ? hand.CommunityId : 0;
        }
    }

    /// <summary>Where this stage's status word is saved: a community stage keeps its own, apart from stage 0 of the test play.</summary>
    public string StatusKey => CommunityId > 0 ? SaveKeys.Community(CommunityId) : SaveKeys.Stage(NowStage);

    private void ShowBadge(int status)
    {
        if (!StageDisplay.IsAlive()) return;
        StageDisplay!.StageNo = NowStage;
        StageDisplay.SetStar(EStageClearFlag.GetStarNum(status), false);
        StageDisplay.StarImage?.GameObject.SetActive(Try == null || Try.Board.StarsOnBoard != 0);
        StageDisplay.StartHighScoreAccess(EStageClearFlag.GetPoint(status));
    }

    /// <summary>Replaces the board under this object with stage "s{0:D2}", or plays it again when it is that stage already; an editor hand-over plays as stage 0.</summary>
    public bool CreateMap(int stage)
    {
        string path = StageNames.Of(stage);
        // A stage past the last, or none saved yet, is a normal fallback rather than a missing asset.
        if (MapStatic.GetInstance().Text.Length == 0 && !World.Assets.HasText(path)) return false;
        if (!map.LoadMap(path, GameObject))
        {
            // No board of another stage stays standing where this one did not load.
            map.RemoveObjects(GameObject);
            return false;
        }
        if (MapStatic.Of(World).Text.Length > 0) NowStage = 0;
        return true;
    }

    /// <summary>A flick was accepted: the die leaves <paramref name="pos"/>.</summary>
    public void StartRoll(iVector2 pos) => StartRoll(pos, null);

    /// <summary>A flick was accepted: the die leaves <paramref name="pos"/>; the flick goes into the try's run once its stop counts.</summary>
    public void StartRoll(iVector2 pos, Flick? flick)
    {
        gameMode = GameMode.Move1st;
        StartPosition.x = pos.x;
        StartPosition.y = pos.y;
        Try?.StartFlick(Try.Board.OnBoard(pos.x, pos.y) ? Try.Board.Cell(pos.x, pos.y) : -1, flick);
    }

    /// <summary>The die has entered <paramref name="pos"/>: the first cell of a roll costs a flick, then the tile acts.</summary>
    public void Passing(iVector2 pos)
    {
        if (gameMode == GameMode.Move1st) gameMode = GameMode.Move;
        var effect = Try?.Enter(pos.x, pos.y) ?? TileEffect.None;
        var cell = map.GetCellState(pos);
        if (cell == null) return;
        switch (effect.Kind)
        {
            case TileEffectKind.Switch:
                map.ShowSwitch(effect.Number);
                break;
            case TileEffectKind.Star:
            case TileEffectKind.Coin:
                Collect(cell);
                break;
            case TileEffectKind.SwitchOnce:
                cell.ItemCollected = true;
                map.ShowSwitch(effect.Number);
                cell.obj?.Destroy();
                break;
        }
    }

    private static void Collect(CellState cell)
    {
        cell.item?.GetComponent<Animator>()?.SetBool("Get", true);
        cell.ItemCollected = true;
    }

    /// <summary>The die rests on <paramref name="pos"/>. False when it is back on its start cell: nothing counts.</summary>
    public bool Stop(iVector2 pos)
    {
        // The rules add the face on top and say whether the stop clears the stage or ends the try.
        var stop = Try?.Stop(pos.x, pos.y) ?? new StopOutcome(StopKind.NotCounted, 0);
        switch (stop.Kind)
        {
            case StopKind.NotCounted:
                gameMode = GameMode.Stop1st;
                return false;
            case StopKind.Cleared when Watching:
            case StopKind.OutOfFlicks when Watching:
                gameMode = GameMode.Result;
                break;
            case StopKind.Cleared:
                Clear(pointMan!);
                break;
            case StopKind.OutOfFlicks:
                gameMode = GameMode.Result;
                OpenPanel(gameOverTemplate);
                break;
            default:
                gameMode = GameMode.Stop1st;
                break;
        }
        return true;
    }

    private void Clear(PointManager counters)
    {
        gameMode = GameMode.Result;
        int starNum = EStageClearFlag.GetStarNum(StarFlags);
        bool newBest = EStageClearFlag.GetPoint(World.Store.GetInt(StatusKey)) < counters.CalcPoint;
        bool perfect = CommunityId == 0 && PerfectScores.Record(World, NowStage, counters.CalcPoint);
        KeepTestPlayClear();
        ReportCommunityClear();
        ResultSave();
        int multi = counters.CoinNum != 0 && World.Chance.Value() < 0.5f ? World.Chance.Range(2, 5) : 0;
        var panel = OpenPanel(resultTemplate);
        panel?.ShowResult(starNum, counters.Point, counters.CoinNum, multi, NowStage, newBest, perfect);
        panel?.hintNote?.SetActive(HintUsed);
        panel?.starRow?.SetActive(Try == null || Try.Board.StarsOnBoard != 0);
    }

    private ResultManager? OpenPanel(Template? template)
    {
        ResultPanel = null;
        if (template == null) return null;
        ResultPanel = World.Instantiate(template, UIcanvas?.Transform).GetComponent<ResultManager>();
        if (ResultPanel != null) ResultPanel.stgsys = this;
        return ResultPanel;
    }

    /// <summary>
    /// A clear in the editor's test play: the editor may upload that very text, with the run that cleared it
    /// as the proof the service replays.
    /// </summary>
    private void KeepTestPlayClear()
    {
        var hand = MapStatic.Of(World);
        if (hand.Text.Length == 0 || hand.CommunityId != 0 || Try == null) return;
        hand.ClearedText = hand.Text;
        hand.ClearedRun = Try.ToRun().ToText();
    }

    /// <summary>A community clear goes to the service with its run, which it replays: the stage's clears count it, and a like may follow.</summary>
    private void ReportCommunityClear()
    {
        if (CommunityId > 0 && Try != null) _ = GameServices.CommunityStages(World).Mark(CommunityId, CommunityMark.Clear, Try.ToRun().ToText());
    }

    /// <summary>Saves the clear (status word, coins, next stage opened), then reports the tally to the game service.</summary>
    public void ResultSave()
    {
        var store = World.Store;
        var counters = pointMan!;
        string key = StatusKey;
        // The best clear's run is kept with it, to be watched or sent again; a run kept from before the stage changed
        // (a new version of the game) no longer replays on it, so any clear takes its place.
        if (Try != null && (EStageClearFlag.GetPoint(store.GetInt(key)) < counters.CalcPoint
                || !store.GetString(SaveKeys.Run(key)).StartsWith(Run.PrefixOf(Try.Board.Hash), StringComparison.Ordinal)))
            store.SetString(SaveKeys.Run(key), Try.ToRun().ToText());
        store.SetInt(key, TryScore.SavedStatus(store.GetInt(key), StarFlags, counters.CalcPoint));
        CoinTotal.Add(store, counters.CoinNum);
        // A community stage opens no shipped stage.
        if (CommunityId == 0)
        {
            string next = SaveKeys.Stage(NowStage + 1);
            store.SetInt(next, store.GetInt(next) | EStageClearFlag.Opened);
        }
        store.Flush();
        ReportTally();
    }

    private void ReportTally()
    {
        var tally = ProgressTally.Count(World.Store, RankingManager.Inst.GetHighScore());
        GameServiceManager.Get3Star(World, tally.ThreeStars);
        GameServiceManager.GetHighScore(World, tally.TopScores);
        GameServiceManager.SetHigh(World, tally.Total);
    }

    /// <summary>Plays the stage again; every seventh retry since the last video shows one first.</summary>
    public void Retry()
    {
        if (ResultPanel.IsAlive()) ResultPanel!.HideResult();
        if (adPlaying) return;
        if (videoCounter >= RetriesBeforeVideo)
        {
            StartCoroutine(RetryPlayAd());
            return;
        }
        CountRetry();
        LoadStage();
    }

    /// <summary>One more retry towards the next retry video; retries of an editor stage are free.</summary>
    public void CountRetry()
    {
        if (MapStatic.Of(World).Text.Length == 0) videoCounter++;
    }

    /// <summary>Shows the retry video when one is ready, waits for it, then reloads the stage.</summary>
    public IEnumerator RetryPlayAd()
    {
        var ads = GameServices.VideoAds(World);
        if (ads.IsReady(VideoPlacement))
        {
            adPlaying = true;
            ads.Show(VideoPlacement, OnVideoDone);
            while (adPlaying) yield return null;
        }
        videoCounter = -World.Chance.Range(5, 9);
        LoadStage();
    }

    // Finished, skipped or failed: the retry goes on either way.
    private void OnVideoDone(AdShowResult result) => adPlaying = false;

    /// <summary>
    /// The next stage; after the last one, the all-cleared panel, whose way leads to the stage select. After
    /// a community stage the next is the one below it in the list it came from, which the list opens.
    /// </summary>
    public void ToNext()
    {
        if (ResultPanel.IsAlive()) ResultPanel!.HideResult();
        if (CommunityId > 0)
        {
            MapStatic.Of(World).PlayNext = true;
            ToStageSel();
            return;
        }
        if (IsLastStage())
        {
            gameMode = GameMode.Result;
            if (OpenPanel(allClearedTemplate) == null) ToStageSel();
            return;
        }
        NowStage++;
        LoadStage();
    }

    private bool IsLastStage() =>
        NowStage > 0 && MapStatic.Of(World).Text.Length == 0 &&
        World.Assets.HasText(StageNames.Of(NowStage)) && !World.Assets.HasText(StageNames.Of(NowStage + 1));

    /// <summary>Back to the stage select, or to the editor when its stage is being played.</summary>
    public void ToStageSel() => GetComponent<GameSystem>()?.ChangeScene();
}
