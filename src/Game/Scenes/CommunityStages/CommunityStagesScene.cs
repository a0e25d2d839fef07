/*
 * Lays out the screen that lists uploaded stages, as wiring between UI objects and a CommunityList
 * component. Build runs when the scene registered under this name is loaded: it creates the canvas
 * and the GameSystem that leads back, then the list, and hands the list its status label, scroll
 * container, row template and "more" button. Entry is that row template and fixes only the layout
 * of a row. BuildOrders connects the row of buttons to the list's Reorder, so a press changes the
 * order or switches to the player's own stages.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Game.Look;
using Tumble.Game.Maker;
using Tumble.Game.Menus;
using Tumble.Platform;

namespace Tumble.Game.Scenes;

/// <summary>
/// The uploaded stages: a heading, the way back to the stage select, the orders of the list and "My stages", the
/// scrolling list and its status line.
/// </summary>
public static class CommunityStagesScene
{
    public const string Heading = "Community";
    public const string MoreCaption = "More stages";
    public const string MineCaption = "My stages";
    /// <summary>
    /// Used for the row button and for the grid's cell size, so both stay equal; the text width in
    /// Entry is worked out from the same 960.
    /// </summary>
    private static readonly Vector2 EntrySize = new(960f, 260f);
    private const float MapSide = 200f;

    /// <summary>The orders offered, with their captions.</summary>
    public static readonly (string Caption, CommunitySort Sort)[] Orders =
    [
        ("New", CommunitySort.New), ("Played", CommunitySort.Plays), ("Liked", CommunitySort.Likes), ("Hardest", CommunitySort.ClearRate),
    ];

    /// <summary>One stage of the list: a wide button with its map, title, details, numbers, the player's mark, and like and report.</summary>
    public static readonly Template Entry = new("community_entry", (world, parent) =>
    {
        var button = UiKit.Button("Entry", parent!, new Vector2(0.5f), Vector2.Zero, EntrySize, UiKit.PanelColor).WithClickSound();
        var t = button.Transform;
        var map = UiKit.AddImage(UiKit.Rect("Map", t, new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(MapSide)), null, Color.White);
        map.PreserveAspect = true;
        // Text starts right of the map at 24 + 200 + 24 = 248 and keeps 24 free at the right edge,
        // which leaves a width of 688.
        const float left = 24f + MapSide + 24f, width = 960f - left - 24f;
        UiKit.Text("Title", t, "", 46f, UiKit.Ink, new Vector2(0f, 1f), new Vector2(left, -18f), new Vector2(width, 58f), TextAlign.MiddleLeft, bold: true);
        UiKit.Text("Details", t, "", 32f, UiKit.InkSoft, new Vector2(0f, 1f), new Vector2(left, -80f), new Vector2(width, 44f), TextAlign.MiddleLeft);
        UiKit.Text("Numbers", t, "", 32f, UiKit.InkSoft, new Vector2(0f, 1f), new Vector2(left, -126f), new Vector2(width, 44f), TextAlign.MiddleLeft);
        // Narrower by 330 than the other texts, 358 in all, so that it ends before the like and
        // report buttons in the bottom right corner.
        UiKit.Text("Mark", t, "", 32f, UiKit.Primary, new Vector2(0f, 1f), new Vector2(left, -176f), new Vector2(width - 330f, 60f), TextAlign.MiddleLeft, bold: true);
        UiKit.Button(CommunityList.LikeCaption + "Button", t, new Vector2(1f, 0f), new Vector2(-190f, 20f), new Vector2(150f, 70f), UiKit.Accent,
            CommunityList.LikeCaption, fontSize: 34f).WithClickSound();
        UiKit.Button(CommunityList.ReportCaption + "Button", t, new Vector2(1f, 0f), new Vector2(-24f, 20f), new Vector2(150f, 70f), UiKit.Danger,
            CommunityList.ReportCaption, fontSize: 34f).WithClickSound();
        return button.GameObject;
    });

    public static void Build(World world)
    {
        // Large boards' code compiled on a worker while a stage is being chosen.
        BoardWarmUp.StartOnce();
        var canvas = UiKit.Canvas(world, "Canvas").Transform;
        UiKit.Backdrop("Backdrop", canvas);
        var system = new GameObject(world, "GameSystem").AddComponent<GameSystem>();
        system.NextScene = Names.StageSelect;
        system.GameObject.AddComponent<BackKey>();
        var back = UiKit.Button("BackButton", canvas, new Vector2(0f, 1f), new Vector2(44f, -44f), new Vector2(150f),
            UiKit.Secondary, icon: "next").WithClickSound();
        // The icon points forward, so half a turn about z makes it point back. The child exists
        // because the button was given an icon.
        back.Transform.Find("Icon")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        back.OnClick.AddListener(system.ChangeScene);
        UiKit.Heading("Heading", canvas, Heading, 110f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(700f, 160f));

        var list = new GameObject(world, "CommunityList").AddComponent<CommunityList>();
        BuildOrders(canvas, list);
        list.status = UiKit.Text("Status", canvas, "", 40f, UiKit.Ink, new Vector2(0.5f, 1f), new Vector2(0f, -350f), new Vector2(1000f, 80f));
        // The margins keep the list clear of its neighbours: the status line ends 430 below the
        // top, and the "more" button reaches 190 above the bottom.
        var view = UiKit.Fill("StageScroll", canvas, 40f, 440f, 40f, 230f);
        UiKit.AddImage(view, UiKit.PanelSprite(world), UiKit.PanelColor.WithAlpha(0.45f), sliced: true, raycast: true);
        list.entries = UiKit.ScrollingGrid(view, "Stages", EntrySize, 24f, 1, 30f).Transform;
        list.entry = Entry;
        list.more = UiKit.Button("MoreButton", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(600f, 140f),
            UiKit.Secondary, MoreCaption, fontSize: 56f).WithClickSound();
        MenuSounds.Build(world);
    }

    /// <summary>A row of the list's orders and "My stages" under the heading.</summary>
    private static void BuildOrders(Transform canvas, CommunityList list)
    {
        const float width = 190f, gap = 10f;
        int count = Orders.Length + 1;
        // Centres the row on the 1080 wide canvas: five buttons of 190 with four gaps of 10 take
        // 990, so the first starts at 45. A further order would need narrower buttons.
        float left = (1080f - count * width - (count - 1) * gap) / 2;
        for (int i = 0; i < count; i++)
        {
            string caption = i < Orders.Length ? Orders[i].Caption : MineCaption;
            var button = UiKit.Button(caption + "Order", canvas, new Vector2(0f, 1f), new Vector2(left + i * (width + gap), -220f), new Vector2(width, 110f),
                i < Orders.Length ? UiKit.Secondary : UiKit.Accent, caption, fontSize: 36f).WithClickSound();
            if (i < Orders.Length)
            {
                // Copied for each pass, since the lambda runs on a later click, when the shared
                // loop variable i has already moved past the end of Orders.
                var sort = Orders[i].Sort;
                button.OnClick.AddListener(() => list.Reorder(sort));
            }
            else button.OnClick.AddListener(() => list.Reorder(CommunitySort.New, mine: true));
        }
    }
}
