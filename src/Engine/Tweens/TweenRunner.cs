using System.Numerics;

namespace Tumble.Engine;

/// <summary>
/// Runs the world's tweens once per frame, after coroutines. A tween's clock starts with the first
/// advance after it was made (the same frame when made in Update). Tweens are only made when game
/// code asks for one; running them allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    /// <summary>How fast tweens run, delays included: 1 as made, 3 over in a third of the time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Tweens still running (killed or completed ones are gone).</summary>
    public int Count
    {
        get
        {
            int count = 0;
            for (int i = 0; i < _tweens.Count; i++)
                if (_tweens[i].IsActive) count++;
            return count;
        }
    }

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>; the owner's destruction ends it.</summary>
    public Tween Value(GameObject owner, float from, float to, float duration, Action<float> onUpdate) =>
        Add(Tween.ForValue(owner, from, to, duration, onUpdate));

    /// <summary>Tweens the local scale from its current value.</summary>
    public Tween Scale(GameObject target, Vector3 to, float duration) => Add(Tween.ForScale(target, to, duration));

    /// <summary>Tweens the world position from its current value.</summary>
    public Tween Move(GameObject target, Vector3 to, float duration) => Add(Tween.ForMove(target, to, duration));

    /// <summary>Turns the local rotation about z from its current angle to <paramref name="toDegrees"/>.</summary>
    public Tween RotateZ(GameObject target, float toDegrees, float duration) => Add(Tween.ForRotateZ(target, toDegrees, duration));

    /// <summary>Kills every tween of the object (not those of its children).</summary>
    public void Stop(GameObject target)
    {
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].Target == target) _tweens[i].Kill();
    }

    public void StopAll()
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Kill();
    }

    internal void Advance(float dt)
    {
        if (_tweens.Count == 0) return;
        dt *= TimeScale;
        // Tweens made by callbacks during this pass wait for the next frame.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            try { tween.Step(dt); }
            catch (Exception e)
            {
                tween.Kill();
                tween.Target.World.Log.Error($"Tween on {tween.Target.Name} stopped: {e.GetType().Name}: {e.Message}");
            }
        }
        _tweens.RemoveAll(static t => !t.IsActive);
    }

    private Tween Add(Tween tween)
    {
        _tweens.Add(tween);
        return tween;
    }
}
