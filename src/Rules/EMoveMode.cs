namespace Tumble.Rules;

/// <summary>The die's motion modes.</summary>
public enum EMoveMode
{
    /// <summary>At rest on a cell centre; a flick may start a roll.</summary>
    eStop = 0,
    /// <summary>Rolling along a board direction.</summary>
    eMove = 1,
    /// <summary>Power spent between two cells; settling back onto the nearest cell centre.</summary>
    eStopping = 2,
}
