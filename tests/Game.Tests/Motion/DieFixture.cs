using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Motion;

namespace Tumble.Game.Tests.Motion;

/// <summary>A world with the die rig alone (no stage flow, so the roll controller leaves the die to the test).</summary>
internal sealed class DieFixture
{
    public const float Dt = 1f / 60f;

    public DieFixture(World? world = null)
    {
        World = world ?? new World();
        Root = DieRig.Build(World, null, Tumble.Game.Collection.DiceSelect.DiceSet[0].Look);
        Model = Root.Transform.Find(DieRig.ModelName)!.GameObject;
        Cube = Root.GetComponent<ControlCube>()!;
        Pose = Model.GetComponent<RotateCube>()!;
        Face = Model.GetComponent<Dice>()!;
        Height = Model.GetComponent<ControlDice>()!;
    }

    public World World { get; }
    public GameObject Root { get; }
    public GameObject Model { get; }
    public ControlCube Cube { get; }
    public RotateCube Pose { get; }
    public Dice Face { get; }
    public ControlDice Height { get; }

    public void Frame() => World.Frame(Dt);

    /// <summary>Moves the root through the positions while rolling, then brings it to rest.</summary>
    public void RollThrough(params Vector3[] positions)
    {
        Cube.moveMode = EMoveMode.eMove;
        foreach (var p in positions)
        {
            Root.Transform.Position = p;
            Frame();
        }
        Cube.moveMode = EMoveMode.eStop;
        Frame();
    }
}
