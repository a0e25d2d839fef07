using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Look;

/// <summary>
/// The pick-ups that sit on star and coin tiles, floating above the floor. Each spins while it
/// waits; setting its animator's bool <see cref="GetParameter"/> plays the collection and hides it.
/// </summary>
public static class ItemTemplates
{
    public const string StarMesh = "mesh/star";
    public const string CoinMesh = "mesh/coin";
    public const string StarTexture = "tex/star";
    public const string CoinTexture = "tex/coin";
    public const string GetParameter = "Get";
    /// <summary>Height of an item's centre above the floor.</summary>
    public const float FloatHeight = 0.45f;
    // The meshes are about half a cell across; a little larger reads better from the play camera.
    private const float Size = 1.4f;

    // Clips hold no playing state, so every item shares them.
    private static readonly AnimationClip Spin = new AnimationClip(2.4f, loop: true)
        .Rotate(Vector3.UnitY, Curve.Line(0f, 360f))
        .Offset(Vector3.UnitY, new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.06f, Ease.InOutQuad), new Keyframe(1f, 0f, Ease.InOutQuad)));

    /// <summary>Rises and whirls, swells a little, then shrinks away and hides.</summary>
    public static readonly AnimationClip Collect = new AnimationClip(0.6f)
        .Offset(Vector3.UnitY, Curve.Line(0f, 0.9f, Ease.OutCubic))
        .Rotate(Vector3.UnitY, Curve.Line(0f, 720f, Ease.OutCubic))
        .Scale(new Curve(new Keyframe(0f, 1f), new Keyframe(0.35f, 1.25f, Ease.OutQuad), new Keyframe(1f, 0f, Ease.InCubic)))
        .ThenDeactivate();

    public static readonly Template Star = new("star", (world, parent) => Item(world, "Star", parent, StarMesh, StarTexture));

    public static readonly Template Coin = new("coin", (world, parent) => Item(world, "Coin", parent, CoinMesh, CoinTexture));

    private static GameObject Item(World world, string name, Transform? parent, string mesh, string texture)
    {
        var item = MeshParts.Create(world, name, parent, mesh, texture, Color.White);
        item.Transform.LocalPosition = new Vector3(0, FloatHeight, 0);
        item.Transform.LocalScale = new Vector3(Size);
        item.AddComponent<Animator>().Idle(Spin).WhileBool(GetParameter, true, Collect);
        return item;
    }
}
