using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Motion;

/// <summary>
/// Builds the die of the play scene: the root "Dice" (roll controller, sound source) and its model
/// "DiceModel" (mesh, orientation, face reader, height keeper), and the camera's follower.
/// </summary>
public static class DieRig
{
    public const string RootName = "Dice";
    public const string ModelName = "DiceModel";
    public static readonly IReadOnlyList<string> StepSounds = ["sound/step_0", "sound/step_1"];
    public static readonly IReadOnlyList<string> StopSounds = ["sound/stop_0", "sound/stop_1"];

    /// <summary>The die, drawn with <paramref name="look"/> until the picker gives it a design.</summary>
    public static GameObject Build(World world, IStageFlow? stage, DieLook look, Transform? parent = null)
    {
        var root = new GameObject(world, RootName, parent);
        var cube = root.AddComponent<ControlCube>();
        cube.stage = stage;
        cube.StepClip = LoadClips(world, StepSounds);
        cube.StopClip = LoadClips(world, StopSounds);
        root.AddComponent<AudioSource>();

        var model = new GameObject(world, ModelName, root.Transform);
        model.AddComponent<MeshFilter>().Mesh = world.Assets.LoadMesh(look.Mesh);
        model.AddComponent<MeshRenderer>().Material.MainTexture = world.Assets.LoadTexture(look.Texture);
        model.AddComponent<RotateCube>();
        model.AddComponent<Dice>();
        model.AddComponent<ControlDice>();
        return root;
    }

    /// <summary>Makes the camera follow the die from the play offset, looking at the die or <paramref name="aim"/> away from it.</summary>
    public static CameraMover Follow(GameObject camera, GameObject dice, Vector3 aim = default)
    {
        var mover = camera.AddComponent<CameraMover>();
        mover.dice = dice;
        camera.Transform.Rotation = Rotations.LookRotation(aim - mover.campos, Vector3.UnitY);
        camera.Transform.Position = dice.Transform.Position + mover.campos;
        return mover;
    }

    private static AudioClip?[] LoadClips(World world, IReadOnlyList<string> paths)
    {
        var clips = new AudioClip?[paths.Count];
        for (int i = 0; i < clips.Length; i++) clips[i] = world.Assets.LoadAudio(paths[i]);
        return clips;
    }
}
