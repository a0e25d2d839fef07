using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Motion;

/// <summary>
/// Lifts the die model while it tips over an edge: its centre rises from half the edge to
/// <see cref="radius"/> half-way through a step, from the die root's position alone.
/// </summary>
public sealed class ControlDice : Component
{
    private const float Pi = 3.1415927f;

    /// <summary>Height of the die's centre half-way through a step; the picker writes the design's Radius.</summary>
    public float radius = 0.707f;

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        // p.x + p.z tracks the progress of a step along either axis: whole at every cell centre.
        float h = 0.5f + (radius - 0.5f) * MathF.Abs(MathF.Sin(Pi * (p.X + p.Z)));
        Transform.LocalPosition = new Vector3(0, h, 0);
    }
}
