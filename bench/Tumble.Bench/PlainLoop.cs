using System.Runtime.CompilerServices;
using Tumble.Engine;

namespace Tumble.Bench;

/// <summary>
/// What a hand-written C# game loop would do for the same objects in stages 1 to 7 of a frame: move the
/// clock on, read the pointer and keys, call Update and LateUpdate straight from a list, and step
/// coroutines and tweens (which is nothing when none run). The list holds the components the engine would call this
/// frame and is filled before the frame, outside the time measured.
/// </summary>
internal sealed class PlainLoop(World world)
{
    private readonly List<Component> _updates = new();
    private readonly List<Component> _lateUpdates = new();

    public void Refresh() => world.CopyLiveHooks(_updates, _lateUpdates);

    // Compiled fully at once: first called late in the run, it would otherwise stay at the quick first
    // tier for a long while, next to the engine's long-optimised loop.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Frame(float dt)
    {
        var time = world.Time;
        time.DeltaTime = dt;
        time.Time += dt;
        world.Input.TakeSnapshot(time.FrameCount);
        world.Keyboard.TakeSnapshot(time.FrameCount);
        var updates = _updates;
        for (int i = 0; i < updates.Count; i++) updates[i].CallUpdate();
        world.Coroutines.Advance(dt);
        world.Tweens.Advance(dt);
        var lateUpdates = _lateUpdates;
        for (int i = 0; i < lateUpdates.Count; i++) lateUpdates[i].CallLateUpdate();
    }

    public int Updates => _updates.Count;
    public int LateUpdates => _lateUpdates.Count;
}
