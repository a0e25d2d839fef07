using System.Numerics;

namespace Tumble.Engine;

/// <summary>
/// A screen-space overlay: the root of a UI tree. Its rect is the whole window, measured in reference
/// pixels: the window is scaled by the smaller of its width and height ratios to the reference
/// resolution, so a layout made for the reference fits any window, and rects stretched to the canvas
/// take the window's real shape. A canvas inside another canvas's tree is an ordinary element of it.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private Vector2 _referenceResolution = new(1080, 1920);
    private int _sortOrder;

    public Vector2 ReferenceResolution { get => _referenceResolution; set => Change(ref _referenceResolution, value); }
    /// <summary>Canvases draw in increasing order (later ones on top); ties keep creation order.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            GameObject?.World.EventSystem.Tree.MarkStructureDirty();
        }
    }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = World.Screen;
            if (screen.Width <= 0 || screen.Height <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
            return MathF.Min(screen.Width / ReferenceResolution.X, screen.Height / ReferenceResolution.Y);
        }
    }

    /// <summary>The window's size in reference pixels.</summary>
    public Vector2 Size => new Vector2(Math.Max(0, World.Screen.Width), Math.Max(0, World.Screen.Height)) / ScaleFactor;

    internal void Resolve(out Vector2 min, out Vector2 size, out Matrix3x2 toScreen)
    {
        min = Vector2.Zero;
        size = Size;
        toScreen = Matrix3x2.CreateScale(ScaleFactor);
    }

    protected override void OnEnable() => World.EventSystem.Tree.Add(this);
    protected override void OnDisable() => World.EventSystem.Tree.Remove(this);
}
