/*
 * Wraps another asset loader and answers for one path itself: stage 1 becomes a generated board.
 * Other requests go to the wrapped loader. GameRun swaps it into the world's assets for the
 * Board32 case, so the game opens stage 1 as usual and gets this board.
 */
using System.Text;
using Tumble.Engine;
using Tumble.Stage;

namespace Tumble.WindowBench;

/// <summary>
/// A 32 × 32 stage, the editor's largest, served in place of stage 1: floor with rows of walls,
/// stars, coins, a switch and its blocks, so every kind of tile and item is on the board.
/// </summary>
internal sealed class BigBoard(IAssetLoader content) : IAssetLoader
{
    public const int Size = 32;
    private static readonly string Stage1 = StageNames.Of(1);

    public static string Text()
    {
        var text = new StringBuilder("5 1 2\n");
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // The first matching arm wins, so order matters: (30, 30) also fits the star arm
                // (30 % 6 is 0, 30 % 8 is 6) but stays the goal. In rows 3, 9, 15, 21 and 27 the
                // wall arm skips x = 4, 12, 20 and 28, which fall through to blocks.
                int tile = (x, y) switch
                {
                    (1, 1) => TileRules.Start,
                    (Size - 2, Size - 2) => TileRules.Goal,
                    _ when x == 0 || y == 0 || x == Size - 1 || y == Size - 1 => TileRules.Wall,
                    _ when y % 6 == 3 && x % 8 != 4 => TileRules.Wall,
                    _ when y % 6 == 0 && x % 8 == 2 => TileRules.Coin,
                    _ when y % 6 == 0 && x % 8 == 6 => TileRules.Star1,
                    _ when y % 6 == 5 && x % 10 == 1 => TileRules.Switch1,
                    _ when y % 6 == 3 => TileRules.Block1,
                    _ => TileRules.Floor,
                };
                text.Append(tile.ToString("D2")).Append(x < Size - 1 ? ' ' : '\n');
            }
        }
        return text.ToString();
    }

    public TextAsset? LoadText(string path) => path == Stage1 ? new TextAsset(path, Text()) : content.LoadText(path);
    /// <summary>
    /// Must claim the same path that LoadText answers itself.
    /// </summary>
    public bool HasText(string path) => path == Stage1 || content.HasText(path);
    public Mesh? LoadMesh(string path) => content.LoadMesh(path);
    public Texture? LoadTexture(string path) => content.LoadTexture(path);
    public Sprite? LoadSprite(string path) => content.LoadSprite(path);
    public AudioClip? LoadAudio(string path) => content.LoadAudio(path);
    public void Release(string path) => content.Release(path);
}
