using Tumble.Stage;

namespace Tumble.Rules;

/// <summary>
/// The numbers of one try and the rules that move them: a flick used, a face added at a stop, a star or
/// a coin taken, the clear's final points and coins, and the status word a clear saves. The play scene's
/// counters are this object, so what they show is what the rules counted.
/// </summary>
public sealed class TryScore
{
    /// <summary>The sum of the upper faces of the try's counted stops.</summary>
    public int Points { get; set; }
    public int FlicksLeft { get; set; }
    /// <summary>Coins picked up, and after a clear the clear's coins too.</summary>
    public int Coins { get; set; }
    /// <summary>Star bits (1, 2, 4) taken.</summary>
    public int StarFlags { get; set; }
    /// <summary>The final points, set by a clear.</summary>
    public int FinalPoints { get; set; }

    public void Reset(int flicks)
    {
        (Points, FlicksLeft, Coins, StarFlags, FinalPoints) = (0, flicks, 0, 0, 0);
    }

    /// <summary>Uses up a flick if one is left; true while flicks remain afterwards.</summary>
    public bool UseFlick()
    {
        if (FlicksLeft > 0) FlicksLeft--;
        return FlicksLeft > 0;
    }

    public void Take(TileEffect effect)
    {
        if (effect.Kind == TileEffectKind.Star) StarFlags |= effect.Number;
        else if (effect.Kind == TileEffectKind.Coin) Coins += 1;
    }

    /// <summary>The clear: final points from the stars counted, and the clear's coins on top of those picked up.</summary>
    public void Clear(int starNum)
    {
        FinalPoints = FinalPointsOf(Points, starNum);
        Coins += ClearCoins(FinalPoints);
    }

    public int StarNum => EStageClearFlag.GetStarNum(StarFlags);

    /// <summary>Each star adds the plain points once more.</summary>
    public static int FinalPointsOf(int points, int starNum) => points * (starNum + 1);

    /// <summary>Every full 100 final points earn a coin, plus one for the clear.</summary>
    public static int ClearCoins(int finalPoints) => finalPoints / 100 + 1;

    /// <summary>
    /// The status word a clear leaves: the stars counted (as a run of low bits), opened, and the final
    /// points when they beat the best kept.
    /// </summary>
    public static int SavedStatus(int old, int starFlags, int finalPoints)
    {
        int status = old | EStageClearFlag.GetStarSaveFlags(starFlags) | EStageClearFlag.Opened;
        return EStageClearFlag.GetPoint(old) < finalPoints ? EStageClearFlag.SetMaxPoint(status, finalPoints) : status;
    }
}
