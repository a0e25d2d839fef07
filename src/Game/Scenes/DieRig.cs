using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Play;

namespace Tumble.Game.Scenes;

/// <summary>The die: a root that stays upright on the board and the model above it that turns.</summary>
public static class DieRig
{
    public const string RootName = "Dice";
    public const string Mesh = "mesh/dice2";
    public const string Texture = "tex/dice_color";

    public static GameObject Build(World world)
    {
        var root = new GameObject(world, RootName);
        // The model's centre sits half a unit up so the unit die rests on the floor.
        MeshParts.Create(world, StageSystem.DieModelName, root.Transform, Mesh, Texture, Color.White, new Vector3(0, 0.5f, 0), Vector3.One);
        return root;
    }
}
