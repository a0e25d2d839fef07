namespace Tumble.Game.Motion;

/// <summary>
/// The die design the roll controller rolls with, as it needs it: its number in the catalogue (runs
/// record it), its rolling values and sounds, the texture a stop-step design counts down with, and the
/// use of a unit. The picker's design buttons are these.
/// </summary>
public interface IDesignInUse
{
    int DesignNumber { get; }
    float PowerSub { get; }
    int StopStep { get; }
    int StepSound { get; }
    int StopSound { get; }
    /// <summary>The texture of catalogue row <paramref name="row"/>, or none past the catalogue's end.</summary>
    string? RowTexture(int row);
    /// <summary>A stop that counts uses one unit of a counted design.</summary>
    void Use();
}

/// <summary>What the roll controller asks of the picker: the default design back after a stop-step design's roll.</summary>
public interface IDesignPicker
{
    void SetDefaultDice();
}

/// <summary>The mesh and texture a die model is drawn with.</summary>
public readonly record struct DieLook(string Mesh, string Texture);
