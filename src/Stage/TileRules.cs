using static Tumble.Stage.TileRule;

namespace Tumble.Stage;

/// <summary>The shipped tile kinds by the index that stage texts name them with.</summary>
public static class TileRules
{
    public const int Empty = 0;
    public const int Start = 1;
    public const int Floor = 2;
    public const int Goal = 3;
    public const int Wall = 4;
    public const int Switch1 = 10;
    public const int Switch2 = 11;
    public const int Block1 = 12;
    public const int Block2 = 13;
    public const int LoweredBlock1 = 14;
    public const int LoweredBlock2 = 15;
    public const int Star1 = 16;
    public const int Star2 = 17;
    public const int Star4 = 18;
    public const int Coin = 19;
    public const int SwitchOnce1 = 20;
    public const int SwitchOnce2 = 21;

    /// <summary>Every kind in index order; each call gives fresh entries the caller may keep.</summary>
    public static TileRule[] Create() =>
    [
        Rule(Empty, false, MovableType.None, 0),
        Rule(Start, true, MovableType.Start, 0),
        Rule(Floor, true, MovableType.None, 0),
        Rule(Goal, true, MovableType.Goal, 0),
        Rule(Wall, false, MovableType.None, 0),
        Rule(Switch1, true, MovableType.Switch, 1),
        Rule(Switch2, true, MovableType.Switch, 2),
        Rule(Block1, false, MovableType.SwitchBlock, 1),
        Rule(Block2, false, MovableType.SwitchBlock, 2),
        Rule(LoweredBlock1, true, MovableType.SwitchBlockN, 1),
        Rule(LoweredBlock2, true, MovableType.SwitchBlockN, 2),
        Rule(Star1, true, MovableType.Star, 1),
        Rule(Star2, true, MovableType.Star, 2),
        Rule(Star4, true, MovableType.Star, 4),
        Rule(Coin, true, MovableType.Coin, 0),
        Rule(SwitchOnce1, true, MovableType.SwitchOnce, 1),
        Rule(SwitchOnce2, true, MovableType.SwitchOnce, 2),
    ];

    /// <summary>The shipped kinds by index, for reading texts without a scene; null for an index there is no kind for.</summary>
    public static Func<int, TileRule?> Lookup()
    {
        var byIndex = Create().ToDictionary(rule => rule.Index);
        return index => byIndex.GetValueOrDefault(index);
    }

    private static TileRule Rule(int index, bool movable, MovableType type, int switchNo) =>
        new() { Index = index, Movable = movable, Type = type, SwitchNo = switchNo };
}
