namespace Tumble.Platform;

/// <summary>Where a house ad goes: a banner by its ad unit, or a video by its placement.</summary>
public readonly record struct HouseAdSlot(bool IsBanner, string Name)
{
    public static HouseAdSlot Banner(string unit) => new(true, unit);
    public static HouseAdSlot Video(string placement) => new(false, placement);
}

/// <summary>
/// One house ad the online service has ready for a slot. It names what it promotes (Kind, and the
/// die design it shows); the game draws it from its own content.
/// </summary>
public sealed record HouseAd(HouseAdSlot Slot, string Kind, int Design, string Headline)
{
    /// <summary>A die design of the shop (Design is its number).</summary>
    public const string DesignKind = "design";
    public const string ShopKind = "shop";
    public const string DailyKind = "daily";
    public const string EditorKind = "editor";
}

/// <summary>
/// The house ad service: which ad is ready for a slot, and its impressions. Answers come on other
/// threads; a failure of any kind answers "nothing ready".
/// </summary>
public interface IHouseAds
{
    /// <summary>The ad ready for the slot, or null when none is (or the service cannot be reached).</summary>
    Task<HouseAd?> FetchAsync(HouseAdSlot slot, CancellationToken cancel = default);

    /// <summary>Counts one showing of the ad; fire and forget.</summary>
    void CountImpression(HouseAd ad);
}

/// <summary>Offline stand-in: nothing is ever ready.</summary>
public sealed class NoHouseAds : IHouseAds
{
    public Task<HouseAd?> FetchAsync(HouseAdSlot slot, CancellationToken cancel = default) => Task.FromResult<HouseAd?>(null);
    public void CountImpression(HouseAd ad) { }
}
