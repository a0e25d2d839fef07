using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Maker;

/// <summary>
/// A small map of a stage drawn from its text: one square of a few pixels per cell in the colour its tile has on
/// the board, the lowest row at the bottom as the editor shows it, empty cells left clear.
/// </summary>
public static class StageMap
{
    public const int PixelsPerCell = 4;
    private static readonly Dictionary<int, Color> Colours = TileCatalogue.Create().Where(t => t.Tile != null || t.Item != null)
        .GroupBy(t => t.Index).ToDictionary(g => g.Key, g => g.Last().Color);
    private static readonly Color Unknown = Color.FromHex(0x8A8F99);

    /// <summary>The map of the text, or null when the game's reader cannot read it.</summary>
    public static Sprite? Of(string name, string text)
    {
        if (!StageText.Parse(text, TileRules.Lookup(), out var stage, out _)) return null;
        int width = stage.Width * PixelsPerCell, height = stage.Height * PixelsPerCell;
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < stage.Height; y++)
        {
            var row = stage.Rows[y];
            for (int x = 0; x < stage.Width; x++)
            {
                if (row[x] == TileRules.Empty) continue;
                var colour = Colours.GetValueOrDefault(row[x], Unknown);
                for (int py = 0; py < PixelsPerCell; py++)
                {
                    // Rows of the texture run from the top; the stage's first row is its lowest.
                    int at = (((stage.Height - 1 - y) * PixelsPerCell + py) * width + x * PixelsPerCell) * 4;
                    for (int px = 0; px < PixelsPerCell; px++, at += 4)
                    {
                        pixels[at] = Byte(colour.R);
                        pixels[at + 1] = Byte(colour.G);
                        pixels[at + 2] = Byte(colour.B);
                        pixels[at + 3] = 255;
                    }
                }
            }
        }
        return new Sprite(new Texture(name, width, height, pixels));
    }

    private static byte Byte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0, 255);
}
