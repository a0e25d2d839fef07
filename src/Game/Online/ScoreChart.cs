using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;

namespace Tumble.Game.Online;

/// <summary>
/// The look of the score chart on the result panel: a title, a base line, the bars standing on it side
/// by side in a centred row, and a quiet note while no score has arrived.
/// </summary>
public static class ScoreChart
{
    public const string Title = "Scores of all players";
    public const string Empty = "No scores to show yet";
    public const float Height = 330f;
    private const float BarSlot = 72f;
    private const float BarSpacing = 6f;
    private const float LabelHeight = 46f;
    private const float LabelSize = 36f;
    private const float SmallestLabel = 22f;
    // About three digits of the bold font, in ems.
    private const float LabelEms = 1.8f;
    private const float BarsHeight = GraphControler.TallestBar + LabelHeight + 14f;
    private const float BarBorder = 22f;
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    public static readonly Template Bar = new("GraphBar", BuildBar);

    /// <summary>Fills the row with the chart; the row stays hidden until the chart is shown.</summary>
    public static GraphManager Build(GameObject row, float width)
    {
        UiKit.Text("ChartTitle", row.Transform, Title, 40, UiKit.InkSoft, Top, Vector2.Zero, new Vector2(width, 52));
        var axis = UiKit.AddImage(UiKit.Rect("Axis", row.Transform, Bottom, new Vector2(0, LabelHeight + 4), new Vector2(width - 80, 4)), null, UiKit.InkSoft.WithAlpha(0.35f));
        axis.RaycastTarget = false;
        var empty = UiKit.Text("NoScores", row.Transform, Empty, 36, UiKit.InkSoft.WithAlpha(0.8f), Bottom, new Vector2(0, LabelHeight + 60), new Vector2(width, 60));

        var bars = UiKit.Rect("Bars", row.Transform, Bottom, Vector2.Zero, new Vector2(width, BarsHeight));
        var layout = bars.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAlign.LowerCenter;
        layout.Spacing = BarSpacing;
        var graph = bars.AddComponent<GraphManager>();
        graph.graphPrefab = Bar;
        graph.Frame = row;
        graph.EmptyMark = empty.GameObject;
        graph.StageName = "Graph";
        row.SetActive(false);
        return graph;
    }

    private static GameObject BuildBar(World world, Transform? parent)
    {
        var root = new GameObject(world, "GraphBar", parent);
        root.AddComponent<RectTransform>().SetAnchor(Bottom, Vector2.Zero, new Vector2(BarSlot, BarsHeight));
        var bar = root.AddComponent<GraphControler>();
        var image = UiKit.AddImage(UiKit.Rect("Bar", root.Transform, Bottom, new Vector2(0, LabelHeight + 6), new Vector2(GraphControler.BarWidth, 0)),
            Sliced(world, "graph_bar"), Color.White, sliced: true);
        bar.image = image.GameObject;
        bar.nowSprite = Sliced(world, "graph_bar_own");
        bar.text = UiKit.Text("Score", root.Transform, "0", LabelSize, UiKit.Ink, Bottom, Vector2.Zero, new Vector2(BarSlot + 20, LabelHeight), bold: true);
        return root;
    }

    /// <summary>
    /// Narrows the bars once more have arrived than the row holds at full width, so that none leaves the
    /// panel. Their labels shrink with them down to a readable size; where even those would touch, only
    /// every few bars and the player's own keep their label.
    /// </summary>
    public static void Fit(float rowWidth, List<GraphControler> bars)
    {
        int n = bars.Count;
        if (n == 0) return;
        float slot = MathF.Min(BarSlot, (rowWidth - BarSpacing * (n - 1)) / n);
        float scale = slot / BarSlot;
        float fontSize = MathF.Max(SmallestLabel, LabelSize * scale);
        int every = Math.Max(1, (int)MathF.Ceiling(fontSize * LabelEms / (slot + BarSpacing)));
        int own = bars.FindIndex(bar => bar.IsOwn);
        for (int i = 0; i < n; i++)
        {
            var bar = bars[i];
            if (bar.GetComponent<RectTransform>() is { } root) root.SizeDelta = new Vector2(slot, root.SizeDelta.Y);
            bar.SetWidth(GraphControler.BarWidth * scale);
            if (bar.text == null) continue;
            bar.text.FontSize = fontSize;
            if (bar.text.GetComponent<RectTransform>() is { } label) label.SizeDelta = new Vector2(fontSize * LabelEms, LabelHeight);
            bool clearOfOwn = own < 0 || Math.Abs(i - own) >= every;
            bar.text.GameObject.SetActive(i == own || (i % every == 0 && clearOfOwn));
        }
    }

    private static Sprite? Sliced(World world, string name) =>
        UiKit.Sprite(world, name) is { } sprite ? new Sprite(sprite.Texture, sprite.X, sprite.Y, sprite.Width, sprite.Height, BarBorder) : null;
}
