using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;

namespace Tumble.Game.Menus;

/// <summary>A line of text on a dark pill that shows for a moment: feedback for a press that cannot do what it looks like.</summary>
public sealed class Notice : Component
{
    public const float Seconds = 1.8f;
    public Label? label;
    public GameObject? box;
    private float _left;

    /// <summary>The line showing now, or "" for none.</summary>
    public string Shown => box != null && box.ActiveSelf && label != null ? label.Text : "";

    /// <summary>Makes the notice under the canvas, pinned by its bottom centre at the given height.</summary>
    public static Notice Build(Transform canvas, float fromBottom, float width = 960f)
    {
        // The component stays on an active object of no size while the pill itself comes and goes.
        var root = UiKit.Rect("Notice", canvas, new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        var box = UiKit.Rect("Pill", root.Transform, new Vector2(0.5f, 0), new Vector2(0, fromBottom), new Vector2(width, 96));
        UiKit.AddImage(box, UiKit.ButtonSprite(canvas.GameObject.World), UiKit.ShadeColor with { A = 0.7f }, sliced: true);
        var notice = root.AddComponent<Notice>();
        notice.box = box;
        notice.label = UiKit.FillText(box.Transform, "", 38f, Color.White, bold: true);
        box.SetActive(false);
        return notice;
    }

    public void Say(string line)
    {
        if (label == null || box == null) return;
        label.Text = line;
        box.SetActive(true);
        _left = Seconds;
    }

    protected override void Update()
    {
        if (_left <= 0) return;
        _left -= World.Time.DeltaTime;
        if (_left <= 0) box?.SetActive(false);
    }
}
