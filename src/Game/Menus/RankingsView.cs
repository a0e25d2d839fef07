/*
 * Builds the rankings pop-up, a card on a dimmed overlay, and the button that opens it. Build
 * creates blank labels, icons and buttons, then stores the ones that change in a RankingsPanel
 * component on the same root, which also supplies the click handlers, the row count and the
 * achievement list. Vertical places are negative offsets from the card's top edge, and each
 * section starts from where the one above it ends.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Online;

namespace Tumble.Game.Menus;

/// <summary>The look of the rankings panel: a card over a dimmed screen with the leaderboard above the achievements.</summary>
public static class RankingsView
{
    public const string Title = "Rankings";
    /// <summary>
    /// Build uses Top, which is initialised after this field, so it may run only once the type's
    /// static fields are set; run from within this initialiser it would find Top at (0, 0).
    /// </summary>
    public static readonly Template Panel = new("RankingsPanel", Build);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private const float Width = 860f;
    private const float RowHeight = 58f;

    private static GameObject Build(World world, Transform? parent)
    {
        var root = UiKit.Overlay(world, "RankingsPanel", parent, sortOrder: 20);
        UiKit.Shade("Shade", root.Transform);
        var card = UiKit.Panel("Card", root.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(940f, 1640f)).Transform;
        var panel = root.AddComponent<RankingsPanel>();

        UiKit.Icon("Trophy", card, "trophy", Top, new Vector2(-300f, -40f), new Vector2(120f));
        UiKit.Text("Title", card, Title, 88f, UiKit.Ink, Top, new Vector2(0f, -40f), new Vector2(Width, 120f), bold: true);

        UiKit.Text("BoardCaption", card, "Total score", 50f, UiKit.InkSoft, Top, new Vector2(0f, -175f), new Vector2(Width, 66f), bold: true);
        panel.Rows = new Label[RankingsPanel.TopRows];
        panel.Scores = new Label[RankingsPanel.TopRows];
        for (int i = 0; i < panel.Rows.Length; i++)
        {
            // Name and score share one box 740 wide and are kept apart by left and right
            // alignment. Row 0 lies at -250, row 2 at -250 - 2 × 58 = -366.
            var at = new Vector2(0f, -250f - i * RowHeight);
            var size = new Vector2(Width - 120f, RowHeight);
            panel.Rows[i] = UiKit.Text("Row" + (i + 1), card, "", 42f, UiKit.Ink, Top, at, size, TextAlign.MiddleLeft);
            panel.Scores[i] = UiKit.Text("Score" + (i + 1), card, "", 42f, UiKit.Ink, Top, at, size, TextAlign.MiddleRight, bold: true);
        }
        // The note takes the band of the rows after the first (row 1 is at -308), so text here and
        // text in those rows would overlap.
        panel.Note = UiKit.Text("Note", card, "", 40f, UiKit.InkSoft, Top, new Vector2(0f, -330f), new Vector2(Width - 80f, 140f));
        panel.Own = UiKit.Text("Own", card, "", 44f, UiKit.Ink, Top, new Vector2(0f, -250f - RankingsPanel.TopRows * RowHeight - 10f), new Vector2(Width, 64f), bold: true);

        // Everything from here to the watch buttons is measured from this value, so one more
        // leaderboard row moves it all down by 58. The card stays 1640 high and does not grow with
        // the rows.
        float achievementsTop = -250f - RankingsPanel.TopRows * RowHeight - 100f;
        UiKit.Text("AchievementCaption", card, "Achievements", 50f, UiKit.InkSoft, Top, new Vector2(0f, achievementsTop), new Vector2(Width, 66f), bold: true);
        int count = RankingsPanel.Achievements.Length;
        panel.AchievementProgress = new Label[count];
        panel.AchievementDone = new GameObject?[count];
        panel.AchievementLocked = new GameObject?[count];
        for (int i = 0; i < count; i++)
        {
            float y = achievementsTop - 80f - i * RowHeight;
            // Lock and check mark share one spot, x = -430 + 60 = -370, and neither is hidden
            // here. Index i ties both to the progress label and to RankingsPanel.Achievements[i].
            panel.AchievementLocked[i] = UiKit.Icon("Locked" + i, card, "lock", Top, new Vector2(-Width / 2 + 60f, y), new Vector2(48f), UiKit.InkSoft.WithAlpha(0.5f)).GameObject;
            panel.AchievementDone[i] = UiKit.Icon("Done" + i, card, "check", Top, new Vector2(-Width / 2 + 60f, y), new Vector2(52f)).GameObject;
            UiKit.Text("Achievement" + i, card, RankingsPanel.Achievements[i].Name, 40f, UiKit.Ink, Top, new Vector2(30f, y), new Vector2(Width - 220f, RowHeight), TextAlign.MiddleLeft);
            panel.AchievementProgress[i] = UiKit.Text("Progress" + i, card, "", 40f, UiKit.InkSoft, Top, new Vector2(Width / 2 - 90f, y), new Vector2(160f, RowHeight), TextAlign.MiddleRight);
        }

        // The best runs of the stage last played, between the achievements and the OK button.
        float watchTop = achievementsTop - 80f - count * RowHeight - 20f;
        panel.WatchStage = UiKit.Text("WatchStage", card, "", 40f, UiKit.InkSoft, Top, new Vector2(-Width / 2 + 80f, watchTop - 10f), new Vector2(160f, 90f), TextAlign.MiddleLeft);
        var best = UiKit.Button("WatchBest", card, Top, new Vector2(-40f, watchTop), new Vector2(340f, 90f), UiKit.Primary, caption: "Watch the best run", fontSize: 34f);
        best.OnClick.AddListener(panel.WatchBest);
        var mine = UiKit.Button("WatchMine", card, Top, new Vector2(300f, watchTop), new Vector2(300f, 90f), UiKit.Secondary, caption: "Watch my best", fontSize: 34f);
        mine.OnClick.AddListener(panel.WatchMine);
        panel.WatchNote = UiKit.Text("WatchNote", card, "", 32f, UiKit.InkSoft, Top, new Vector2(0f, watchTop - 96f), new Vector2(Width, 44f));

        // Anchored to the card's bottom edge, so the number of rows above does not move it.
        var close = UiKit.Button("CloseButton", card, new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(420f, 140f), UiKit.Primary, "OK", "check", 70f).WithClickSound();
        close.OnClick.AddListener(panel.Close);
        return root;
    }

    /// <summary>The stage select's button that opens the panel.</summary>
    public static Button OpenButton(Transform canvas, Vector2 anchor, Vector2 position, float side)
    {
        var button = UiKit.Button("RankingsButton", canvas, anchor, position, new Vector2(side), UiKit.Accent, icon: "trophy").WithClickSound();
        button.OnClick.AddListener(() => canvas.GameObject.World.Instantiate(Panel, canvas));
        return button;
    }
}
