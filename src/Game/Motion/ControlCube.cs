using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Rules;
using Tumble.Stage;

namespace Tumble.Game.Motion;

/// <summary>
/// The roll controller on the die root: turns a flick into a roll, advances it every frame through the
/// rules' <see cref="RollStepper"/>, reports the roll to the stage flow and plays the design's sounds.
/// The die root sits at height 0, is never rotated and only moves along the world axes.
/// </summary>
public sealed class ControlCube : Component, IRollEvents, IPlayInput
{
    private const int QueueLength = 5;
    private const int MinQueued = 3;
    /// <summary>The strongest flick; a faster drag gives no more.</summary>
    public const float MaxPower = DieDesigns.MaxPower;
    public const float DefaultAddSpeed = DieDesigns.AddSpeed;

    private readonly RollStepper _roll = new();
    private readonly MapBoard _board = new();
    private readonly iVector2 _ahead = new(0, 0);
    private readonly iVector2 _entered = new(0, 0);
    // The cell ahead of the start was open when the flick was released: a roll back onto the start was too weak.
    private bool _openAhead;

    /// <summary>Power regained per second while the die falls onto its next face.</summary>
    public float AddSpeed = DefaultAddSpeed;
    /// <summary>The design in use; set by the picker (one of its design buttons).</summary>
    public IDesignInUse? DHC;
    public IStageFlow? stage;
    /// <summary>Step sounds by the design's StepSound.</summary>
    public AudioClip?[] StepClip = [];
    /// <summary>Stop sounds by the design's StopSound.</summary>
    public AudioClip?[] StopClip = [];
    public IDesignPicker? diceSelector;
    public AudioSource? audioSrc;
    /// <summary>The cell where the current roll started.</summary>
    public iVector2 beforePos = new(0, 0);
    /// <summary>The last pointer positions of the press being followed (pixels, z 0), oldest first.</summary>
    public readonly Queue<Vector3> touchQueue = new(QueueLength + 1);
    /// <summary>A press that began outside the UI is being followed.</summary>
    public bool capture;

    public float power { get => _roll.power; set => _roll.power = value; }
    public Vector3 targetPos { get => _roll.targetPos; set => _roll.targetPos = value; }
    public float distance { get => _roll.distance; set => _roll.distance = value; }
    public EMoveMode moveMode { get => _roll.moveMode; internal set => _roll.moveMode = value; }
    public iVector2 beforeNowPos { get => _roll.beforeNowPos; set => _roll.beforeNowPos = value; }
    public int StepCount { get => _roll.StepCount; set => _roll.StepCount = value; }
    /// <summary>Why the last roll ended (none while one is under way).</summary>
    public RollStop StopReason => _roll.StopReason;

    private IDesignInUse Design => DHC ?? PlainDie.Instance;

    protected override void Start()
    {
        audioSrc = GetComponent<AudioSource>();
        moveMode = EMoveMode.eStop;
    }

    protected override void Update()
    {
        if (stage is null || (stage is Component flow && !flow.IsAlive())) return;
        if (stage.IsLoading)
        {
            // A stage is being (re)loaded: drop any roll and any press without reporting a stop.
            power = 0;
            moveMode = EMoveMode.eStop;
            touchQueue.Clear();
            return;
        }
        if (moveMode == EMoveMode.eStop)
        {
            if (stage.IsWaitingForFlick) Flick();
            return;
        }
        _board.Map = stage.GetMap();
        _roll.position = Transform.Position;
        bool ended = _roll.Advance(World.Time.DeltaTime, _board, this);
        Transform.Position = _roll.position;
        if (ended) Stop(_roll.StopCell);
    }

    /// <summary>The cell of the die root's position, each axis rounded to the nearest (ties to even).</summary>
    public iVector2 GetStopPosition() => new(Transform.Position);

    /// <summary>The cell the die counts as being in during a roll.</summary>
    public iVector2 GetNowPosition()
    {
        var now = new iVector2(0, 0);
        RollStepper.NowCell(Transform.Position, targetPos, now);
        return now;
    }

    /// <summary>The cell ahead of <see cref="GetNowPosition"/> in the roll direction.</summary>
    public iVector2 GetNextPosition()
    {
        var next = new iVector2(0, 0);
        RollStepper.Step(GetNowPosition(), targetPos, next);
        return next;
    }

    /// <summary>True when no UI element lies under the screen position.</summary>
    public static bool IsNotPointerOverUIObject(EventSystem eventSystem, Vector2 screenPosition) =>
        !eventSystem.IsOverUi(screenPosition);

    /// <summary>The input handling of a die at rest: follows a press and turns its release into a roll.</summary>
    public void Flick()
    {
        var input = World.Input;
        if (capture && input.Released)
        {
            capture = false;
            if (touchQueue.Count < MinQueued) return;
            Release(new Vector3(input.Position, 0));
            return;
        }
        if (input.Pressed)
        {
            touchQueue.Clear();
            capture = IsNotPointerOverUIObject(World.EventSystem, input.Position);
            return;
        }
        if (capture)
        {
            touchQueue.Enqueue(new Vector3(input.Position, 0));
            while (touchQueue.Count > QueueLength) touchQueue.Dequeue();
        }
    }

    /// <summary>
    /// The roll direction and power that a release at <paramref name="current"/> gives from the queued
    /// positions: the velocity in pixels per second over the queued frames, its quadrant on the screen
    /// and its length in widths of the play area per second (at most 5). False with too few positions.
    /// </summary>
    public static bool ReadFlick(Queue<Vector3> queue, Vector3 current, float frameTime, float areaWidth, out Vector3 direction, out float power)
    {
        direction = Vector3.Zero;
        power = 0;
        if (queue.Count < MinQueued) return false;
        var v = (current - queue.Peek()) / frameTime / queue.Count;
        direction = v.X > 0
            ? (v.Y > 0 ? Vector3.UnitZ : Vector3.UnitX)
            : (v.Y > 0 ? -Vector3.UnitX : -Vector3.UnitZ);
        float p = v.Length() / areaWidth;
        power = float.IsNaN(p) ? 0 : MathF.Min(p, MaxPower);
        return true;
    }

    /// <summary>What releasing the press being followed would do if the pointer let go where it is now, on the next frame.</summary>
    public bool PreviewFlick(out Vector3 direction, out float power)
    {
        direction = Vector3.Zero;
        power = 0;
        return capture && moveMode == EMoveMode.eStop && stage is { IsWaitingForFlick: true } &&
               ReadFlick(touchQueue, new Vector3(World.Input.Position, 0), World.Time.DeltaTime, PlayArea.Width(World.Screen), out direction, out power);
    }

    /// <summary>Flicks too weak to move the die (no drag, or not enough to tip it over an open edge), for the player's feedback.</summary>
    public int WeakFlicks { get; private set; }

    private void Release(Vector3 current)
    {
        ReadFlick(touchQueue, current, World.Time.DeltaTime, PlayArea.Width(World.Screen), out var direction, out var p);
        touchQueue.Clear();
        Roll(direction, p);
    }

    /// <summary>
    /// Starts a roll along a board axis with the given power (capped at the flick's maximum): the end of
    /// every flick, and the way keys and pads roll the die. No power, no roll.
    /// </summary>
    public void Roll(Vector3 direction, float flickPower)
    {
        targetPos = direction;
        power = MathF.Min(flickPower, MaxPower);
        if (!(power > 0))
        {
            power = 0;
            WeakFlicks++;
            return;
        }

        beforePos.Set(Transform.Position);
        RollStepper.Step(beforePos, targetPos, _ahead);
        _openAhead = stage != null && stage.GetMap().IsMovable(_ahead);
        var design = Design;
        _roll.Begin(Transform.Position, targetPos, power, new RollRules(design.PowerSub, design.StopStep, AddSpeed));
        RollDirections.TryFrom(targetPos, out var rollDirection);
        stage?.StartRoll(beforePos, new Flick(design.DesignNumber, rollDirection, power));
    }

    void IRollEvents.EnteredCell(int x, int y)
    {
        // The stage flow may look at the die while it handles the cell.
        Transform.Position = _roll.position;
        var design = Design;
        PlayOnce(StepClip, design.StepSound);
        _entered.x = x;
        _entered.y = y;
        stage?.Passing(_entered);
        if (design.StopStep != 0 && StepCount < design.StopStep) ShowStepsLeft(design.StopStep - StepCount);
    }

    /// <summary>Ends a roll on the cell; a stop that the stage flow counts plays the stop sound and uses up the design.</summary>
    public void Stop(iVector2 now)
    {
        _roll.Rest(now);
        Transform.Position = _roll.position;
        bool moved = stage != null && stage.Stop(now);
        if (!moved)
        {
            if (_openAhead) WeakFlicks++;
            return;
        }
        var design = Design;
        PlayOnce(StopClip, design.StopSound);
        // Use() may hand the roll controller another design, so the stop-step value is read first.
        int stopStep = design.StopStep;
        DHC?.Use();
        if (stopStep != 0) diceSelector?.SetDefaultDice();
    }

    private void PlayOnce(AudioClip?[] clips, int index)
    {
        if (audioSrc == null || (uint)index >= (uint)clips.Length) return;
        audioSrc.Stop();
        audioSrc.PlayOneShot(clips[index]);
    }

    // A stop-step die shows the cells still to go with the texture of that catalogue row.
    private void ShowStepsLeft(int left)
    {
        var path = Design.RowTexture(left);
        if (path == null) return;
        var texture = World.Assets.LoadTexture(path);
        var renderer = GetComponentInChildren<MeshRenderer>();
        if (texture != null && renderer != null) renderer.Material.MainTexture = texture;
    }
}

/// <summary>The plain die, rolled when no design is in use: the rules' design 0 and the first sounds.</summary>
internal sealed class PlainDie : IDesignInUse
{
    public static readonly PlainDie Instance = new();
    public int DesignNumber => 0;
    public float PowerSub => DieDesigns.Plain.PowerSub;
    public int StopStep => DieDesigns.Plain.StopStep;
    public int StepSound => 0;
    public int StopSound => 0;
    public string? RowTexture(int row) => null;
    public void Use() { }
}
