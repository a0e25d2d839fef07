namespace Tumble.Stage;

/// <summary>
/// The rules half of one tile kind: what a stage text's index means to the die. The game pairs each
/// rule with its look (templates and colour); the server checks uploads against the rules alone.
/// </summary>
public class TileRule
{
    public enum MovableType
    {
        None = 0,
        Start = 1,
        Goal = 2,
        Switch = 3,
        SwitchBlock = 4,
        SwitchBlockN = 5,
        Star = 6,
        Coin = 7,
        SwitchOnce = 8,
    }

    public int Index;
    public bool Movable;
    public MovableType Type;
    public int SwitchNo;

    /// <summary>Raised and lowered by switches; passable only while lowered.</summary>
    public bool IsSwitchBlock => Type is MovableType.SwitchBlock or MovableType.SwitchBlockN;

    /// <summary>True when the die can ever be on a cell of this kind (a switch block may open later).</summary>
    public bool CanBeEntered => Movable || IsSwitchBlock;
}
