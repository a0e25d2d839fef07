using System.Globalization;
using System.Numerics;
using Tumble.Engine;

namespace Tumble.Engine.Tests.UI;

/// <summary>A world with one canvas, stepped by a headless host with a scripted pointer.</summary>
public sealed class UiFixture
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        World = new World();
        World.Screen.Width = width;
        World.Screen.Height = height;
        World.Log.AddSink(Log);
        Host = new HeadlessHost(World);
        Canvas = new GameObject(World, "Canvas").AddComponent<Canvas>();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public MemoryLogSink Log { get; } = new();

    /// <summary>A UI element pinned by its centre to the centre of its parent, offset by position.</summary>
    public RectTransform Element(string name, Vector2 position, Vector2 size, Component? parent = null)
    {
        var go = new GameObject(World, name, (parent ?? Canvas).Transform);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    public Image Image(string name, Vector2 position, Vector2 size, Component? parent = null) =>
        Element(name, position, size, parent).GameObject.AddComponent<Image>();

    public Button Button(string name, Vector2 position, Vector2 size, Component? parent = null)
    {
        var image = Image(name, position, size, parent);
        return image.GameObject.AddComponent<Button>();
    }

    /// <summary>The screen point of a reference-pixel offset from the canvas centre.</summary>
    public Vector2 ScreenPoint(Vector2 fromCentre) =>
        new Vector2(World.Screen.Width, World.Screen.Height) / 2 + fromCentre * Canvas.ScaleFactor;

    /// <summary>
    /// Runs pointer events "FRAME down|move|up X Y" separated by ';', frames counted from now and
    /// positions in screen pixels, then one frame more.
    /// </summary>
    public void Run(string script)
    {
        long last = 0;
        foreach (var step in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var p = step.Split(' ');
            long frame = long.Parse(p[0]);
            Host.Pointer.Add(Host.NextFrame + frame, p[1], new Vector2(float.Parse(p[2], CultureInfo.InvariantCulture), float.Parse(p[3], CultureInfo.InvariantCulture)));
            last = Math.Max(last, frame);
        }
        Host.Step((int)last + 2);
    }

    public List<string> HitNames(Vector2 screenPoint)
    {
        var hits = new List<RaycastResult>();
        World.EventSystem.RaycastAll(screenPoint, hits);
        return hits.ConvertAll(h => h.GameObject.Name);
    }

    public List<UiDraw> Draws()
    {
        var list = new DrawList();
        World.CollectDraws(list);
        return list.Ui;
    }
}

internal static class RectAssert
{
    public static void Near(ScreenRect expected, ScreenRect actual, string what = "")
    {
        const float tolerance = 0.01f;
        bool near = MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance &&
                    MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance;
        Assert.True(near, $"{what}: expected {expected}, got {actual}");
    }
}
