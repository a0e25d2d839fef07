using Tumble.Engine;
using Tumble.Game.Ads;
using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Desktop.Tests;

public sealed class AdsWiringTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", true, true)]
    [InlineData("http://127.0.0.1:5080", false, false)]
    [InlineData("", true, false)]
    [InlineData("file:///etc/passwd", true, false)]
    public void HouseAdsComeOnlyFromAnHttpServiceAndOnlyWhileTheSettingAllowsThem(string url, bool houseAds, bool wired)
    {
        var world = new World();
        var settings = new Settings { OnlineUrl = url, HouseAds = houseAds, BannerUnitId = "unit-7" };

        AdsWiring.Attach(world, settings);

        Assert.Equal("unit-7", GameServices.AdSettings(world).BannerUnitId);
        Assert.Equal(wired, world.Services.Get<IHouseAds>() != null);
        Assert.Equal(wired, world.Services.Get<IVideoAds>() is HouseVideoAds);
    }
}
