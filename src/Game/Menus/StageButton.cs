/*
 * Builds the object tree of a stage button and hands its parts to StageSelBtnClick, which later
 * changes what they show. Whoever instantiates the template sets StageNo first and then calls
 * SetStar, which writes that number into the label.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;

namespace Tumble.Game.Menus;

/// <summary>One stage button of the stage select; the play scene shows one as its stage badge.</summary>
public static class StageButton
{
    /// <summary>
    /// The children below use fixed sizes and offsets, so changing this alone does not rescale
    /// them.
    /// </summary>
    public const float Size = 220f;

    /// <summary>As it shows a locked stage until <see cref="StageSelBtnClick.SetStar"/> opens it.</summary>
    public static readonly Template Template = new("StgBtn", Build);

    private static GameObject Build(World world, Transform? parent)
    {
        var root = new GameObject(world, "StgBtn", parent);
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(Size);
        UiKit.AddImage(root, UiKit.ButtonSprite(world), UiKit.Primary, sliced: true, raycast: true);
        var button = root.AddComponent<Button>();
        var stage = root.AddComponent<StageSelBtnClick>();

        // Left empty because SetStar fills in the first Label it finds under the root; another
        // Label added before this one could receive the number instead.
        UiKit.Text("Number", root.Transform, "", 100f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(200f, 124f), bold: true);
        stage.LockMark = UiKit.Icon("Lock", root.Transform, "lock", new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(112f)).GameObject;
        stage.StarImage = UiKit.Icon("Stars", root.Transform, "stars_0", new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(186f, 70f));
        // The index is the star count, so the order matters; SetStar keeps the current strip for a
        // count outside the array.
        stage.Images = [UiKit.Sprite(world, "stars_0"), UiKit.Sprite(world, "stars_1"), UiKit.Sprite(world, "stars_2"), UiKit.Sprite(world, "stars_3")];
        stage.Trophy = UiKit.Icon("Trophy", root.Transform, "trophy", new Vector2(1f, 1f), new Vector2(22f, 22f), new Vector2(84f)).GameObject;
        stage.Trophy.SetActive(false);
        stage.PerfectMark = UiKit.Icon("Perfect", root.Transform, "check", new Vector2(0f, 1f), new Vector2(-22f, 22f), new Vector2(84f)).GameObject;
        stage.PerfectMark.SetActive(false);

        // Click reads StageNo when pressed, so the number can be assigned after the build.
        button.WithClickSound().OnClick.AddListener(stage.Click);
        return root;
    }
}
