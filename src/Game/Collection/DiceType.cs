using Tumble.Rules;

namespace Tumble.Game.Collection;

/// <summary>One die design of the catalogue. A value: copies are independent.</summary>
public record struct DiceType
{
    /// <summary>Owned by the unit; one unit goes with every counted stop.</summary>
    public bool Counter;
    /// <summary>Saved key of the units owned (counted designs); empty for the others.</summary>
    public string Name;
    public string Mesh;
    public string Texture;
    /// <summary>Index into the picker's thumbnails.</summary>
    public int ThumbNo;
    /// <summary>Power lost per second while the die tips up over an edge.</summary>
    public float PowerSub;
    /// <summary>Height of the die's centre half-way through a step; 0.5 means no rise.</summary>
    public float Radius;
    /// <summary>0: no limit; otherwise the die stops on entering this many cells.</summary>
    public int StopStep;
    public int CoinPrice;
    /// <summary>Index into the roll controller's step clips.</summary>
    public int StepSound;
    /// <summary>Index into the roll controller's stop clips.</summary>
    public int StopSound;

    /// <summary>The design's mesh and texture, as the die model is drawn.</summary>
    public readonly Tumble.Game.Motion.DieLook Look => new(Mesh, Texture);

    public DiceType(int thumbNo)
    {
        Counter = false;
        Name = "";
        Mesh = "mesh/dice2";
        Texture = "tex/dice_color";
        ThumbNo = thumbNo;
        PowerSub = DieDesigns.Plain.PowerSub;
        Radius = 0.707f;
        StopStep = 0;
        CoinPrice = 200;
        StepSound = 0;
        StopSound = 0;
    }
}
