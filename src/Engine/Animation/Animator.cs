using System.Numerics;

namespace Tumble.Engine;

/// <summary>
/// Plays <see cref="AnimationClip"/>s chosen by named triggers and boolean parameters. Each Update picks
/// the clip to play, in this order:
/// <list type="number">
/// <item>a set trigger with a clip (first declared wins) consumes the trigger and starts its clip from
/// the beginning; a trigger clip plays to its end, then holds its last pose until another trigger
/// fires or a bool rule asks for a clip (so an idle that hides a result star cannot undo its pop-in);</item>
/// <item>the first <see cref="WhileBool"/> rule whose parameter has its value;</item>
/// <item>the idle clip; without one the animator stops and the object keeps its last pose.</item>
/// </list>
/// A clip that does not loop holds its last pose once it has ended. When the animator moves to a clip
/// that leaves a part of the pose alone (scale, rotation, position, alpha), that part goes back to how
/// it was before the animator first drove it.
/// </summary>
public sealed class Animator : Component
{
    private readonly record struct TriggerRule(string Trigger, AnimationClip Clip);
    private readonly record struct BoolRule(string Parameter, bool Value, AnimationClip Clip);

    private readonly List<TriggerRule> _triggerRules = new();
    private readonly List<BoolRule> _boolRules = new();
    private readonly HashSet<string> _setTriggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private AnimationClip? _idle;
    private AnimationClip? _clip;
    private bool _clipFromTrigger;
    private bool _ended;
    private float _time;

    // The pose before the animator drove it, kept for the parts the current clip drives.
    private AnimatedChannels _held;
    private Vector3 _restScale;
    private Quaternion _restRotation;
    private Vector3 _restPosition;
    private float _restAlpha;
    private MeshRenderer? _renderer;

    /// <summary>The clip being played or held, null when stopped.</summary>
    public AnimationClip? CurrentClip => _clip;

    /// <summary>True while a clip runs (a looping clip always; any other until its end).</summary>
    public bool IsPlaying => _clip != null && !_ended;

    /// <summary>The clip that plays when no trigger or bool rule asks for another.</summary>
    public Animator Idle(AnimationClip clip)
    {
        _idle = clip;
        return this;
    }

    /// <summary>
    /// Where in its clip the idle starts, as a fraction of the clip's length, so that objects side by side with one
    /// idle do not move in step.
    /// </summary>
    public float IdleStart { get; set; }

    public Animator OnTrigger(string trigger, AnimationClip clip)
    {
        _triggerRules.Add(new TriggerRule(trigger, clip));
        // Room for every declared trigger now, so setting one during play allocates nothing.
        _setTriggers.EnsureCapacity(_triggerRules.Count);
        return this;
    }

    public Animator WhileBool(string parameter, bool value, AnimationClip clip)
    {
        _boolRules.Add(new BoolRule(parameter, value, clip));
        // An unset parameter reads false, so entering it as false changes nothing but makes setting it allocation-free.
        _bools.TryAdd(parameter, false);
        return this;
    }

    /// <summary>Stays set until a trigger rule consumes it or <see cref="ResetTrigger"/> clears it.</summary>
    public void SetTrigger(string name) => _setTriggers.Add(name);
    public void ResetTrigger(string name) => _setTriggers.Remove(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out bool value) && value;

    protected override void Update()
    {
        ChooseClip();
        if (_clip == null || _ended) return;
        _time += World.Time.DeltaTime;
        float t;
        if (_clip.Loop)
        {
            _time %= _clip.Duration;
            t = _time / _clip.Duration;
        }
        else if (_time >= _clip.Duration)
        {
            _time = _clip.Duration;
            _ended = true;
            t = 1f;
        }
        else t = _time / _clip.Duration;
        Apply(_clip, t);
        if (_ended && _clip.DeactivatesAtEnd) GameObject.SetActive(false);
    }

    private void ChooseClip()
    {
        for (int i = 0; i < _triggerRules.Count; i++)
        {
            if (!_setTriggers.Remove(_triggerRules[i].Trigger)) continue;
            Enter(_triggerRules[i].Clip, fromTrigger: true);
            return;
        }
        if (_clipFromTrigger && !_ended) return;
        var byBool = ClipOfFirstTrueBoolRule();
        if (byBool != null) Switch(byBool);
        else if (_clipFromTrigger) return;
        else if (_idle != null) Switch(_idle);
        else _clip = null;
    }

    private AnimationClip? ClipOfFirstTrueBoolRule()
    {
        for (int i = 0; i < _boolRules.Count; i++)
        {
            var rule = _boolRules[i];
            if (GetBool(rule.Parameter) == rule.Value) return rule.Clip;
        }
        return null;
    }

    /// <summary>Moves to the clip unless it already plays (not counting a trigger clip that has ended).</summary>
    private void Switch(AnimationClip clip)
    {
        if (clip == _clip && !_clipFromTrigger) return;
        Enter(clip, fromTrigger: false);
    }

    private void Enter(AnimationClip clip, bool fromTrigger)
    {
        var wanted = clip.Channels;
        Restore(_held & ~wanted);
        Capture(wanted & ~_held);
        _held = wanted;
        _clip = clip;
        _clipFromTrigger = fromTrigger;
        _ended = false;
        _time = clip == _idle ? IdleStart * clip.Duration : 0f;
    }

    private void Capture(AnimatedChannels channels)
    {
        var transform = Transform;
        if ((channels & AnimatedChannels.Scale) != 0) _restScale = transform.LocalScale;
        if ((channels & AnimatedChannels.Rotation) != 0) _restRotation = transform.LocalRotation;
        if ((channels & AnimatedChannels.Position) != 0) _restPosition = transform.LocalPosition;
        if ((channels & AnimatedChannels.Alpha) != 0)
        {
            _renderer = GetComponent<MeshRenderer>();
            _restAlpha = _renderer?.Material.Color.A ?? 1f;
        }
    }

    private void Restore(AnimatedChannels channels)
    {
        var transform = Transform;
        if ((channels & AnimatedChannels.Scale) != 0) transform.LocalScale = _restScale;
        if ((channels & AnimatedChannels.Rotation) != 0) transform.LocalRotation = _restRotation;
        if ((channels & AnimatedChannels.Position) != 0) transform.LocalPosition = _restPosition;
        if ((channels & AnimatedChannels.Alpha) != 0) SetAlpha(_restAlpha);
    }

    private void Apply(AnimationClip clip, float t)
    {
        float scale = 1f;
        float alpha = 1f;
        var turn = Quaternion.Identity;
        var offset = Vector3.Zero;
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            float value = track.Curve.Evaluate(t);
            switch (track.Channel)
            {
                case AnimatedChannels.Scale: scale *= value; break;
                case AnimatedChannels.Rotation: turn = Quaternion.CreateFromAxisAngle(track.Axis, value * MathF.PI / 180f) * turn; break;
                case AnimatedChannels.Position: offset += track.Axis * value; break;
                case AnimatedChannels.Alpha: alpha *= value; break;
                default: track.Apply!(value); break;
            }
        }
        var transform = Transform;
        var channels = clip.Channels;
        if ((channels & AnimatedChannels.Scale) != 0) transform.LocalScale = _restScale * scale;
        if ((channels & AnimatedChannels.Rotation) != 0) transform.LocalRotation = turn * _restRotation;
        if ((channels & AnimatedChannels.Position) != 0) transform.LocalPosition = _restPosition + offset;
        if ((channels & AnimatedChannels.Alpha) != 0) SetAlpha(_restAlpha * alpha);
    }

    private void SetAlpha(float alpha)
    {
        if (_renderer == null) return;
        var material = _renderer.Material;
        material.Color = material.Color.WithAlpha(alpha);
    }
}
