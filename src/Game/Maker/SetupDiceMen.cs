using System.Globalization;
using Tumble.Engine;

namespace Tumble.Game.Maker;

/// <summary>
/// One of the two setters of the die's starting faces. Each press moves its face on, keeping the
/// pair a pose the die can take: never equal and never opposite (summing to 7).
/// </summary>
public sealed class SetupDiceMen : Component
{
    /// <summary>The prefix that marks the up setter.</summary>
    public const string UpMess = "上";

    public int Num = 1;
    /// <summary>The other setter.</summary>
    public SetupDiceMen? front;
    public Label? text;
    public string Mess = "";

    private bool IsUp => Mess == UpMess;

    public void Click()
    {
        var other = front!;
        if (IsUp)
        {
            int up = Next(Num);
            if (other.Num == up || other.Num + up == 7) other.SetNum(up is 1 or 6 ? 2 : 1);
            SetNum(up);
            return;
        }
        int face = Num;
        do face = Next(face);
        while (face == other.Num || face + other.Num == 7);
        SetNum(face);
    }

    public void SetNum(int no)
    {
        Num = no;
        if (text != null) text.Text = Mess + no.ToString(CultureInfo.InvariantCulture);
    }

    private static int Next(int face) => face >= 6 ? 1 : face + 1;
}
