using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Motion;
using Tumble.Game.Online;
using Tumble.Rules;

namespace Tumble.Game.Play;

/// <summary>
/// Plays a run in the play scene: a fresh try of the stage, each flick rolled with its own design and power as the
/// run recorded it, with who played it on screen. It takes no play input; a tap (anywhere but the speed button) or
/// Esc skips to the end, and the end hands back to whoever asked, with the stage loaded afresh. Saves, coins,
/// designs and votes are left as they were.
/// </summary>
public sealed class RunWatch : Component
{
    public const string SkipNote = "Tap or Esc to skip";
    /// <summary>How long the end of the run stays on screen before the watch ends.</summary>
    public const float EndSeconds = 1.5f;

    public StageSystem? stage;
    public ControlCube? cube;
    /// <summary>What a watch shows over the scene; hidden while nothing is watched.</summary>
    public GameObject? View;
    public Label? Title;
    public Label? SpeedCaption;

    private Run? _run;
    private int _next;
    private float _ended;
    private Action? _done;
    private IDesignInUse? _playersDesign;

    public bool Playing => _run != null;
    public bool Fast => World.Time.Scale > 1f;
    /// <summary>The flicks rolled so far.</summary>
    public int Rolled => _next;

    /// <summary>Starts watching <paramref name="run"/>, played by <paramref name="who"/>; false (and nothing changes) when it is not a run of this stage.</summary>
    public bool Play(Run run, string who, Action done)
    {
        if (stage == null || cube == null || stage.Try is not { } current || current.Board.Hash != run.StageHash) return false;
        // The service replayed it, but what comes over the network is checked before it drives the die.
        if (run.Flicks.Any(flick => !DieDesigns.IsDesign(flick.Design) || !Flick.IsPlayablePower(flick.Power))) return false;
        (_run, _next, _ended, _done) = (run, 0, 0, done);
        _playersDesign = cube.DHC;
        stage.Watching = true;
        stage.LoadStage();
        if (Title != null) Title.Text = who;
        View?.SetActive(true);
        World.Log.Info($"Watch: {who}, {run.Flicks.Count} flicks");
        ShowSpeed();
        return true;
    }

    public void ToggleSpeed()
    {
        World.Time.Scale = Fast ? 1f : 2f;
        ShowSpeed();
    }

    /// <summary>Ends the watch at once: the stage loads afresh, and whoever asked takes over.</summary>
    public void Skip()
    {
        if (_run == null) return;
        World.Log.Info($"Watch ended after {_next} of {_run.Flicks.Count} flicks, {(stage?.gameMode == StageSystem.GameMode.Result ? "at the try's end" : "skipped")}");
        _run = null;
        World.Time.Scale = 1f;
        if (cube != null) cube.DHC = _playersDesign;
        View?.SetActive(false);
        if (stage != null)
        {
            stage.Watching = false;
            stage.LoadStage();
        }
        var done = _done;
        _done = null;
        done?.Invoke();
    }

    protected override void Update()
    {
        if (stage == null || cube == null) return;
        if (_run == null)
        {
            if (stage.IsWaitingForFlick) TakeHandedRun();
            return;
        }
        if (World.Keyboard.WasPressed(Key.Escape) || World.Keyboard.WasPressed(Key.PadBack))
        {
            Skip();
            return;
        }
        if (stage.gameMode == StageSystem.GameMode.Result || _next >= _run.Flicks.Count)
        {
            // The try is over (or the run has no more flicks): its end stays a moment.
            if (cube.moveMode != EMoveMode.eStop) return;
            _ended += World.Time.DeltaTime;
            if (_ended > EndSeconds) Skip();
            return;
        }
        if (stage.gameMode != StageSystem.GameMode.Wait || cube.moveMode != EMoveMode.eStop) return;
        var flick = _run.Flicks[_next++];
        cube.DHC = new WatchedDesign(flick.Design);
        cube.Roll(flick.Direction.Vector(), flick.Power);
    }

    // A run handed over from another screen plays once the stage has loaded; its end leads back there.
    private void TakeHandedRun()
    {
        var request = WatchRequest.Of(World);
        if (request.Take() is var (text, who)) PlayHanded(request, text, who);
    }

    // Apart from the check above, which runs every frame while no run plays: the way back is a closure,
    // made only when there is a run to play.
    private void PlayHanded(WatchRequest request, string text, string who)
    {
        void Back()
        {
            request.ReopenRankings = true;
            World.Scenes.Load(request.ReturnScene);
        }
        if (!Run.TryParse(text, out var run, out _) || !Play(run, who, Back))
        {
            World.Log.Error("Watch: the handed-over run is not one of this stage");
            Back();
        }
    }

    private void ShowSpeed()
    {
        if (SpeedCaption != null) SpeedCaption.Text = Fast ? "2×" : "1×";
    }

    /// <summary>
    /// The watch, with its overlay under the HUD canvas hidden until a watch starts: a shade strip at the top with who
    /// played the run and how to skip, a speed button, and a clear tap surface over the rest that skips.
    /// </summary>
    public static RunWatch Build(StageSystem stage, ControlCube cube, Transform canvas)
    {
        // The watch itself sits outside the canvas, so that only its overlay, while shown, is part of the HUD.
        var watch = new GameObject(canvas.GameObject.World, "RunWatch").AddComponent<RunWatch>();
        (watch.stage, watch.cube) = (stage, cube);
        var view = UiKit.Fill("RunWatchView", canvas);
        watch.View = view;
        var surface = view.AddComponent<Button>();
        UiKit.AddImage(view, null, new Color(0f, 0f, 0f, 0f), raycast: true);
        surface.OnClick.AddListener(watch.Skip);
        var top = new Vector2(0.5f, 1f);
        var band = UiKit.Rect("Band", view.Transform, top, Vector2.Zero, new Vector2(1080, 250));
        UiKit.AddImage(band, null, new Color(0.08f, 0.1f, 0.16f, 0.72f));
        watch.Title = UiKit.Text("Who", band.Transform, "", 56, Color.White, top, new Vector2(-80, -30), new Vector2(860, 90), bold: true);
        UiKit.Text("Skip", band.Transform, SkipNote, 40, new Color(0.85f, 0.88f, 0.95f, 1f), top, new Vector2(-80, -130), new Vector2(860, 70));
        var speed = UiKit.Button("Speed", band.Transform, new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(170, 150), UiKit.Accent, caption: "1×");
        speed.OnClick.AddListener(watch.ToggleSpeed);
        watch.SpeedCaption = speed.GameObject.GetComponentInChildren<Label>(includeInactive: true);
        view.SetActive(false);
        return watch;
    }

    /// <summary>A design as a watched run rolls it: its rules' values, and nothing of the player's stock used up.</summary>
    private sealed class WatchedDesign(int design) : IDesignInUse
    {
        private readonly RollRules _rules = DieDesigns.Rolling(design);
        public int DesignNumber => design;
        public float PowerSub => _rules.PowerSub;
        public int StopStep => _rules.StopStep;
        public int StepSound => 0;
        public int StopSound => 0;
        public string? RowTexture(int row) => null;
        public void Use() { }
    }
}
