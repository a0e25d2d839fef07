using System.Globalization;
using System.Numerics;
using Tumble.Rules;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Collection;
using Tumble.Game.Motion;
using Tumble.Stage;

namespace Tumble.Game.Play;

/// <summary>
/// One line of help over the bottom of the board: how to flick, on the first stage until it has been
/// cleared, gone with the first roll; and, for a moment, that a flick was too weak to roll the die or
/// what the stage badge, pressed, stands for.
/// </summary>
public sealed class PlayHints : Component
{
    public const string HowToFlick = "Drag the die toward the goal, then let go";
    public const string TooWeak = "Too gentle to roll the die: flick faster";
    /// <summary>How long the line on a counted die just picked stays.</summary>
    public const float CountedSeconds = 3f;
    /// <summary>How long the too-weak line stays.</summary>
    public const float TooWeakSeconds = 1.8f;
    private const float Above = 40f;
    private static readonly Vector2 Size = new(960, 96);
    // Read every frame before the first roll, so made once.
    private static readonly string FirstStageKey = SaveKeys.Stage(1);

    public ControlCube? cube;
    public StageSystem? stage;
    public Label? label;
    public GameObject? box;
    private int _weakSeen;
    private string _notice = "";
    private float _noticeLeft;
    private bool _rolled;
    private int _design;

    /// <summary>The line showing now, or "" for none.</summary>
    public string Shown => box != null && box.ActiveSelf && label != null ? label.Text : "";

    /// <summary>Makes the line just above the picker strip, hidden until it has something to say.</summary>
    public static PlayHints Build(Transform canvasRoot, ControlCube cube, StageSystem stage, float pickerHeight)
    {
        var world = canvasRoot.GameObject.World;
        // The component stays on an active object of no size while the line itself comes and goes.
        var root = UiKit.Rect("Hints", canvasRoot, new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        var box = UiKit.Rect("Hint", root.Transform, new Vector2(0.5f, 0), new Vector2(0, pickerHeight + Above), Size);
        UiKit.AddImage(box, UiKit.ButtonSprite(world), UiKit.ShadeColor with { A = 0.6f }, sliced: true);
        var hints = root.AddComponent<PlayHints>();
        hints.cube = cube;
        hints.stage = stage;
        hints.box = box;
        hints.label = UiKit.FillText(box.Transform, "", 38f, Color.White, bold: true);
        box.SetActive(false);
        return hints;
    }

    protected override void Start() => _weakSeen = cube?.WeakFlicks ?? 0;

    protected override void Update()
    {
        if (cube == null || stage == null) return;
        if (cube.moveMode != EMoveMode.eStop)
        {
            _rolled = true;
            // What was said is about the position the die has left.
            _noticeLeft = 0;
        }
        int design = cube.DHC?.DesignNumber ?? 0;
        if (cube.WeakFlicks != _weakSeen)
        {
            _weakSeen = cube.WeakFlicks;
            Say(TooWeak);
        }
        else if (design != _design && (uint)design < (uint)DiceSelect.DiceSet.Length && DesignText.IsStopStep(DiceSelect.DiceSet[design]))
            // A counted die just picked: what its one roll does, before it is spent.
            Say(DesignText.Describe(DiceSelect.DiceSet[design]), CountedSeconds);
        else _noticeLeft -= World.Time.DeltaTime;
        _design = design;

        // A player on the keys sees the key gauge's own line there instead of the drag hint.
        string line = World.Keyboard.AnyDown ? "" : _noticeLeft > 0 ? _notice : FirstTime() ? HowToFlick : "";
        if (line.Length > 0) label!.Text = line;
        if (box!.ActiveSelf != line.Length > 0) box.SetActive(line.Length > 0);
    }

    /// <summary>Shows the line for a moment (or for <paramref name="seconds"/>, until the next roll), over the first-time hint.</summary>
    public void Say(string line, float seconds = TooWeakSeconds)
    {
        _notice = line;
        _noticeLeft = seconds;
    }

    /// <summary>The stage badge was pressed: what it shows, in words.</summary>
    public void SayStage()
    {
        if (stage == null) return;
        int status = World.Store.GetInt(SaveKeys.Stage(stage.NowStage));
        int best = EStageClearFlag.GetPoint(status), stars = EStageClearFlag.GetStarNum(status);
        Say(best == 0
            ? string.Create(CultureInfo.InvariantCulture, $"Stage {stage.NowStage}: not cleared yet")
            : string.Create(CultureInfo.InvariantCulture, $"Stage {stage.NowStage}: best {best} points, {stars} of 3 stars"));
    }

    // The first stage, never cleared, before the first roll of this visit.
    private bool FirstTime() =>
        !_rolled && stage!.NowStage == 1 && EStageClearFlag.GetPoint(World.Store.GetInt(FirstStageKey)) == 0;
}
