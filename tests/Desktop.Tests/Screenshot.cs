using System.Numerics;
using StbImageSharp;
using Tumble.Engine;

namespace Tumble.Desktop.Tests;

/// <summary>A decoded PNG frame; rows run from the top of the image.</summary>
public sealed class Screenshot
{
    private readonly ImageResult _image;

    private Screenshot(ImageResult image) => _image = image;

    public static Screenshot Load(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));

    public int Width => _image.Width;
    public int Height => _image.Height;

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * _image.Width + x) * 3;
            return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
        }
    }

    /// <summary>The mean position of the pixels that match, and how many there are.</summary>
    public (Vector2 Centroid, int Count) Find(Func<byte, byte, byte, bool> match) => Find(match, 0, 0, Width, Height);

    /// <summary>
    /// As <see cref="Find(Func{byte, byte, byte, bool})"/> within a window area given as input scripts and
    /// the UI give it (origin bottom left); the centroid is in image coordinates all the same.
    /// </summary>
    public (Vector2 Centroid, int Count) Find(Func<byte, byte, byte, bool> match, ScreenRect area)
    {
        var (x0, y0, x1, y1) = ImageBounds(area);
        return Find(match, x0, y0, x1, y1);
    }

    /// <summary>How many pixels of the area (origin bottom left) differ from the other frame by more than the tolerance, summed over R, G and B.</summary>
    public int CountDiffering(Screenshot other, ScreenRect area, int tolerance = 60)
    {
        var (x0, y0, x1, y1) = ImageBounds(area);
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = this[x, y];
                var (r2, g2, b2) = other[x, y];
                if (Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(b - b2) > tolerance) count++;
            }
        return count;
    }

    private (Vector2 Centroid, int Count) Find(Func<byte, byte, byte, bool> match, int x0, int y0, int x1, int y1)
    {
        var sum = Vector2.Zero;
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = this[x, y];
                if (!match(r, g, b)) continue;
                sum += new Vector2(x, y);
                count++;
            }
        return (count == 0 ? new Vector2(float.NaN) : sum / count, count);
    }

    /// <summary>The image columns and rows (end exclusive, clipped to the image) of a window area whose origin is at the bottom left.</summary>
    private (int X0, int Y0, int X1, int Y1) ImageBounds(ScreenRect area)
    {
        int x0 = Math.Clamp((int)MathF.Floor(area.X), 0, Width), x1 = Math.Clamp((int)MathF.Ceiling(area.X + area.Width), 0, Width);
        int y0 = Math.Clamp(Height - (int)MathF.Ceiling(area.Y + area.Height), 0, Height), y1 = Math.Clamp(Height - (int)MathF.Floor(area.Y), 0, Height);
        return (x0, y0, x1, y1);
    }
}
