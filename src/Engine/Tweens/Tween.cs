using System.Numerics;

namespace Tumble.Engine;

public enum LoopType
{
    /// <summary>Each round starts again from the start value.</summary>
    Restart,
    /// <summary>Rounds alternate direction: there, back, there…</summary>
    PingPong,
}

/// <summary>
/// One tween made by <see cref="TweenRunner"/>. Settings chain (<c>SetDelay(0.2f).SetEase(Ease.OutBack)</c>)
/// and may be changed until the tween begins. Transform tweens start from the value their target has
/// when the delay ends, so tweens can be queued one after another with delays.
/// </summary>
public sealed class Tween
{
    private enum Kind { Value, Scale, Move, RotateZ }

    private readonly Kind _kind;
    private readonly float _duration;
    private float _fromValue;
    private readonly float _toValue;
    private readonly Action<float>? _setValue;
    private readonly Vector3 _toVector;
    private Vector3 _fromVector;
    private Quaternion _fromRotation;
    private float _delay;
    private float _elapsed;
    private bool _begun;
    private Ease _ease = Ease.Linear;
    private int _rounds = 1;
    private LoopType _loopType;
    private Action? _onComplete;

    private Tween(Kind kind, GameObject target, float duration, float from, float to, Vector3 toVector, Action<float>? setValue)
    {
        _kind = kind;
        Target = target;
        _duration = duration;
        _fromValue = from;
        _toValue = to;
        _toVector = toVector;
        _setValue = setValue;
    }

    internal static Tween ForValue(GameObject owner, float from, float to, float duration, Action<float> onUpdate) =>
        new(Kind.Value, owner, duration, from, to, default, onUpdate);

    internal static Tween ForScale(GameObject target, Vector3 to, float duration) =>
        new(Kind.Scale, target, duration, 0f, 1f, to, null);

    internal static Tween ForMove(GameObject target, Vector3 to, float duration) =>
        new(Kind.Move, target, duration, 0f, 1f, to, null);

    // The z angle is tweened as a number from the current one, so going to 720 degrees is two whole turns.
    internal static Tween ForRotateZ(GameObject target, float toDegrees, float duration) =>
        new(Kind.RotateZ, target, duration, 0f, toDegrees, default, null);

    /// <summary>The object the tween moves or belongs to; the tween ends silently when it is destroyed.</summary>
    public GameObject Target { get; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    public Tween SetDelay(float seconds)
    {
        _delay = seconds;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>Plays the tween <paramref name="count"/> times in all (-1: forever).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        _rounds = count < 0 ? -1 : Math.Max(count, 1);
        _loopType = type;
        return this;
    }

    /// <summary>Called once when the last round ends (never for endless or killed tweens).</summary>
    public Tween OnComplete(Action onComplete)
    {
        _onComplete = onComplete;
        return this;
    }

    /// <summary>Stops the tween where it is, without completing it.</summary>
    public void Kill() => IsActive = false;

    internal void Step(float dt)
    {
        if (!IsActive) return;
        if (Target.IsDestroyed)
        {
            IsActive = false;
            return;
        }
        if (_delay > 0f)
        {
            _delay -= dt;
            if (_delay > 0f) return;
            dt = -_delay;
            _delay = 0f;
        }
        if (!_begun)
        {
            _begun = true;
            Begin();
        }
        _elapsed += dt;
        bool done = Progress(out float t);
        Apply(Easing.Evaluate(_ease, t));
        if (!done) return;
        IsActive = false;
        _onComplete?.Invoke();
    }

    private void Begin()
    {
        var transform = Target.Transform;
        switch (_kind)
        {
            case Kind.Scale:
                _fromVector = transform.LocalScale;
                break;
            case Kind.Move:
                _fromVector = transform.Position;
                break;
            case Kind.RotateZ:
                _fromRotation = transform.LocalRotation;
                _fromValue = ZDegrees(_fromRotation);
                break;
        }
    }

    /// <summary>The turn about z contained in a rotation, in degrees within (-180, 180].</summary>
    private static float ZDegrees(Quaternion q)
    {
        float degrees = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees <= -180f) degrees += 360f;
        return degrees;
    }

    /// <summary>Progress within the current round (reversed on ping-pong returns); true once the last round is over.</summary>
    private bool Progress(out float t)
    {
        bool endsReversed = _loopType == LoopType.PingPong && _rounds > 0 && _rounds % 2 == 0;
        if (_duration <= 0f)
        {
            t = endsReversed ? 0f : 1f;
            return _rounds > 0;
        }
        if (_rounds < 0)
        {
            // Endless tweens keep their clock within one cycle so float precision never drifts.
            float cycle = _loopType == LoopType.PingPong ? 2f * _duration : _duration;
            _elapsed %= cycle;
        }
        int round = (int)(_elapsed / _duration);
        if (_rounds > 0 && round >= _rounds)
        {
            t = endsReversed ? 0f : 1f;
            return true;
        }
        float phase = (_elapsed - round * _duration) / _duration;
        t = _loopType == LoopType.PingPong && (round & 1) == 1 ? 1f - phase : phase;
        return false;
    }

    private void Apply(float eased)
    {
        float value = _fromValue + (_toValue - _fromValue) * eased;
        var transform = Target.Transform;
        switch (_kind)
        {
            case Kind.Value:
                _setValue!(value);
                break;
            case Kind.Scale:
                transform.LocalScale = Vector3.Lerp(_fromVector, _toVector, eased);
                break;
            case Kind.Move:
                transform.Position = Vector3.Lerp(_fromVector, _toVector, eased);
                break;
            case Kind.RotateZ:
                float turn = (value - _fromValue) * MathF.PI / 180f;
                transform.LocalRotation = _fromRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn);
                break;
        }
    }
}
