using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Menus;
using Tumble.Platform;

namespace Tumble.Game.Ads;

/// <summary>
/// Builds the video of a house ad: its die design rolling along a row of tiles, seen by a camera of
/// its own far from any board, between a dark top band (the "Ad" mark, the countdown, skip and close)
/// and a bottom card with what the ad promotes.
/// </summary>
public static class VideoAdScreen
{
    public const string Name = "VideoAd";
    public const int SortOrder = 100;
    /// <summary>Far above any board, beyond the reach of the play camera's view.</summary>
    private static readonly Vector3 ShowcaseAt = new(0f, 1000f, 0f);
    private static readonly Vector3 CameraAt = new(0f, 4f, -10f);
    // Below the die, so it sits in the middle of the part of the screen the bands leave open.
    private static readonly Vector3 CameraTarget = new(0f, -0.9f, 0f);
    private const float RollFrom = -1f;
    private const float RollTo = 1f;
    private const float TopBand = 250f;
    private const float BottomCard = 560f;
    private static readonly Color Band = UiKit.Ink.WithAlpha(0.94f);
    private static readonly Color TileLight = Color.FromHex(0xF2EADB);
    private static readonly Color TileDark = Color.FromHex(0xE3D6C0);

    public static VideoAdOverlay Build(World world, HouseAd ad)
    {
        var root = UiKit.Canvas(world, Name, SortOrder);
        var overlay = root.AddComponent<VideoAdOverlay>();
        // Clear, but a raycast target over the whole screen: no press reaches the game under the video.
        UiKit.AddImage(UiKit.Fill("Blocker", root.Transform), null, Color.Clear, raycast: true);
        BuildShowcase(world, root.Transform, ad);
        BuildTopBand(root.Transform, overlay);
        BuildCard(world, root.Transform, ad);
        return overlay;
    }

    private static void BuildShowcase(World world, Transform root, HouseAd ad)
    {
        var showcase = new GameObject(world, "Showcase", root);
        showcase.Transform.LocalPosition = ShowcaseAt;
        var eye = new GameObject(world, "Camera", showcase.Transform);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.MinHorizontalFieldOfView = 30f;
        camera.Background = UiKit.Sky;
        camera.FarClip = 40f;
        // Lowest depth: the main camera while the video plays, whatever the scene's own camera is.
        camera.Depth = int.MinValue;
        eye.Transform.LocalPosition = CameraAt;
        eye.Transform.LocalRotation = Rotations.LookRotation(CameraTarget - CameraAt, Vector3.UnitY);

        for (int x = (int)RollFrom - 1; x <= (int)RollTo + 1; x++)
            MeshParts.Create(world, "Tile", showcase.Transform, TileTemplates.SlabMesh, TileTemplates.TileTexture,
                (x & 1) == 0 ? TileLight : TileDark, new Vector3(x, 0f, 0f), Vector3.One);
        var design = HouseAdArt.Design(ad);
        var die = MeshParts.Create(world, "Die", showcase.Transform, design.Mesh, design.Texture, Color.White);
        var roll = die.AddComponent<RollingDie>();
        roll.StartX = RollFrom;
        roll.EndX = RollTo;
    }

    private static void BuildTopBand(Transform root, VideoAdOverlay overlay)
    {
        var band = UiKit.Rect("TopBand", root, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, TopBand));
        Stretch(band, top: true);
        UiKit.AddImage(band, null, Band);
        var bar = band.Transform;

        var mark = UiKit.Rect("AdMark", bar, new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(130f, 84f));
        UiKit.AddImage(mark, UiKit.ButtonSprite(root.GameObject.World), UiKit.Accent, sliced: true);
        UiKit.FillText(mark.Transform, "Ad", 50f, Color.White, bold: true);

        var dial = UiKit.Icon("Countdown", bar, "circle", new Vector2(0f, 0.5f), new Vector2(204f, 0f), new Vector2(120f), Color.White.WithAlpha(0.18f));
        overlay.countdown = UiKit.FillText(dial.Transform, "", 64f, Color.White, bold: true);
        overlay.dial = dial.GameObject;

        var skip = UiKit.Button("Skip", bar, new Vector2(1f, 0.5f), new Vector2(-44f, 0f), new Vector2(280f, 130f), UiKit.Secondary, "Skip", "next", 56f);
        skip.OnClick.AddListener(overlay.Skip);
        overlay.skipControl = skip.GameObject;
        var close = UiKit.Button("Close", bar, new Vector2(1f, 0.5f), new Vector2(-44f, 0f), new Vector2(130f), UiKit.Danger, icon: "close");
        close.OnClick.AddListener(overlay.Close);
        overlay.closeControl = close.GameObject;
    }

    /// <summary>The bottom card: the promoted design's picture, the headline and its detail.</summary>
    private static void BuildCard(World world, Transform root, HouseAd ad)
    {
        var card = UiKit.Rect("Card", root, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, BottomCard));
        Stretch(card, top: false);
        UiKit.AddImage(card, null, UiKit.PanelColor);
        var body = card.Transform;
        var picture = UiKit.AddImage(UiKit.Rect("Picture", body, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(200f)),
            HouseAdArt.Picture(world, ad), Color.White);
        picture.PreserveAspect = true;
        UiKit.Text("Headline", body, HouseAdArt.Headline(ad), 68f, UiKit.Ink, new Vector2(0.5f, 1f), new Vector2(0f, -270f), new Vector2(960f, 160f), bold: true);
        UiKit.Text("Detail", body, HouseAdArt.Detail(ad), 50f, UiKit.InkSoft, new Vector2(0.5f, 1f), new Vector2(0f, -440f), new Vector2(900f, 70f));
    }

    // Full window width, pinned to the top or bottom edge.
    private static void Stretch(GameObject band, bool top)
    {
        var rect = band.GetComponent<RectTransform>()!;
        float y = top ? 1f : 0f;
        rect.AnchorMin = new Vector2(0f, y);
        rect.AnchorMax = new Vector2(1f, y);
        rect.Pivot = new Vector2(0.5f, y);
        rect.AnchoredPosition = Vector2.Zero;
    }
}
