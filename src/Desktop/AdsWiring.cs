using Tumble.Cloud;
using Tumble.Engine;
using Tumble.Game.Ads;
using Tumble.Game.Play;
using Tumble.Platform;

namespace Tumble.Desktop;

/// <summary>Attaches the house ads of the online service to the world, unless they are turned off or there is no service.</summary>
public static class AdsWiring
{
    public static void Attach(World world, Settings settings)
    {
        world.Services.Set(new AdSettings(settings.BannerUnitId));
        if (!settings.HouseAds) return;
        var service = ServiceAddress(settings.OnlineUrl);
        if (service == null)
        {
            if (settings.OnlineUrl.Length > 0) world.Log.Error($"onlineUrl \"{settings.OnlineUrl}\" is not an http address; no ads");
            return;
        }
        var houseAds = new HouseAdsClient(new HttpClient(), Task.FromResult(service), world.Log.Info);
        world.Services.Set<IHouseAds>(houseAds);
        var videos = new HouseVideoAds(world, houseAds);
        videos.Preload(PlayAd.Placement, StageSystem.VideoPlacement);
        world.Services.Set<IVideoAds>(videos);
    }

    /// <summary>The address as a base for relative paths (ending in "/"), or null when it is not http(s).</summary>
    private static Uri? ServiceAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return null;
        return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }
}
