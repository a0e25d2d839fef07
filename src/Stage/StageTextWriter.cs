using System.Globalization;
using System.Text;

namespace Tumble.Stage;

/// <summary>
/// Writes a drawn grid as a stage text: the header, then the drawing cut to the bounding box of its
/// non-empty cells inside a frame of empty cells one cell wide, the lowest row first. The frame is
/// what keeps the die from rolling off the board.
/// </summary>
public static class StageTextWriter
{
    private const string FrameEntry = "00";

    /// <summary>
    /// cells[x, y] holds the tile index of column x, row y (0 an empty cell). The header is the flick
    /// count as given, then the upper and front faces. Every line ends with newLine.
    /// </summary>
    public static string Write(int[,] cells, string flicks, int upperFace, int frontFace, string newLine)
    {
        int width = cells.GetLength(0), height = cells.GetLength(1);
        int minX = width, maxX = 0, minY = height, maxY = 0;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                if (cells[x, y] == 0) continue;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        }

        var text = new StringBuilder();
        text.Append(flicks).Append(' ')
            .Append(upperFace.ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(frontFace.ToString(CultureInfo.InvariantCulture)).Append(newLine);
        // With nothing drawn the box is empty and each frame line is the single closing entry.
        int frameEntries = Math.Max(0, maxX - minX + 2);
        AppendFrameLine(text, frameEntries, newLine);
        for (int y = minY; y <= maxY; y++)
        {
            text.Append(FrameEntry).Append(' ');
            for (int x = minX; x <= maxX; x++)
                text.Append(cells[x, y].ToString("D2", CultureInfo.InvariantCulture)).Append(' ');
            text.Append(FrameEntry).Append(newLine);
        }
        AppendFrameLine(text, frameEntries, newLine);
        return text.ToString();
    }

    private static void AppendFrameLine(StringBuilder text, int entriesBeforeLast, string newLine)
    {
        for (int i = 0; i < entriesBeforeLast; i++) text.Append(FrameEntry).Append(' ');
        text.Append(FrameEntry).Append(newLine);
    }
}
