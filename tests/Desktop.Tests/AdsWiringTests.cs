using Tumble.Engine;
using Tumble.Game.Ads;
using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Desktop.Tests;

public sealed class AdsWiringTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", true, false, true)]
    [InlineData("http://127.0.0.1:5080", false, false, false)]
    [InlineData("http://127.0.0.1:5080", true, true, false)]
    [InlineData("", true, false, false)]
    [InlineData("file:///etc/passwd", true, false, false)]
    public void HouseAdsComeOnlyFromAnHttpServiceAndOnlyWhileTheSettingAllowsThem(string url, bool houseAds, bool offline, bool wired)
    {
        var world = new World();
        var settings = new Settings { OnlineUrl = url, HouseAds = houseAds, BannerUnitId = "unit-7" };

        AdsWiring.Attach(world, settings, new Options { Offline = offline });

        Assert.Equal("unit-7", GameServices.AdSettings(world).BannerUnitId);
        Assert.Equal(wired, world.Services.Get<IHouseAds>() != null);
        Assert.Equal(wired, world.Services.Get<IVideoAds>() is HouseVideoAds);
    }
}
