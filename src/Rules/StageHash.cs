using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tumble.Stage;

namespace Tumble.Rules;

/// <summary>
/// The name a run gives its stage by: SHA-256 of the stage as read (header numbers and every row's tile
/// indices, one line each), in lower-case hex. Two texts that read as the same stage (other spacing, line
/// ends or leading zeros) have the same hash; any change to the board or the header changes it.
/// </summary>
public static class StageHash
{
    public const int Length = 64;

    public static string Of(StageText stage)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{stage.DiceCount} {stage.UpperFace} {stage.FrontFace}\n");
        foreach (var row in stage.Rows)
        {
            for (int x = 0; x < row.Length; x++)
            {
                if (x > 0) text.Append(' ');
                text.Append(row[x].ToString(CultureInfo.InvariantCulture));
            }
            text.Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }
}
