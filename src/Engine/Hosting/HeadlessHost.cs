using System.Numerics;

namespace Tumble.Engine;

/// <summary>Steps a world without a window: fixed frame time, scripted pointer and wheel.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World world, float fixedStep = 1f / 60f)
    {
        World = world;
        FixedStep = fixedStep;
        world.Input.Source = Pointer;
    }

    public World World { get; }
    public float FixedStep { get; set; }
    public ScriptedPointer Pointer { get; } = new();

    /// <summary>The frame number that the next Step runs.</summary>
    public long NextFrame => World.Time.FrameCount;

    public void Down(Vector2 p, long delay = 0) => Pointer.Add(NextFrame + delay, "down", p);
    public void Move(Vector2 p, long delay = 0) => Pointer.Add(NextFrame + delay, "move", p);
    public void Up(Vector2 p, long delay = 0) => Pointer.Add(NextFrame + delay, "up", p);
    public void Wheel(Vector2 p, float notches, long delay = 0) => Pointer.AddWheel(NextFrame + delay, p, notches);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Frame(FixedStep);
    }

    /// <summary>Steps until the condition holds (checked after each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Frame(FixedStep);
        }
        return condition();
    }
}
