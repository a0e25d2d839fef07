using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Tumble.Stage;

/// <summary>
/// A stage text read and checked against a tile catalogue, without touching any board or scene.
/// Rows are board rows (row 0 first), each holding the catalogue index of every column.
/// </summary>
public sealed class StageText
{
    /// <summary>
    /// The most rows and the most columns a board may have: room for the editor's 32 × 32 grid with its
    /// frame and then some, while a board stays small enough to build and clear within a frame or two.
    /// </summary>
    public const int MaxSide = 64;

    /// <summary>
    /// The most flicks a stage may give, the editor's range: the play screen shows the flicks left and
    /// the solver searches that deep, so a stage from anyone must not ask either for unbounded work.
    /// </summary>
    public const int MaxFlicks = 99;

    private StageText(int diceCount, int upperFace, int frontFace, int[][] rows, int startX, int startY)
    {
        DiceCount = diceCount;
        UpperFace = upperFace;
        FrontFace = frontFace;
        Rows = rows;
        StartX = startX;
        StartY = startY;
    }

    public int DiceCount { get; }
    public int UpperFace { get; }
    public int FrontFace { get; }
    public IReadOnlyList<int[]> Rows { get; }
    public int Width => Rows[0].Length;
    public int Height => Rows.Count;
    /// <summary>The last Start cell in reading order.</summary>
    public int StartX { get; }
    public int StartY { get; }

    /// <summary>
    /// Reads a whole stage text. On failure returns false with one message of the form
    /// "line L, column C: what is wrong" (1-based, counted in the original text).
    /// </summary>
    public static bool Parse(string text, Func<int, TileRule?> catalogue, [NotNullWhen(true)] out StageText? result, out string error)
    {
        result = null;
        var lines = SplitLines(text);
        if (lines.Count == 0)
        {
            error = "line 1, column 1: the text has no header line";
            return false;
        }
        if (!ParseHeader(lines[0], out int diceCount, out int upper, out int front, out error)) return false;
        if (lines.Count == 1)
        {
            error = At(lines[0], lines[0].Text.Length + 1, "no board rows follow the header");
            return false;
        }

        if (lines.Count - 1 > MaxSide)
        {
            error = At(lines[MaxSide + 1], 1, $"the board has more than {MaxSide} rows");
            return false;
        }

        var rows = new int[lines.Count - 1][];
        var columns = new int[rows.Length][];
        int startX = -1, startY = -1;
        for (int r = 0; r < rows.Length; r++)
        {
            var line = lines[r + 1];
            if (!ParseRow(line, catalogue, out rows[r], out columns[r], out error)) return false;
            if (rows[r].Length != rows[0].Length)
            {
                // Point at the first extra number, or just past the end of a short row.
                int column = rows[r].Length > rows[0].Length ? columns[r][rows[0].Length] : line.Text.Length + 1;
                error = At(line, column, $"the row has {rows[r].Length} numbers, the first row has {rows[0].Length}");
                return false;
            }
            for (int x = 0; x < rows[r].Length; x++)
            {
                if (catalogue(rows[r][x])!.Type != TileRule.MovableType.Start) continue;
                startX = x;
                startY = r;
            }
        }
        if (startX < 0)
        {
            error = At(lines[1], 1, "the board has no Start cell");
            return false;
        }
        if (!CheckEdge(lines, rows, columns, catalogue, out error)) return false;

        result = new StageText(diceCount, upper, front, rows, startX, startY);
        error = "";
        return true;
    }

    private readonly record struct Line(int Number, string Text);

    private static string At(Line line, int column, string message) => $"line {line.Number}, column {column}: {message}";

    /// <summary>Non-empty lines with their numbers; CR LF, CR and LF each end one line.</summary>
    private static List<Line> SplitLines(string text)
    {
        var lines = new List<Line>();
        int number = 1, begin = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            bool end = i == text.Length;
            if (!end && text[i] != '\n' && text[i] != '\r') continue;
            if (i > begin) lines.Add(new Line(number, text[begin..i]));
            if (!end && text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            number++;
            begin = i + 1;
        }
        return lines;
    }

    /// <summary>The pieces between single spaces, with the 1-based column where each begins.</summary>
    private static (string[] Pieces, int[] Columns) Split(string text)
    {
        var pieces = text.Split(' ');
        var columns = new int[pieces.Length];
        for (int i = 0, column = 1; i < pieces.Length; column += pieces[i].Length + 1, i++) columns[i] = column;
        return (pieces, columns);
    }

    private static bool ParseHeader(Line line, out int diceCount, out int upper, out int front, out string error)
    {
        diceCount = upper = front = 0;
        var (pieces, columns) = Split(line.Text);
        if (pieces.Length < 3)
        {
            error = At(line, line.Text.Length + 1, "the header needs three numbers: flicks, upper face, front face");
            return false;
        }
        var values = new int[3];
        for (int i = 0; i < 3; i++)
        {
            if (TryNumber(pieces[i], out values[i])) continue;
            error = At(line, columns[i], NotANumber(pieces[i]));
            return false;
        }
        (diceCount, upper, front) = (values[0], values[1], values[2]);
        if (diceCount < 0) error = At(line, columns[0], $"the flick count {diceCount} is negative");
        else if (diceCount > MaxFlicks) error = At(line, columns[0], $"the flick count {diceCount} is more than {MaxFlicks}");
        else if (upper is < 1 or > 6) error = At(line, columns[1], $"the upper face {upper} is not a die face 1 to 6");
        else if (front is < 1 or > 6) error = At(line, columns[2], $"the front face {front} is not a die face 1 to 6");
        else if (upper == front || upper + front == 7) error = At(line, columns[2], $"the faces {upper} and {front} cannot be upper and front together");
        else error = "";
        return error.Length == 0;
    }

    private static bool ParseRow(Line line, Func<int, TileRule?> catalogue, out int[] row, out int[] columns, out string error)
    {
        string[] pieces;
        (pieces, columns) = Split(line.Text);
        if (pieces.Length > MaxSide)
        {
            row = [];
            error = At(line, columns[MaxSide], $"the row has more than {MaxSide} numbers");
            return false;
        }
        row = new int[pieces.Length];
        for (int x = 0; x < pieces.Length; x++)
        {
            if (!TryNumber(pieces[x], out row[x]))
            {
                error = At(line, columns[x], NotANumber(pieces[x]));
                return false;
            }
            if (catalogue(row[x]) == null)
            {
                error = At(line, columns[x], $"the tile catalogue has no index {row[x]}");
                return false;
            }
        }
        error = "";
        return true;
    }

    /// <summary>The die must never be able to stand on the outermost cells, or it could roll off the board.</summary>
    private static bool CheckEdge(List<Line> lines, int[][] rows, int[][] columns, Func<int, TileRule?> catalogue, out string error)
    {
        int height = rows.Length, width = rows[0].Length;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bool edge = y == 0 || y == height - 1 || x == 0 || x == width - 1;
                if (!edge || !catalogue(rows[y][x])!.CanBeEntered) continue;
                error = At(lines[y + 1], columns[y][x], $"the edge cell {x},{y} (index {rows[y][x]}) can be entered");
                return false;
            }
        }
        error = "";
        return true;
    }

    private static string NotANumber(string piece) =>
        piece.Length == 0 ? "a number is missing (doubled, leading or trailing space)"
        : IsSignedDigits(piece) ? $"\"{Printable(piece)}\" is too large a number"
        : $"\"{Printable(piece)}\" is not a number";

    /// <summary>The longest piece a message quotes whole; a longer one is cut, so one bad piece cannot make a huge message.</summary>
    private const int QuotedLength = 24;

    /// <summary>The piece with control characters written as \uXXXX, so the message stays one readable line.</summary>
    private static string Printable(string piece)
    {
        var text = new StringBuilder(QuotedLength + 1);
        foreach (char c in piece.Length > QuotedLength ? piece[..QuotedLength] : piece)
        {
            if (char.IsControl(c)) text.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else text.Append(c);
        }
        if (piece.Length > QuotedLength) text.Append('…');
        return text.ToString();
    }

    /// <summary>An optional sign and ASCII digits, nothing else (the number parser alone lets trailing NULs through).</summary>
    private static bool TryNumber(string piece, out int value)
    {
        value = 0;
        return IsSignedDigits(piece) && int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    private static bool IsSignedDigits(string piece)
    {
        int first = piece.Length > 0 && piece[0] is '+' or '-' ? 1 : 0;
        if (first == piece.Length) return false;
        for (int i = first; i < piece.Length; i++)
            if (!char.IsAsciiDigit(piece[i])) return false;
        return true;
    }
}
