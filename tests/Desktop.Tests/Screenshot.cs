using System.Numerics;
using StbImageSharp;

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
    public (Vector2 Centroid, int Count) Find(Func<byte, byte, byte, bool> match)
    {
        var sum = Vector2.Zero;
        int count = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = this[x, y];
                if (!match(r, g, b)) continue;
                sum += new Vector2(x, y);
                count++;
            }
        return (count == 0 ? new Vector2(float.NaN) : sum / count, count);
    }
}
