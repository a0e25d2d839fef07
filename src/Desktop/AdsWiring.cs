using Tumble.Cloud;
using Tumble.Engine;
using Tumble.Game.Ads;
using Tumble.Game.Play;
using Tumble.Platform;

namespace Tumble.Desktop;

/// <summary>
/// Attaches the house ads of the online service (the one the online client uses) to the world,
/// unless they are turned off or the game plays offline; then the offline stand-ins have nothing ready.
/// </summary>
public static class AdsWiring
{
    public static void Attach(World world, Settings settings, Options options)
    {
        world.Services.Set(new AdSettings(settings.BannerUnitId));
        if (!settings.HouseAds || options.Offline) return;
        string url = options.OnlineUrl ?? settings.OnlineUrl;
        // An address that is not one is reported by the online wiring.
        if (!OnlineAddress.TryParse(url, out var service)) return;
        var houseAds = new HouseAdsClient(new HttpClient(), Task.FromResult(service), world.Log.Info);
        world.Services.Set<IHouseAds>(houseAds);
        var videos = new HouseVideoAds(world, houseAds);
        videos.Preload(PlayAd.Placement, StageSystem.VideoPlacement);
        world.Services.Set<IVideoAds>(videos);
    }
}
