using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Menus;

/// <summary>
/// Rolls its object, a die of edge 1 resting on y = 0, along +x one cell per quarter turn about the
/// edge it tips over, resting a moment on each face before it tips; past <see cref="EndX"/> it starts again at
/// <see cref="StartX"/>. Placed in its parent's space, so a showcase can roll it anywhere. For the title screen and the video ads.
/// </summary>
public sealed class RollingDie : Component
{
    private const float HalfEdge = 0.5f;
    // Tipping toward +x carries the top toward +x: a positive turn about up × direction = −z.
    private static readonly Vector3 TipAxis = -Vector3.UnitZ;

    public float StartX = -4f;
    public float EndX = 4f;
    public float Z;
    public float TipSeconds = 0.45f;
    public float RestSeconds = 0.25f;

    private float _x;
    private float _clock;
    private Quaternion _restRotation = Quaternion.Identity;

    protected override void Start()
    {
        _x = StartX;
        _restRotation = Transform.LocalRotation;
        Place(0f);
    }

    protected override void Update()
    {
        _clock += World.Time.DeltaTime;
        float step = TipSeconds + RestSeconds;
        while (_clock >= step)
        {
            _clock -= step;
            Land();
        }
        // Each cell: rest first, then tip over to the next.
        float part = Math.Clamp((_clock - RestSeconds) / TipSeconds, 0f, 1f);
        Place(Easing.Evaluate(Ease.InOutQuad, part));
    }

    /// <summary>The quarter turn is over: the die rests one cell on, squared up to whole turns.</summary>
    private void Land()
    {
        var landed = Turn(1f) * _restRotation;
        var forward = Rotations.Round(Vector3.Transform(Vector3.UnitZ, landed));
        var up = Rotations.Round(Vector3.Transform(Vector3.UnitY, landed));
        _restRotation = Rotations.LookRotation(forward, up);
        _x += 1f;
        if (_x > EndX) _x = StartX;
    }

    /// <summary>Pose at a part (0 to 1) of the quarter turn from the current cell.</summary>
    private void Place(float part)
    {
        var turn = Turn(part);
        var edge = new Vector3(_x + HalfEdge, 0f, Z);
        Transform.LocalPosition = edge + Vector3.Transform(new Vector3(-HalfEdge, HalfEdge, 0f), turn);
        Transform.LocalRotation = turn * _restRotation;
    }

    private static Quaternion Turn(float part) => Quaternion.CreateFromAxisAngle(TipAxis, part * MathF.PI / 2f);
}
