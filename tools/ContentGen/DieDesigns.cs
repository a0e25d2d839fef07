namespace Tumble.ContentGen;

public enum PipStyle { Round, Paw }

/// <summary>
/// Look of one die. AllFaces set means every face shows that count (the stop-step dice count the
/// cells still to go, so whichever face is up must show it).
/// </summary>
public sealed record DieDesign(string Name, Rgba Body, Rgba Pip, Rgba? OnePip = null, PipStyle Style = PipStyle.Round, int AllFaces = 0, bool PipRing = false)
{
    /// <summary>Pip count shown on a face.</summary>
    public int PipsOn(int face) => AllFaces > 0 ? AllFaces : face;
}

public static class DieDesigns
{
    private static readonly Rgba Ivory = Rgba.Hex("#F8F3E8");
    private static readonly Rgba Ink = Rgba.Hex("#1F1E24");
    private static readonly Rgba Snow = Rgba.Hex("#FBFBFB");
    private static readonly Rgba Ruby = Rgba.Hex("#D42A3C");

    public static readonly DieDesign Classic = new("dice_color", Ivory, Ink, Ruby);
    public static readonly DieDesign CatPad = new("dice_color_catpad", Rgba.Hex("#FFF3E2"), Rgba.Hex("#F29BB2"), Rgba.Hex("#EC7E9C"), PipStyle.Paw);

    /// <summary>Plain-coloured bodies, each with the pip colour that reads best on it.</summary>
    public static readonly DieDesign[] Colours =
    [
        new("dice_color_black", Rgba.Hex("#26262C"), Snow, Rgba.Hex("#E8414F")),
        new("dice_color_blue", Rgba.Hex("#2F6FDB"), Snow),
        new("dice_color_green", Rgba.Hex("#2FA653"), Snow),
        new("dice_color_lightblue", Rgba.Hex("#92D4F5"), Rgba.Hex("#1D3A5F")),
        new("dice_color_orange", Rgba.Hex("#F7892F"), Snow),
        new("dice_color_pink", Rgba.Hex("#F6A8C6"), Rgba.Hex("#7D2150")),
        new("dice_color_purple", Rgba.Hex("#8856E8"), Snow),
        new("dice_color_red", Rgba.Hex("#E2363F"), Snow),
        new("dice_color_yellow", Rgba.Hex("#FFD43B"), Rgba.Hex("#3F2D1C")),
        new("dice_color_yellowgreen", Rgba.Hex("#A9D84C"), Rgba.Hex("#24421A")),
    ];

    /// <summary>Stop-step dice 1..6: one bright colour per count, white pips with a dark ring for contrast.</summary>
    public static readonly DieDesign[] StopStep =
    [
        new("dice_color_1", Rgba.Hex("#EE3B3B"), Snow, AllFaces: 1, PipRing: true),
        new("dice_color_2", Rgba.Hex("#FF8A1E"), Snow, AllFaces: 2, PipRing: true),
        new("dice_color_3", Rgba.Hex("#F2BC00"), Snow, AllFaces: 3, PipRing: true),
        new("dice_color_4", Rgba.Hex("#2DB84C"), Snow, AllFaces: 4, PipRing: true),
        new("dice_color_5", Rgba.Hex("#2E7CF0"), Snow, AllFaces: 5, PipRing: true),
        new("dice_color_6", Rgba.Hex("#9A4CE8"), Snow, AllFaces: 6, PipRing: true),
    ];

    /// <summary>Spare thumbnail designs that have no texture of their own.</summary>
    public static readonly DieDesign PlainWhite = new("plain_white", Snow, Rgba.Hex("#8A8F98"));
    public static readonly DieDesign PlainGrey = new("plain_grey", Rgba.Hex("#9CA3AD"), Snow);

    public static IEnumerable<DieDesign> Textured => new[] { Classic, CatPad }.Concat(Colours).Concat(StopStep);

    /// <summary>Thumbnail index to design and corner radius (the ball die is rounder).</summary>
    public static (DieDesign Design, double Radius)[] Thumbnails()
    {
        var list = new List<(DieDesign, double)>
        {
            (Classic, DieShape.CornerRadius), (PlainWhite, DieShape.CornerRadius), (PlainGrey, DieShape.CornerRadius),
            (Classic, DieShape.BallCornerRadius), (CatPad, DieShape.CornerRadius),
        };
        list.AddRange(Colours.Select(d => (d, DieShape.CornerRadius)));
        list.AddRange(StopStep.Select(d => (d, DieShape.CornerRadius)));
        return [.. list];
    }
}

public static class DieShape
{
    public const double CornerRadius = 0.12;
    public const double BallCornerRadius = 0.35;
}
