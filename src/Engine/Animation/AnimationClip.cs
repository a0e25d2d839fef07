using System.Numerics;

namespace Tumble.Engine;

/// <summary>The parts of an object's pose a clip drives.</summary>
[Flags]
internal enum AnimatedChannels
{
    None = 0,
    Scale = 1,
    Rotation = 2,
    Position = 4,
    Alpha = 8,
}

internal readonly record struct AnimationTrack(AnimatedChannels Channel, Vector3 Axis, Curve Curve, Action<float>? Apply);

/// <summary>
/// An animation defined in code: a duration, whether it loops, and tracks over normalised time t in [0, 1].
/// Tracks work on the pose the object had before the animator first drove that part: scale and alpha
/// are multiplied, offsets added, turns made about axes of the parent's space. A clip holds no playing
/// state, so one clip can serve many objects.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();

    public AnimationClip(float duration, bool loop = false)
    {
        if (!(duration > 0f)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A clip lasts longer than zero seconds.");
        Duration = duration;
        Loop = loop;
    }

    public float Duration { get; }
    public bool Loop { get; }
    /// <summary>The object deactivates itself when the clip ends (e.g. a collected item).</summary>
    public bool DeactivatesAtEnd { get; private set; }

    internal AnimatedChannels Channels { get; private set; }
    internal List<AnimationTrack> Tracks => _tracks;

    /// <summary>Multiplies the local scale by the curve's value.</summary>
    public AnimationClip Scale(Curve factor) => Add(AnimatedChannels.Scale, Vector3.Zero, factor, null);

    /// <summary>Turns by the curve's value in degrees about an axis of the parent's space.</summary>
    public AnimationClip Rotate(Vector3 axis, Curve degrees) => Add(AnimatedChannels.Rotation, Vector3.Normalize(axis), degrees, null);

    /// <summary>Moves the local position along a direction by the curve's value.</summary>
    public AnimationClip Offset(Vector3 direction, Curve distance) => Add(AnimatedChannels.Position, direction, distance, null);

    /// <summary>Multiplies the alpha of the object's MeshRenderer material (its own instance) by the curve's value.</summary>
    public AnimationClip Alpha(Curve alpha) => Add(AnimatedChannels.Alpha, Vector3.Zero, alpha, null);

    /// <summary>Hands the curve's value to code each frame, e.g. a UI image fading its own colour.</summary>
    public AnimationClip Track(Curve curve, Action<float> apply) => Add(AnimatedChannels.None, Vector3.Zero, curve, apply);

    public AnimationClip ThenDeactivate()
    {
        DeactivatesAtEnd = true;
        return this;
    }

    private AnimationClip Add(AnimatedChannels channel, Vector3 axis, Curve curve, Action<float>? apply)
    {
        _tracks.Add(new AnimationTrack(channel, axis, curve, apply));
        Channels |= channel;
        return this;
    }
}
