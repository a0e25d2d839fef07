using System.Collections;

namespace Tumble.Engine;

/// <summary>Yield this from a routine to wait a number of seconds of frame time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield this to wait while the condition holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner = null!;
    internal float WaitLeft;
    internal object? Waiting;
    public bool Finished { get; internal set; }
}

/// <summary>Runs routines: each resumes once per frame, after Update, until it ends or its owner goes.</summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> _running = new();

    public int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner };
        co.Stack.Push(routine);
        if (Step(co, 0f)) _running.Add(co);
        return co;
    }

    internal void Advance(float dt)
    {
        if (_running.Count == 0) return;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.Finished) continue;
            if (co.Owner.GameObject.IsDestroyed || !co.Owner.GameObject.ActiveInHierarchy) { co.Finished = true; continue; }
            if (!Step(co, dt)) co.Finished = true;
        }
        _running.RemoveAll(static c => c.Finished);
    }

    /// <summary>Advances one routine; false when it has ended.</summary>
    private static bool Step(Coroutine co, float dt)
    {
        if (co.Finished) return false;
        switch (co.Waiting)
        {
            case WaitForSeconds:
                co.WaitLeft -= dt;
                // A little slack so that summed frame times meet the wait they add up to.
                if (co.WaitLeft > 1e-5f) return true;
                break;
            case WaitUntil until when !until.Condition():
                return true;
            case WaitWhile whileCond when whileCond.Condition():
                return true;
        }
        co.Waiting = null;
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            if (!top.MoveNext())
            {
                co.Stack.Pop();
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                co.Stack.Push(nested);
                continue;
            }
            co.Waiting = current;
            if (current is WaitForSeconds w) co.WaitLeft = w.Seconds;
            else if (current is WaitUntil u && u.Condition()) { co.Waiting = null; continue; }
            else if (current is WaitWhile ww && !ww.Condition()) { co.Waiting = null; continue; }
            return true;
        }
        co.Finished = true;
        return false;
    }
}
