using Tumble.Platform;

namespace Tumble.Game.Tests.Ads;

/// <summary>
/// A house ad service that answers from its script at once: for each slot the kind of ad it has
/// (none when the slot is not in the script). Records what was asked and shown.
/// </summary>
internal sealed class ScriptedHouseAds : IHouseAds
{
    public Dictionary<HouseAdSlot, string> Kinds { get; } = new();
    public List<HouseAdSlot> Asked { get; } = new();
    public List<HouseAd> Impressions { get; } = new();

    public static ScriptedHouseAds WithVideos()
    {
        var ads = new ScriptedHouseAds();
        ads.Kinds[HouseAdSlot.Video("rewardedVideo")] = HouseAd.DesignKind;
        ads.Kinds[HouseAdSlot.Video("video")] = HouseAd.ShopKind;
        return ads;
    }

    public Task<HouseAd?> FetchAsync(HouseAdSlot slot, CancellationToken cancel = default)
    {
        lock (Asked) Asked.Add(slot);
        return Task.FromResult(Kinds.TryGetValue(slot, out var kind) ? new HouseAd(slot, kind, 9, "") : null);
    }

    public void CountImpression(HouseAd ad)
    {
        lock (Impressions) Impressions.Add(ad);
    }
}
