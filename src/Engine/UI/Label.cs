namespace Tumble.Engine;

/// <summary>
/// A text label drawn inside the element's rect. The backend measures and wraps the text, so the
/// engine only passes it on. Not a raycast target unless asked, so labels never swallow presses.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";

    public Label()
    {
        Color = new Color(0.2f, 0.2f, 0.2f);
        RaycastTarget = false;
    }

    public string Text { get => _text; set => _text = value ?? ""; }
    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 40f;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    /// <summary>Wraps words at the rect's width; otherwise one line that may run past it.</summary>
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }

    internal override void AddDraws(List<UiDraw> draws)
    {
        if (_text.Length == 0) return;
        var color = DrawColor;
        if (color.A <= 0) return;
        if (!TryDrawRect(RectTransform.RectMin, RectTransform.RectSize, out var rect, out var degrees)) return;
        draws.Add(new UiDraw(UiDrawKind.Text, rect, color, Text: _text, FontSize: FontSize * RectTransform.ScreenScaleY,
            Align: Alignment, RotationDegrees: degrees, Clip: RectTransform.Clip, Wrap: Wrap, Bold: Bold));
    }
}
