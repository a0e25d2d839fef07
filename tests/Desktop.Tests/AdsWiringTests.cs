/*
 * Checks which ad services AdsWiring.Attach places in a world, depending on the house ad setting
 * and on whether a service address is given.
 */
using Tumble.Engine;
using Tumble.Game.Ads;
using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Desktop.Tests;

public sealed class AdsWiringTests
{
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void HouseAdsComeFromTheOnlineServiceAndOnlyWhileTheSettingAllowsThem(bool houseAds, bool online, bool wired)
    {
        var world = new World();
        var settings = new Settings { HouseAds = houseAds, BannerUnitId = "unit-7" };

        // A null address stands for playing offline. The banner id must reach the ad settings in
        // all three cases, even when no house ads are wired.
        AdsWiring.Attach(world, settings, online ? Task.FromResult(new Uri("http://127.0.0.1:5080/")) : null);

        Assert.Equal("unit-7", GameServices.AdSettings(world).BannerUnitId);
        Assert.Equal(wired, world.Services.Get<IHouseAds>() != null);
        Assert.Equal(wired, world.Services.Get<IVideoAds>() is HouseVideoAds);
    }
}
