using System.Globalization;
using System.Text.RegularExpressions;
using Tumble.Stage;

namespace Tumble.Game.Maker;

/// <summary>
/// Whether a drawing makes a stage, in the words of the stage reader itself, with the reader's text
/// position turned back into the editor cell it names.
/// </summary>
public static partial class StageVerdict
{
    /// <summary>
    /// The widest and tallest drawing that comes back whole from a test play: with its frame it must
    /// fit the grid after the return re-centres it.
    /// </summary>
    public const int MaxSpan = 29;

    /// <summary>Whether the drawing plays, the line that says so, and whether it has a goal (so the solver has something to prove).</summary>
    public readonly record struct Result(bool Playable, string Line, bool HasGoal = false);

    public static Result Of(int[,] grid, string flicks, int upperFace, int frontFace, Func<int, TileRule?> rules)
    {
        // Plain line feeds, so the reader's line numbers are indices into the split text.
        string text = StageTextWriter.Write(grid, flicks, upperFace, frontFace, "\n");
        var (minX, minY, spanX, spanY) = Bounds(grid);
        if (spanX > MaxSpan || spanY > MaxSpan)
            return new(false, string.Create(CultureInfo.InvariantCulture,
                $"Too large: the drawing spans {spanX} × {spanY} cells, at most {MaxSpan} × {MaxSpan} can be played"));
        if (!StageText.Parse(text, rules, out var stage, out var error))
            return new(false, "Not playable: " + Explain(error, text, grid, minX, minY));

        for (int y = 0; y < stage.Height; y++)
            foreach (var index in stage.Rows[y])
                if (rules(index)?.Type == TileRule.MovableType.Goal)
                    return new(true, string.Create(CultureInfo.InvariantCulture,
                        $"Ready to play: start at cell {minX - 1 + stage.StartX},{minY - 1 + stage.StartY}"), HasGoal: true);
        return new(true, "No goal yet: the stage can be played but not cleared");
    }

    /// <summary>The lowest column and row drawn and the drawing's width and height (0 × 0 when nothing is).</summary>
    public static (int MinX, int MinY, int SpanX, int SpanY) Bounds(int[,] grid)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int x = 0; x < grid.GetLength(0); x++)
        {
            for (int y = 0; y < grid.GetLength(1); y++)
            {
                if (grid[x, y] == 0) continue;
                minX = Math.Min(minX, x);
                minY = Math.Min(minY, y);
                maxX = Math.Max(maxX, x);
                maxY = Math.Max(maxY, y);
            }
        }
        return maxX < 0 ? (0, 0, 0, 0) : (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    [GeneratedRegex(@"^line (\d+), column (\d+): (.*)$")]
    private static partial Regex Position();

    /// <summary>
    /// The reader's message without its text position; a drawn cell it points at is named instead
    /// (a frame cell or the header names none).
    /// </summary>
    private static string Explain(string error, string text, int[,] grid, int minX, int minY)
    {
        var match = Position().Match(error);
        if (!match.Success) return error;
        string message = match.Groups[3].Value;
        int line = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        int column = int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
        var lines = text.Split('\n');
        if (line < 2 || line > lines.Length) return message;
        string row = lines[line - 1];
        int entry = 0;
        for (int i = 0; i < column - 1 && i < row.Length; i++) if (row[i] == ' ') entry++;
        int x = minX - 1 + entry, y = minY - 1 + (line - 2);
        bool drawn = x >= 0 && y >= 0 && x < grid.GetLength(0) && y < grid.GetLength(1) && grid[x, y] != 0;
        return drawn ? string.Create(CultureInfo.InvariantCulture, $"{message} (cell {x},{y})") : message;
    }
}
