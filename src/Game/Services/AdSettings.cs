namespace Tumble.Game.Services;

/// <summary>The ad settings of the build the game reads: the banner's ad unit identifier.</summary>
public sealed record AdSettings(string BannerUnitId)
{
    public static readonly AdSettings Default = new("banner");
}
