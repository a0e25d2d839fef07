using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Motion;

/// <summary>Keeps the play camera at a fixed offset from the die; its rotation is the scene's.</summary>
public sealed class CameraMover : Component
{
    /// <summary>The die root that the camera follows.</summary>
    public GameObject? dice;
    /// <summary>The camera's offset from the die.</summary>
    public readonly Vector3 campos = new(10, 9, -10);

    public override int UpdateOrder => HookOrder.Camera;

    protected override void Update()
    {
        if (dice.IsAlive()) Transform.Position = dice!.Transform.Position + campos;
    }
}
