using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Scenes;
using Tumble.Game.Motion;
using Tumble.Platform;
using Tumble.Game.Play;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Tests.Play;

/// <summary>
/// The real play scene over the repository's content, stepped at 1/60 s with a scripted pointer.
/// A board text given here is handed over as the editor would (played as stage 0) and cleared on dispose.
/// </summary>
internal sealed class PlayFixture : IDisposable
{
    /// <summary>A press here is clear of the HUD at the top and the picker at the bottom.</summary>
    public static readonly Vector2 FlickFrom = new(270, 480);

    public PlayFixture(int? stageNo = null, string? board = null, Action<World>? before = null)
    {
        World.Assets = RepoContent.Loader(World.Log);
        World.Log.AddSink(Log);
        if (stageNo != null) World.Store.SetInt(SaveKeys.StageNo, stageNo.Value);
        MapStatic.GiveOwn(World).Text = board ?? "";
        before?.Invoke(World);
        GameBootstrap.Register(World);
        World.Scenes.LoadNow(Tumble.Game.Names.GameMain);
        Host = new HeadlessHost(World);
        Stage = World.FindWithTag("GameController")!.GetComponent<StageSystem>()!;
        Counters = Stage.GetComponent<PointManager>()!;
        Die = Stage.dice!;
        Cube = Die.GetComponent<ControlCube>()!;
        Face = Die.GetComponentInChildren<Dice>()!;
    }

    public World World { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public HeadlessHost Host { get; }
    public StageSystem Stage { get; }
    public PointManager Counters { get; }
    public GameObject Die { get; }
    public ControlCube Cube { get; }
    public Dice Face { get; }
    public MemoryKeyValueStore Store => (MemoryKeyValueStore)World.Store;

    public iVector2 DieCell => new(Die.Transform.Position);

    public void Dispose() { }

    /// <summary>Steps until the flow takes flicks.</summary>
    public void UntilWaiting() => Assert.True(Host.RunUntil(() => Stage.gameMode == StageSystem.GameMode.Wait, 10));

    /// <summary>
    /// Presses, drags by <paramref name="step"/> pixels a frame for <paramref name="held"/> frames and
    /// releases one step further, then steps until the die rests and the flow waits again (or the try ended).
    /// </summary>
    public void Flick(Vector2 step, int held = 3)
    {
        UntilWaiting();
        Host.Down(FlickFrom);
        for (int i = 1; i <= held; i++) Host.Move(FlickFrom + step * i, i);
        Host.Up(FlickFrom + step * (held + 1), held + 1);
        Host.Step(held + 2);
        Assert.True(Host.RunUntil(Settled, 600), "the die never came to rest");
    }

    /// <summary>Presses, drags by <paramref name="step"/> a frame for four frames and holds: returns where the pointer is, still down.</summary>
    public Vector2 Drag(Vector2 step)
    {
        UntilWaiting();
        Host.Down(FlickFrom);
        for (int i = 1; i <= 4; i++) Host.Move(FlickFrom + step * i, i);
        Host.Step(5);
        return FlickFrom + step * 4;
    }

    /// <summary>A drag of this many screen widths per second (the roll's power) along the screen direction.</summary>
    public Vector2 StepFor(float power, Vector2 direction) =>
        Vector2.Normalize(direction) * power * World.Screen.Width * Host.FixedStep;

    private bool Settled() => Cube.moveMode == EMoveMode.eStop &&
        Stage.gameMode is StageSystem.GameMode.Wait or StageSystem.GameMode.Result;

    public CellState Cell(int x, int y) => Stage.map.GetCellState(new iVector2(x, y))!;

    /// <summary>Puts the flow as it is when a roll from the die's cell has entered a cell: one flick used.</summary>
    public void BeginRoll()
    {
        UntilWaiting();
        Stage.StartRoll(DieCell);
    }
}

/// <summary>Records the game-service reports in order; every report succeeds.</summary>
internal sealed class RecordingGameService : IGameService
{
    public List<string> Calls { get; } = new();
    public void Authenticate(Action<bool> done) => done(true);
    public void ReportProgress(string achievementId, double percent, Action<bool> done)
    {
        Calls.Add(FormattableString.Invariant($"progress {achievementId} {percent}"));
        done(true);
    }

    public void ReportScore(string leaderboardId, long score, Action<bool> done)
    {
        Calls.Add(FormattableString.Invariant($"score {leaderboardId} {score}"));
        done(true);
    }

    public void LoadLeaderboard(string leaderboardId, int top, Action<LeaderboardPage?> done) => done(null);
}

/// <summary>A video service whose video is ready and whose result waits until the test says so.</summary>
internal sealed class HeldVideoAds : IVideoAds
{
    private Action<AdShowResult>? _pending;
    public List<string> Shown { get; } = new();
    public bool IsReady(string placement) => true;
    public void Show(string placement, Action<AdShowResult> onResult)
    {
        Shown.Add(placement);
        _pending = onResult;
    }

    public void Finish(AdShowResult result) => _pending?.Invoke(result);
}
