using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Look;

/// <summary>
/// The pick-ups that sit on star and coin tiles, floating above the floor. Both face the play camera and
/// turn only so far either way, so that neither ever shows a thin edge: a coin swings wide and quick, a
/// star, larger, only rocks. Items on neighbouring cells are out of step (<see cref="Stagger"/>). Setting
/// the animator's bool <see cref="GetParameter"/> plays the collection and hides it.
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
    // The meshes are about half a cell across; a little larger reads better from the play camera, a star larger still.
    private const float CoinSize = 1.4f;
    private const float StarSize = 1.9f;
    // The play camera looks from (10, 9, -10) off the die: the star's face (+Z) turns toward it and leans back to meet it.
    private static readonly Quaternion FacingCamera =
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.75f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.57f);

    /// <summary>The most an item turns from facing the camera: a coin at its widest still shows more than half its face.</summary>
    public const float MostTurnDegrees = 50f;

    // Clips hold no playing state, so every item shares them.
    private static readonly AnimationClip Swing = Sway(1.8f, MostTurnDegrees);
    private static readonly AnimationClip Rock = Sway(2.4f, 18f);

    /// <summary>Rises and whirls, swells a little, then shrinks away and hides.</summary>
    public static readonly AnimationClip Collect = new AnimationClip(0.6f)
        .Offset(Vector3.UnitY, Curve.Line(0f, 0.9f, Ease.OutCubic))
        .Rotate(Vector3.UnitY, Curve.Line(0f, 720f, Ease.OutCubic))
        .Scale(new Curve(new Keyframe(0f, 1f), new Keyframe(0.35f, 1.25f, Ease.OutQuad), new Keyframe(1f, 0f, Ease.InCubic)))
        .ThenDeactivate();

    public static readonly Template Star = new("star", (world, parent) => Item(world, "Star", parent, StarMesh, StarTexture, StarSize, Rock));

    public static readonly Template Coin = new("coin", (world, parent) => Item(world, "Coin", parent, CoinMesh, CoinTexture, CoinSize, Swing));

    /// <summary>Sets the item of cell (x, y) apart in its idle from those of the cells around it.</summary>
    public static void Stagger(GameObject item, int x, int y)
    {
        var animator = item.GetComponent<Animator>();
        if (animator != null) animator.IdleStart = (x * 3 + y * 7) % 10 / 10f;
    }

    private static AnimationClip Sway(float seconds, float degrees) => new AnimationClip(seconds, loop: true)
        .Rotate(Vector3.UnitY, new Curve(new Keyframe(0f, 0f), new Keyframe(0.25f, degrees, Ease.InOutQuad), new Keyframe(0.75f, -degrees, Ease.InOutQuad), new Keyframe(1f, 0f, Ease.InOutQuad)))
        .Offset(Vector3.UnitY, new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.06f, Ease.InOutQuad), new Keyframe(1f, 0f, Ease.InOutQuad)));

    private static GameObject Item(World world, string name, Transform? parent, string mesh, string texture, float size, AnimationClip idle)
    {
        var item = MeshParts.Create(world, name, parent, mesh, texture, Color.White);
        item.Transform.LocalPosition = new Vector3(0, FloatHeight, 0);
        item.Transform.LocalRotation = FacingCamera;
        item.Transform.LocalScale = new Vector3(size);
        item.AddComponent<Animator>().Idle(idle).WhileBool(GetParameter, true, Collect);
        return item;
    }
}
