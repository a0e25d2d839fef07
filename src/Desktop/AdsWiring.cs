using Tumble.Cloud;
using Tumble.Engine;
using Tumble.Game.Ads;
using Tumble.Game.Play;
using Tumble.Platform;
using Tumble.Game.Services;

namespace Tumble.Desktop;

/// <summary>
/// Attaches the house ads of the online service (the one the online client uses) to the world,
/// unless they are turned off or the game plays offline; then the offline stand-ins have nothing ready.
/// </summary>
public static class AdsWiring
{
    /// <param name="service">The online service's address as the online wiring found it; null when the game plays offline.</param>
    public static void Attach(World world, Settings settings, Task<Uri>? service)
    {
        world.Services.Set(new AdSettings(settings.BannerUnitId));
        if (!settings.HouseAds || service == null) return;
        var houseAds = new HouseAdsClient(new HttpClient(), service, world.Log.Info);
        world.Services.Set<IHouseAds>(houseAds);
        var videos = new HouseVideoAds(world, houseAds);
        videos.Preload(PlayAd.Placement, StageSystem.VideoPlacement);
        world.Services.Set<IVideoAds>(videos);
    }
}
