namespace Tumble.Engine;

/// <summary>A key of a <see cref="Curve"/>: the value at a time in [0, 1]; its ease shapes the span that leads to it.</summary>
public readonly record struct Keyframe(float Time, float Value, Ease Ease = Ease.Linear);

/// <summary>A value over a clip's normalised time, through keys; before the first key and after the last it holds.</summary>
public sealed class Curve
{
    private readonly Keyframe[] _keys;

    public Curve(params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].Time < keys[i - 1].Time) throw new ArgumentException("Curve keys must be in time order.", nameof(keys));
        _keys = keys;
    }

    public static Curve Constant(float value) => new(new Keyframe(0f, value));

    public static Curve Line(float from, float to, Ease ease = Ease.Linear) => new(new Keyframe(0f, from), new Keyframe(1f, to, ease));

    public float Evaluate(float t)
    {
        var first = _keys[0];
        if (t <= first.Time) return first.Value;
        for (int i = 1; i < _keys.Length; i++)
        {
            var next = _keys[i];
            if (t >= next.Time) continue;
            var previous = _keys[i - 1];
            float u = (t - previous.Time) / (next.Time - previous.Time);
            return previous.Value + (next.Value - previous.Value) * Easing.Evaluate(next.Ease, u);
        }
        return _keys[^1].Value;
    }
}
