using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Look;

/// <summary>
/// Makes a lowered switch block read as lowered: sunk the board's 0.4 it would hang below the slabs
/// and show its side on the board's front edge, so it is squashed to the slabs' depth instead, its
/// top just above the floor. The board's own moves of the object stay as they are beneath this.
/// </summary>
public sealed class LoweredBlockLook : Component
{
    private const float SlabBottom = -0.35f;
    private const float BlockTop = 0.4f;
    private const float LoweredTop = 0.02f;
    private const float Drop = 0.4f;
    /// <summary>The height a lowered block keeps of its own.</summary>
    public const float Squash = (LoweredTop - SlabBottom) / (BlockTop - SlabBottom);
    // Up from where the drop leaves the object, so the squashed block's underside meets the slabs'.
    private const float Lift = Drop + SlabBottom * (1 - Squash);

    private float _lift;

    /// <summary>Called by the board after it has raised or lowered the block.</summary>
    public void Show(bool lowered)
    {
        var t = Transform;
        var p = t.LocalPosition;
        float lift = lowered ? Lift : 0f;
        t.LocalPosition = new Vector3(p.X, p.Y - _lift + lift, p.Z);
        t.LocalScale = new Vector3(t.LocalScale.X, lowered ? Squash : 1f, t.LocalScale.Z);
        _lift = lift;
    }
}
