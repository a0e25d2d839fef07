using System.Globalization;
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Menus;
using Tumble.Game.Motion;
using Tumble.Rules;
using Tumble.Rules.Solving;

namespace Tumble.Game.Play;

/// <summary>
/// The hint: the next flick of a best run from where the try stands, worked out by the solver on a
/// worker thread and shown through the landing preview (the gold ring where it rests, its face) with a line
/// saying which way and how far. Its HUD button appears after the second retry of a stage, or at once
/// once the pause panel's hint was used. A try that took a hint is marked so its result panel says so.
/// </summary>
public sealed class FlickHint : Component
{
    public const string Thinking = "Finding a good flick...";
    public const string NoClear = "No clear is left from here: retry";
    /// <summary>How long the hint's line may stay; the next roll takes it away sooner.</summary>
    public const float LineSeconds = 60f;
    /// <summary>Retries of one stage after which the hint button shows.</summary>
    public const int RetriesBeforeButton = 2;

    public StageSystem? stage;
    public LandingPreview? preview;
    public PlayHints? line;
    public GameObject? button;

    private int _stageNo = -1, _loadsAtStageStart;
    private bool _offered;
    private int _asked;
    // The request on its way is the teaching's guide rather than a hint.
    private bool _guide;

    /// <summary>A hint is being worked out.</summary>
    public bool Working { get; private set; }

    /// <summary>Makes the HUD button under the coins, hidden until it is offered.</summary>
    public static FlickHint Build(Transform canvasRoot, StageSystem stage, LandingPreview preview, PlayHints line)
    {
        var hint = canvasRoot.GameObject.AddComponent<FlickHint>();
        hint.stage = stage;
        hint.preview = preview;
        hint.line = line;
        var button = UiKit.Button("Hint", canvasRoot, new Vector2(1, 1), new Vector2(-36, -340), new Vector2(150, 110),
            UiKit.Primary, "Hint", fontSize: 44f).WithClickSound();
        button.OnClick.AddListener(hint.Ask);
        hint.button = button.GameObject;
        button.GameObject.SetActive(false);
        return hint;
    }

    // One solve at a time (a request while one works waits for its answer), so one solver serves them all and
    // the power bands it finds carry over from hint to hint.
    private readonly StageSolver _solver = new();

    /// <summary>The pause panel's hint: asks at once and keeps the button on the HUD from now on.</summary>
    public void AskFromPause()
    {
        _offered = true;
        Ask();
    }

    protected override void LateUpdate()
    {
        if (stage == null) return;
        if (stage.NowStage != _stageNo)
        {
            (_stageNo, _loadsAtStageStart) = (stage.NowStage, stage.Loads);
            _offered = false;
        }
        bool show = _offered || stage.Loads - _loadsAtStageStart >= RetriesBeforeButton;
        if (button != null && button.ActiveSelf != show) button.SetActive(show);
    }

    /// <summary>Works out the next flick of a best run from the try as it stands now, off the main thread, and shows it as a hint.</summary>
    public void Ask() => Request(guide: false);

    /// <summary>The same flick shown as the teaching's guide: no line, and the try does not count as hinted.</summary>
    public void Guide() => Request(guide: true);

    private void Request(bool guide)
    {
        var now = stage?.Try;
        if (now == null || now.Ended || !stage!.IsWaitingForFlick) return;
        if (Working)
        {
            // A hint asked while the guide's answer is on its way takes that answer as the hint.
            if (!guide && _guide)
            {
                _guide = false;
                line?.Say(Thinking, LineSeconds);
            }
            return;
        }
        _guide = guide;
        var position = new StageTry(now.Board);
        position.CopyFrom(now);
        int asked = ++_asked;
        Working = true;
        if (!guide) line?.Say(Thinking, LineSeconds);
        var world = World;
        var solver = _solver;
        Task.Run(() =>
        {
            Solution? found = null;
            try { found = solver.SolveFrom(position); }
            catch (NotSupportedException) { }
            world.MainThread.Post(() => Answer(asked, position, found));
        });
    }

    private void Answer(int asked, StageTry position, Solution? found)
    {
        bool guide = _guide;
        if (asked != _asked || !this.IsAlive()) return;
        Working = false;
        var now = stage?.Try;
        // The player moved on while the solver worked: that answer is for another position; a hint asks again.
        if (now == null || !now.SameAs(position) || !stage!.IsWaitingForFlick)
        {
            if (!guide) Ask();
            return;
        }
        if (found == null || !found.Clearable || found.Flicks.Count == 0)
        {
            if (!guide) line?.Say(NoClear);
            return;
        }
        var next = found.Flicks[0];
        preview?.ShowTarget(new Flick(0, next.Direction, next.Power));
        if (guide) return;
        stage.HintUsed = true;
        line?.Say(Describe(next), LineSeconds);
    }

    /// <summary>"Hint: up-right, 3 cells", the way as the screen shows it.</summary>
    public static string Describe(SolvedFlick flick) => string.Create(CultureInfo.InvariantCulture,
        $"Hint: {PlayKeys.ScreenWay(flick.Direction.Vector()).ToLowerInvariant()}, {flick.Cells} {(flick.Cells == 1 ? "cell" : "cells")}");
}
