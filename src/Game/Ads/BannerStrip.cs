using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;

namespace Tumble.Game.Ads;

/// <summary>
/// Builds the banner: a canvas of its own over the scene's UI with a strip along the bottom edge
/// (hidden until an ad comes): the ad's picture, headline and detail, and an "Open" tag. The whole
/// strip is one button. Panels the banner opens go on its canvas, over the strip.
/// </summary>
public static class BannerStrip
{
    public const string Name = "Banner";
    /// <summary>Reference pixels; the usual phone banner (50 of 360 points across) at 1080 across.</summary>
    public const float Height = 150f;
    public const int SortOrder = 5;
    public const string OpenCaption = "Open";

    public static BannerView Build(World world, string unitId)
    {
        var canvas = UiKit.Canvas(world, Name, SortOrder).Transform;
        var strip = UiKit.Rect("BannerStrip", canvas, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, Height));
        var rect = strip.GetComponent<RectTransform>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        UiKit.AddImage(strip, null, UiKit.PanelColor, raycast: true);
        UiKit.AddImage(UiKit.Rect("Edge", strip.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 6f)), null, UiKit.Accent)
            .GetComponent<RectTransform>()!.Stretch(0f, 0f, 0f, Height - 6f);

        var body = strip.Transform;
        var view = strip.AddComponent<BannerView>();
        view.unitId = unitId;
        view.picture = UiKit.AddImage(UiKit.Rect("Picture", body, new Vector2(0f, 0.5f), new Vector2(28f, -3f), new Vector2(120f)), null, Color.White);
        view.picture.PreserveAspect = true;
        view.headline = UiKit.Text("Headline", body, "", 46f, UiKit.Ink, new Vector2(0f, 0.5f), new Vector2(172f, 22f), new Vector2(640f, 64f), TextAlign.MiddleLeft, bold: true);
        view.headline.Wrap = false;
        view.detail = UiKit.Text("Detail", body, "", 36f, UiKit.InkSoft, new Vector2(0f, 0.5f), new Vector2(172f, -34f), new Vector2(640f, 50f), TextAlign.MiddleLeft);

        var tag = UiKit.Rect("OpenTag", body, new Vector2(1f, 0.5f), new Vector2(-28f, -3f), new Vector2(200f, 96f));
        UiKit.AddImage(tag, UiKit.ButtonSprite(world), UiKit.Primary, sliced: true);
        UiKit.FillText(tag.Transform, OpenCaption, 44f, Color.White, bold: true);
        var mark = UiKit.Text("AdMark", body, "Ad", 26f, UiKit.InkSoft, new Vector2(1f, 1f), new Vector2(-8f, -10f), new Vector2(50f, 32f));
        mark.Bold = true;

        strip.AddComponent<Button>().OnClick.AddListener(view.Click);
        strip.SetActive(false);
        return view;
    }

    /// <summary>Moves a rect's bottom edge up by the amount: a rect pinned to a point moves whole, a stretched one shrinks from below.</summary>
    public static void RaiseBottom(RectTransform rect, float by)
    {
        var at = rect.AnchoredPosition;
        if (rect.AnchorMin.Y == rect.AnchorMax.Y)
        {
            rect.AnchoredPosition = at with { Y = at.Y + by };
            return;
        }
        rect.SizeDelta = rect.SizeDelta with { Y = rect.SizeDelta.Y - by };
        rect.AnchoredPosition = at with { Y = at.Y + by * (1f - rect.Pivot.Y) };
    }
}
