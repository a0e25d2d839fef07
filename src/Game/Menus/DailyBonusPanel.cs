using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;

namespace Tumble.Game.Menus;

/// <summary>
/// The daily bonus: the card of the six days over a dimmed screen. The card is the panel that pops
/// in and removes itself when today is done; the dim follows it.
/// </summary>
public static class DailyBonusPanel
{
    public const string Title = "Daily bonus";
    /// <summary>The rewards of the six days: thumbnails of the counted designs 1 to 6.</summary>
    private const int FirstRewardThumb = 15;

    /// <summary>
    /// Makes the card under the canvas. showCollected: when today's die was already granted the card
    /// still shows the days (instead of removing itself), as an ad for the bonus does.
    /// </summary>
    public static DailyControl Build(Transform canvas, bool showCollected = false)
    {
        var world = canvas.GameObject.World;
        using var scope = world.BuildScope();
        var shade = UiKit.Shade("DailyBonus", canvas).GameObject.AddComponent<PanelShade>();
        var cardImage = UiKit.Panel("Card", shade.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(940f, 1240f));
        var card = cardImage.Transform;
        shade.Panel = cardImage.GameObject;
        var daily = cardImage.GameObject.AddComponent<DailyControl>();
        daily.showCollected = showCollected;

        UiKit.Icon("Gift", card, "gift", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(170f));
        UiKit.Text("Title", card, Title, 92f, UiKit.Ink, new Vector2(0.5f, 1f), new Vector2(0f, -215f), new Vector2(860f, 120f), bold: true);
        daily.hint = UiKit.Text("Hint", card, "Come back tomorrow for the next die!", 42f, UiKit.InkSoft,
            new Vector2(0.5f, 1f), new Vector2(0f, -320f), new Vector2(860f, 110f));

        var days = UiKit.Rect("Days", card, new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(840f, 560f));
        var grid = days.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(260f, 270f);
        grid.Spacing = new Vector2(30f, 20f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAlign.UpperCenter;
        daily.Panels = new DailyPanel[DailyControl.CycleDays];
        for (int i = 0; i < daily.Panels.Length; i++) daily.Panels[i] = BuildDayCell(world, days.Transform, i);

        var ok = UiKit.Button("CloseButton", card, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(480f, 160f),
            UiKit.Primary, "OK", "check", 76f).WithClickSound();
        ok.OnClick.AddListener(daily.Close);
        return daily;
    }

    private static DailyPanel BuildDayCell(World world, Transform parent, int day)
    {
        var cell = new GameObject(world, "Day" + (day + 1), parent);
        cell.AddComponent<RectTransform>();
        UiKit.AddImage(cell, UiKit.Sprite(world, "day_cell"), Color.White);
        UiKit.Text("Label", cell.Transform, "Day " + (day + 1), 50f, UiKit.Ink, new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(240f, 70f), bold: true);
        var panel = cell.AddComponent<DailyPanel>();
        panel.GetImage = UiKit.Icon("Reward", cell.Transform, "thumb_" + (FirstRewardThumb + day), new Vector2(0.5f), new Vector2(0f, -30f), new Vector2(160f)).GameObject;
        panel.LockImage = UiKit.Icon("Lock", cell.Transform, "lock", new Vector2(0.5f), new Vector2(0f, -30f), new Vector2(130f)).GameObject;
        return panel;
    }
}
