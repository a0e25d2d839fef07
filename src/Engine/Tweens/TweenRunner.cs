namespace Tumble.Engine;

/// <summary>Runs the world's tweens once per frame, after coroutines.</summary>
public sealed class TweenRunner
{
    internal void Advance(float dt) { }
}
