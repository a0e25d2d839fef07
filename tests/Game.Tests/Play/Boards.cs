namespace Tumble.Game.Tests.Play;

/// <summary>Small stage texts, handed over to the play scene as the editor would.</summary>
internal static class Boards
{
    /// <summary>Start (3,3) in the middle of open floor, two cells to the frame every way.</summary>
    public const string Open =
        "3 1 2\n" +
        "00 00 00 00 00 00 00\n" +
        "00 02 02 02 02 02 00\n" +
        "00 02 02 02 02 02 00\n" +
        "00 02 02 01 02 02 00\n" +
        "00 02 02 02 02 02 00\n" +
        "00 02 02 02 02 02 00\n" +
        "00 00 00 00 00 00 00\n";

    /// <summary>
    /// Along +x from the start (1,1): star 1 at (2,1), a coin at (3,1), switch 1 at (4,1), one-shot
    /// switch 2 at (5,1), floor, another star 1 at (7,1). Raised blocks of switch 1 at (2,2) and of switch 2 at (3,2).
    /// </summary>
    public const string Effects =
        "5 1 2\n" +
        "00 00 00 00 00 00 00 00 00 00 00\n" +
        "00 01 16 19 10 21 02 16 02 02 00\n" +
        "00 00 12 13 00 00 00 00 00 00 00\n" +
        "00 00 00 00 00 00 00 00 00 00 00\n";

    /// <summary>A corridor of nine cells along +x from the start (1,1).</summary>
    public const string Corridor =
        "9 1 2\n" +
        "00 00 00 00 00 00 00 00 00 00 00\n" +
        "00 01 02 02 02 02 02 02 02 02 00\n" +
        "00 00 00 00 00 00 00 00 00 00 00\n";
}
