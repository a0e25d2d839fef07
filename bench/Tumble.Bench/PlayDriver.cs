using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Motion;
using Tumble.Rules;
using Tumble.Game.Play;
using static Tumble.Game.Play.StageSystem;

namespace Tumble.Bench;

/// <summary>The kinds of frame the benchmark tells apart.</summary>
internal enum FrameKind
{
    /// <summary>The die moves during the frame (a roll, its settle, its stop).</summary>
    Rolling,
    /// <summary>The die rests and the flow waits for, or follows, a flick.</summary>
    Idle,
    /// <summary>The result panel of a clear is up.</summary>
    Result,
    /// <summary>The panel of a try out of flicks is up.</summary>
    GameOver,
    /// <summary>The panel after the last stage is up.</summary>
    AllCleared,
    /// <summary>A panel opens or a stage loads: one-off work, not the steady state.</summary>
    Transition,
}

/// <summary>
/// Plays the play scene like a restless player: seeded flicks in the four screen quadrants at a few
/// strengths, a short pause between them; on a clear it goes on to the next stage, out of flicks it
/// retries once and then goes on, and after the last stage it starts again at the first. All choices are made between frames, so they cost the frames nothing.
/// </summary>
internal sealed class PlayDriver
{
    /// <summary>A press here is clear of the HUD at the top and the picker at the bottom.</summary>
    private static readonly Vector2 FlickFrom = new(270, 480);
    private static readonly float[] Powers = [1.5f, 3f, 5f, 5f];
    private const int PauseFrames = 20;
    private const int PanelFrames = 60;
    private const int RetriesPerStage = 1;

    private readonly World _world;
    private readonly float _step;
    private readonly GesturePointer _pointer = new();
    private uint _random = 2463534242;
    private int _waited;
    private int _retries;
    private GameMode _modeBefore;
    private ResultManager? _panelBefore;
    private bool _rollingBefore;

    public PlayDriver(World world, float step)
    {
        _world = world;
        _step = step;
        world.Input.Source = _pointer;
        Stage = world.FindWithTag(Tumble.Game.Names.GameController)?.GetComponent<StageSystem>()
            ?? throw new InvalidOperationException("the play scene has no stage flow");
        Cube = Stage.dice?.GetComponent<ControlCube>() ?? throw new InvalidOperationException("the play scene has no die");
    }

    public StageSystem Stage { get; }
    public ControlCube Cube { get; }
    public int Flicks { get; private set; }
    public int Clears { get; private set; }
    public int GameOvers { get; private set; }
    public int StagesPlayed { get; private set; }

    /// <summary>Chooses this frame's gesture, if one is due, and notes the state the frame starts in.</summary>
    public void BeforeFrame()
    {
        _modeBefore = Stage.gameMode;
        _panelBefore = Stage.ResultPanel;
        _rollingBefore = Cube.moveMode != EMoveMode.eStop;
        if (_pointer.Busy) return;
        if (Stage.gameMode == GameMode.Result) AnswerPanel();
        else if (Stage.gameMode == GameMode.Wait && Cube.moveMode == EMoveMode.eStop && ++_waited > PauseFrames) FlickAtRandom();
    }

    /// <summary>What the frame just run was, from the state before and after it.</summary>
    public FrameKind AfterFrame()
    {
        var mode = Stage.gameMode;
        // A panel that takes another's place (the all-cleared one after the last result) opens in a click of the result mode.
        if (mode == GameMode.Stage1st || _modeBefore == GameMode.Stage1st || (mode == GameMode.Result) != (_modeBefore == GameMode.Result)
            || Stage.ResultPanel != _panelBefore)
            return FrameKind.Transition;
        if (_rollingBefore || Cube.moveMode != EMoveMode.eStop) return FrameKind.Rolling;
        return mode == GameMode.Result ? PanelKind() : FrameKind.Idle;
    }

    private FrameKind PanelKind() => Stage.ResultPanel?.GameObject.Name switch
    {
        var name when name == ResultPanels.Result.Name => FrameKind.Result,
        var name when name == ResultPanels.AllCleared.Name => FrameKind.AllCleared,
        _ => FrameKind.GameOver,
    };

    private void FlickAtRandom()
    {
        _waited = 0;
        uint r = Next();
        var direction = new Vector2((r & 1) == 0 ? 1 : -1, (r & 2) == 0 ? 1 : -1);
        float power = Powers[(r >> 2) % (uint)Powers.Length];
        // Screen widths per second, as the roll controller measures a flick.
        _pointer.Flick(FlickFrom, Vector2.Normalize(direction) * power * _world.Screen.Width * _step);
        Flicks++;
    }

    private void AnswerPanel()
    {
        var panel = Stage.ResultPanel;
        if (!panel.IsAlive() || ++_waited <= PanelFrames) return;
        _waited = 0;
        if (panel!.GameObject.Name == ResultPanels.AllCleared.Name)
        {
            // Its one way leads out of the scene; a player would pick stage 1 again there.
            panel.HideResult();
            Stage.NowStage = 1;
            Stage.LoadStage();
            return;
        }
        bool cleared = panel.GameObject.Name == ResultPanels.Result.Name;
        if (cleared) Clears++;
        else GameOvers++;
        bool goOn = cleared || _retries >= RetriesPerStage;
        _retries = goOn ? 0 : _retries + 1;
        if (goOn) StagesPlayed++;
        var button = FindButton(panel.Transform, goOn ? "NextButton" : "RetryButton")
            ?? throw new InvalidOperationException($"{panel.GameObject.Name} has no button to go on");
        _pointer.Click(button.RectTransform.ScreenRect.Center);
    }

    private static Button? FindButton(Transform root, string name)
    {
        if (root.GameObject.Name == name) return root.GameObject.GetComponent<Button>();
        for (int i = 0; i < root.ChildCount; i++)
            if (FindButton(root.GetChild(i), name) is { } found) return found;
        return null;
    }

    // xorshift32: the same run every time, independent of the world's own chance.
    private uint Next()
    {
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return _random;
    }
}
