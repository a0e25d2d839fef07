using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;

namespace Tumble.Game.Play;

/// <summary>
/// Ticks across a power gauge where the die would rest one cell further along the line aimed at, as the
/// landing preview found them: the gauge full is <see cref="DragPreview.FullPower"/>. The ticks are made
/// once; they are only moved and shown.
/// </summary>
public sealed class GaugeMarks : Component
{
    private static readonly Color TickColor = Color.White;

    public LandingPreview? preview;
    private RectTransform[] _ticks = [];
    private float _width;

    /// <summary>Puts the ticks on <paramref name="gauge"/>, a bar <paramref name="width"/> by <paramref name="height"/> anchored at its left middle.</summary>
    public static GaugeMarks Build(GameObject gauge, LandingPreview preview, float width, float height)
    {
        var world = gauge.World;
        var marks = gauge.AddComponent<GaugeMarks>();
        marks.preview = preview;
        marks._width = width;
        marks._ticks = new RectTransform[LandingPreview.MaxMarks];
        for (int i = 0; i < marks._ticks.Length; i++)
        {
            var tick = UiKit.Rect("Tick", gauge.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(5, height + 14));
            UiKit.AddImage(tick, null, TickColor);
            marks._ticks[i] = tick.GetComponent<RectTransform>()!;
            tick.SetActive(false);
        }
        return marks;
    }

    // After the preview, which is made before the marks.
    protected override void LateUpdate()
    {
        var marks = preview != null && preview.Showing ? preview.Marks : ReadOnlySpan<float>.Empty;
        for (int i = 0; i < _ticks.Length; i++)
        {
            bool shown = i < marks.Length;
            var tick = _ticks[i];
            if (tick.GameObject.ActiveSelf != shown) tick.GameObject.SetActive(shown);
            if (shown) tick.AnchoredPosition = new Vector2(_width * Math.Clamp(marks[i] / DragPreview.FullPower, 0f, 1f), 0);
        }
    }
}
