using System.Text;
using Tumble.Engine;
using Tumble.Stage;

namespace Tumble.Bench;

/// <summary>
/// The content, with stage 1 served as a generated square board of a chosen side while one is set:
/// floor crossed by rows of walls and switch blocks, with stars, coins and switches between them.
/// </summary>
internal sealed class GeneratedStage(IAssetLoader content) : IAssetLoader
{
    private static readonly string Stage1 = StageNames.Of(1);
    private string? _text;

    /// <summary>The side of the board served as stage 1; 0 serves the shipped stage again.</summary>
    public int Side
    {
        set => _text = value > 0 ? Text(value) : null;
    }

    public static string Text(int side)
    {
        var text = new StringBuilder("10 1 2\n");
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                bool edge = x == 0 || y == 0 || x == side - 1 || y == side - 1;
                int tile = edge ? TileRules.Wall
                    : (x, y) == (1, 1) ? TileRules.Start
                    : (x, y) == (side - 2, side - 2) ? TileRules.Goal
                    : (y % 5, x % 7) switch
                    {
                        (2, 3) => TileRules.Block1,
                        (2, _) => TileRules.Wall,
                        (0, 1) => TileRules.Coin,
                        (0, 5) => TileRules.Star1,
                        (4, 0) => TileRules.Switch1,
                        _ => TileRules.Floor,
                    };
                text.Append(tile.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)).Append(x < side - 1 ? ' ' : '\n');
            }
        }
        return text.ToString();
    }

    public TextAsset? LoadText(string path) => _text != null && path == Stage1 ? new TextAsset(path, _text) : content.LoadText(path);
    public bool HasText(string path) => (_text != null && path == Stage1) || content.HasText(path);
    public Mesh? LoadMesh(string path) => content.LoadMesh(path);
    public Texture? LoadTexture(string path) => content.LoadTexture(path);
    public Sprite? LoadSprite(string path) => content.LoadSprite(path);
    public AudioClip? LoadAudio(string path) => content.LoadAudio(path);
    public void Release(string path) => content.Release(path);
}
