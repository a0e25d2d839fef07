/*
 * Builds the community stages screen in a single call to Build, which creates the canvas, the
 * navigation, the list and the menu sounds in that order. The GameSystem made first holds the
 * stage select as its next scene, and the back button calls its ChangeScene. The CommunityList is
 * handed the status label, grid, entry template and "more" button made here, so this code does
 * layout and wiring only.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Maker;
using Tumble.Game.Menus;

namespace Tumble.Game.Scenes;

/// <summary>The uploaded stages: a heading, the way back to the stage select, the scrolling list and its status line.</summary>
public static class CommunityStagesScene
{
    public const string Heading = "Community";
    public const string MoreCaption = "More stages";
    /// <summary>
    /// Used for both the entry button and the grid's cells, so the two stay the same size.
    /// </summary>
    private static readonly Vector2 EntrySize = new(960f, 150f);

    /// <summary>One stage of the list: a wide button whose caption names it.</summary>
    public static readonly Template Entry = new("community_entry", (world, parent) =>
    {
        var button = UiKit.Button("Entry", parent!, new Vector2(0.5f), Vector2.Zero, EntrySize, UiKit.Primary, "", "next", 52f).WithClickSound();
        return button.GameObject;
    });

    public static void Build(World world)
    {
        var canvas = UiKit.Canvas(world, "Canvas").Transform;
        UiKit.Backdrop("Backdrop", canvas);
        var system = new GameObject(world, "GameSystem").AddComponent<GameSystem>();
        system.NextScene = Names.StageSelect;
        system.GameObject.AddComponent<BackKey>();
        var back = UiKit.Button("BackButton", canvas, new Vector2(0f, 1f), new Vector2(44f, -44f), new Vector2(150f),
            UiKit.Secondary, icon: "next").WithClickSound();
        // The "next" icon is reused, turned by half a circle (π) about Z so that it points back.
        back.Transform.Find("Icon")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        back.OnClick.AddListener(system.ChangeScene);
        UiKit.Heading("Heading", canvas, Heading, 110f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(700f, 160f));

        var list = new GameObject(world, "CommunityList").AddComponent<CommunityList>();
        list.status = UiKit.Text("Status", canvas, "", 44f, UiKit.Ink, new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(1000f, 110f));
        // The 360 inset clears the status line, which ends at 230 + 110 = 340; the 230 inset
        // clears the button below, whose top is at 50 + 140 = 190.
        var view = UiKit.Fill("StageScroll", canvas, 40f, 360f, 40f, 230f);
        UiKit.AddImage(view, UiKit.PanelSprite(world), UiKit.PanelColor.WithAlpha(0.45f), sliced: true, raycast: true);
        list.entries = UiKit.ScrollingGrid(view, "Stages", EntrySize, 24f, 1, 30f).Transform;
        list.entry = Entry;
        list.more = UiKit.Button("MoreButton", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(600f, 140f),
            UiKit.Secondary, MoreCaption, fontSize: 56f).WithClickSound();
        MenuSounds.Build(world);
    }
}
