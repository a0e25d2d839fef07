using System.Collections.Concurrent;

namespace Tumble.Engine;

/// <summary>Work handed over from other threads, run at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    internal void Drain(Log log)
    {
        if (_queue.IsEmpty) return;
        while (_queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { log.Error($"Main-thread task failed: {e.Message}"); }
        }
    }
}
