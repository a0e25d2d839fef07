using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Look;

/// <summary>The game's UI look in one place: palette, sprites and builders for common widgets.</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromHex(0x23304A);
    public static readonly Color InkSoft = Color.FromHex(0x5B6680);
    public static readonly Color PanelColor = Color.FromHex(0xFFFBF2);
    public static readonly Color Primary = Color.FromHex(0x22A699);
    public static readonly Color Secondary = Color.FromHex(0x3D7DD8);
    public static readonly Color Accent = Color.FromHex(0xF2A541);
    public static readonly Color Danger = Color.FromHex(0xE0565B);
    public static readonly Color Gold = Color.FromHex(0xF5C242);
    public static readonly Color ShadeColor = new(0.05f, 0.08f, 0.15f, 0.55f);
    /// <summary>The open sky behind the menus, the same as the play camera's.</summary>
    public static readonly Color Sky = Color.FromHex(0x9FD8D6);
    public static readonly Color TextShadow = new(0.05f, 0.1f, 0.2f, 0.28f);

    public const float PanelBorder = 40f;
    public const float ButtonBorder = 44f;

    public static Sprite? Sprite(World world, string name) => world.Assets.LoadSprite("sprite/" + name);

    /// <summary>The rounded panel and button art, nine-sliced with the borders they were drawn with (the loader knows none).</summary>
    public static Sprite? PanelSprite(World world) => WithBorder(Sprite(world, "panel"), PanelBorder);
    public static Sprite? ButtonSprite(World world) => WithBorder(Sprite(world, "button"), ButtonBorder);

    private static Sprite? WithBorder(Sprite? sprite, float border) =>
        sprite == null ? null : new Sprite(sprite.Texture, sprite.X, sprite.Y, sprite.Width, sprite.Height, border);

    /// <summary>A full-window screen-space canvas.</summary>
    public static GameObject Canvas(World world, string name, int sortOrder = 0)
    {
        var go = new GameObject(world, name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>An empty rect placed by anchor point, offset and size (reference pixels).</summary>
    public static GameObject Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(parent.GameObject.World, name, parent);
        go.AddComponent<RectTransform>().SetAnchor(anchor, position, size);
        return go;
    }

    /// <summary>An empty rect that fills its parent, less the margins.</summary>
    public static GameObject Fill(string name, Transform parent, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var go = new GameObject(parent.GameObject.World, name, parent);
        go.AddComponent<RectTransform>().Stretch(left, top, right, bottom);
        return go;
    }

    /// <summary>
    /// The root of a modal panel: it fills the parent (the HUD canvas), or becomes a canvas of its own
    /// drawn over the scene when made without one.
    /// </summary>
    public static GameObject Overlay(World world, string name, Transform? parent, int sortOrder = 10) =>
        parent != null ? Fill(name, parent) : Canvas(world, name, sortOrder);

    /// <summary>A sound source on the object with the clip "sound/" + name; playOnOpen plays it as the object appears.</summary>
    public static AudioSource Sound(GameObject go, string name, bool playOnOpen = false)
    {
        var source = go.AddComponent<AudioSource>();
        source.Clip = go.World.Assets.LoadAudio("sound/" + name);
        source.PlayOnAwake = playOnOpen;
        return source;
    }

    public static Image AddImage(GameObject go, Sprite? sprite, Color color, bool sliced = false, bool raycast = false)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.Sliced = sliced;
        image.RaycastTarget = raycast;
        image.PreserveAspect = !sliced && sprite != null;
        return image;
    }

    public static Image Icon(string name, Transform parent, string sprite, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null) =>
        AddImage(Rect(name, parent, anchor, position, size), Sprite(parent.GameObject.World, sprite), color ?? Color.White);

    /// <summary>A rounded panel (nine-sliced) in the panel colour.</summary>
    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var image = AddImage(Rect(name, parent, anchor, position, size), PanelSprite(parent.GameObject.World), color ?? PanelColor, sliced: true, raycast: true);
        return image;
    }

    /// <summary>A dim layer over the whole screen that also swallows presses behind a panel.</summary>
    public static Image Shade(string name, Transform parent) =>
        AddImage(Fill(name, parent), null, ShadeColor, raycast: true);

    public static Label Text(string name, Transform parent, string text, float fontSize, Color color,
        Vector2 anchor, Vector2 position, Vector2 size, TextAlign align = TextAlign.MiddleCenter, bool bold = false) =>
        Styled(Rect(name, parent, anchor, position, size).AddComponent<Label>(), text, fontSize, color, align, bold);

    /// <summary>A label that fills its parent.</summary>
    public static Label FillText(Transform parent, string text, float fontSize, Color color, TextAlign align = TextAlign.MiddleCenter, bool bold = false) =>
        Styled(Fill("Text", parent).AddComponent<Label>(), text, fontSize, color, align, bold);

    private static Label Styled(Label label, string text, float fontSize, Color color, TextAlign align, bool bold)
    {
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = align;
        label.Bold = bold;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// A vertical scroll view over <paramref name="view"/> whose content is a grid of fixed columns,
    /// as tall as its entries; returns the content, the parent of the entries.
    /// </summary>
    public static GameObject ScrollingGrid(GameObject view, string contentName, Vector2 cellSize, float spacing, int columns, float padding)
    {
        var content = new GameObject(view.World, contentName, view.Transform);
        var rect = content.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = Vector2.Zero;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = cellSize;
        grid.Spacing = new Vector2(spacing);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        grid.ChildAlignment = TextAlign.UpperCenter;
        grid.Padding = new RectOffset(0f, 0f, padding, padding);
        grid.FitHeight = true;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = rect;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        return content;
    }

    /// <summary>A coin icon with an amount to its right, left-aligned in the rect; returns the amount's label.</summary>
    public static Label CoinAmount(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string amount, float fontSize)
    {
        var go = Rect(name, parent, anchor, position, size);
        float side = size.Y;
        Icon("Coin", go.Transform, "coin", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(side));
        return Text("Amount", go.Transform, amount, fontSize, Ink, new Vector2(0, 0.5f), new Vector2(side + 16f, 0),
            new Vector2(size.X - side - 16f, size.Y), TextAlign.MiddleLeft, bold: true);
    }

    /// <summary>The sky colour over the whole screen, with a few soft bubbles, for scenes without a 3D view.</summary>
    public static Image Backdrop(string name, Transform parent)
    {
        var sky = AddImage(Fill(name, parent), null, Sky);
        var bubble = Color.White.WithAlpha(0.16f);
        Icon("Bubble", sky.Transform, "circle", new Vector2(0, 1), new Vector2(-160, 120), new Vector2(620), bubble);
        Icon("Bubble", sky.Transform, "circle", new Vector2(1, 0.45f), new Vector2(180, 0), new Vector2(520), bubble);
        Icon("Bubble", sky.Transform, "circle", new Vector2(0.1f, 0), new Vector2(0, -140), new Vector2(380), bubble);
        return sky;
    }

    /// <summary>A big title with a soft drop shadow under it.</summary>
    public static Label Heading(string name, Transform parent, string text, float fontSize, Color color,
        Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Rect(name, parent, anchor, position, size);
        float drop = MathF.Max(3f, fontSize * 0.045f);
        var shadow = Fill("Shadow", go.Transform, drop, drop, -drop, -drop).AddComponent<Label>();
        shadow.Text = text;
        shadow.FontSize = fontSize;
        shadow.Color = TextShadow;
        shadow.Bold = true;
        return FillText(go.Transform, text, fontSize, color, bold: true);
    }

    /// <summary>A rounded counter: an icon at the left and the value's label beside it.</summary>
    public static Label Counter(string name, Transform parent, string icon, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var panel = Panel(name, parent, anchor, position, size);
        panel.RaycastTarget = false;
        float side = size.Y * 0.72f;
        Icon("Icon", panel.Transform, icon, new Vector2(0, 0.5f), new Vector2(size.Y * 0.2f, 0), new Vector2(side));
        var label = Fill("Value", panel.Transform, size.Y * 0.2f + side + 16f, 0, 28f, 0).AddComponent<Label>();
        label.FontSize = size.Y * 0.55f;
        label.Color = Ink;
        label.Bold = true;
        label.Alignment = TextAlign.MiddleRight;
        return label;
    }

    /// <summary>A rounded button with an optional caption and icon.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, string? caption = null, string? icon = null, float fontSize = 56f)
    {
        var go = Rect(name, parent, anchor, position, size);
        AddImage(go, ButtonSprite(parent.GameObject.World), color, sliced: true, raycast: true);
        var button = go.AddComponent<Button>();
        if (icon != null)
        {
            float side = MathF.Min(size.X, size.Y) * 0.62f;
            var iconPos = caption == null ? Vector2.Zero : new Vector2(-size.X / 2 + side * 0.5f + 28f, 0);
            Icon("Icon", go.Transform, icon, new Vector2(0.5f), iconPos, new Vector2(side), Color.White);
        }
        if (caption != null)
        {
            float left = icon == null ? 0 : MathF.Min(size.X, size.Y) * 0.62f + 28f;
            var text = Fill("Caption", go.Transform, left, 0, 0, 0).AddComponent<Label>();
            text.Text = caption;
            text.FontSize = fontSize;
            text.Color = Color.White;
            text.Bold = true;
            text.RaycastTarget = false;
        }
        return button;
    }
}
