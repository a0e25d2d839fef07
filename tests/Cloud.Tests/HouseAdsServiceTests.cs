/*
 * Runs the client over HTTP against a service that is started before each test and stopped after
 * it. xunit makes a new instance of the class for each test, so no impression count carries over
 * from one test to another. The clients share the instance's HttpClient and take the address of
 * the running service, so they can be made only once InitializeAsync has finished.
 */
using System.Text.Json.Nodes;
using Tumble.Platform;
using Tumble.Server;

namespace Tumble.Cloud.Tests;

/// <summary>The house ads client against the real online service, in this process on 127.0.0.1.</summary>
public sealed class HouseAdsServiceTests : IAsyncLifetime
{
    private readonly string _data = Directory.CreateTempSubdirectory("tumble-ads-").FullName;
    private readonly HttpClient _http = new();
    private OnlineServiceHandle? _service;

    /// <summary>
    /// The closing slash makes relative paths resolve below the base address instead of replacing
    /// its last segment.
    /// </summary>
    private Uri Address => new(_service!.BaseUrl + "/");

    public async Task InitializeAsync()
    {
        // "other" is deliberately not among the units, as the tests below use it for the unknown
        // one.
        var options = new ServerOptions { DataDir = _data, BannerUnits = ["banner", "second"] };
        _service = await OnlineService.StartAsync(options, logging: _ => { });
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The service goes before its folder, because files it still holds open can block the
        // deletion.
        if (_service != null) await _service.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    private HouseAdsClient Client(List<string>? log = null) => new(_http, Task.FromResult(Address), line => log?.Add(line));

    [Fact]
    public async Task ConfiguredUnitsAndTheTwoPlacementsAreReadyAndNothingElse()
    {
        var client = Client();
        var cases = new (HouseAdSlot Slot, bool Ready)[]
        {
            (HouseAdSlot.Banner("banner"), true),
            (HouseAdSlot.Banner("second"), true),
            (HouseAdSlot.Banner("other"), false),
            (HouseAdSlot.Video("rewardedVideo"), true),
            (HouseAdSlot.Video("video"), true),
            (HouseAdSlot.Video("interstitial"), false),
        };

        foreach (var (slot, ready) in cases)
        {
            var ad = await client.FetchAsync(slot);
            // Comparing the two booleans catches both a missing ad and an unexpected one, and the
            // message names the slot.
            Assert.True(ready == (ad != null), $"{slot}: {ad}");
            // The ad has to carry the slot it was fetched for, since counting an impression is
            // given nothing but the ad.
            if (ad != null) Assert.Equal(slot, ad.Slot);
        }
    }

    [Fact]
    public async Task EveryKindTheServiceOffersIsOneTheGameDraws()
    {
        var client = Client();
        var kinds = new HashSet<string>();
        // All four kinds have to turn up within eight fetches of one unit. The set drops repeats,
        // and its comparison fails on a kind the game does not know as well as on a missing one.
        for (int i = 0; i < 8; i++) kinds.Add((await client.FetchAsync(HouseAdSlot.Banner("banner")))!.Kind);

        Assert.Equal(new HashSet<string> { HouseAd.DesignKind, HouseAd.ShopKind, HouseAd.DailyKind, HouseAd.EditorKind }, kinds);
    }

    [Fact]
    public async Task ImpressionsAreCountedPerSlot()
    {
        var log = new List<string>();
        var client = Client(log);
        var video = (await client.FetchAsync(HouseAdSlot.Video("rewardedVideo")))!;
        var banner = (await client.FetchAsync(HouseAdSlot.Banner("second")))!;

        await client.CountImpressionAsync(video);
        await client.CountImpressionAsync(video);
        await client.CountImpressionAsync(banner);
        // Built by hand, because the service offers no ad for this unit.
        await client.CountImpressionAsync(new HouseAd(HouseAdSlot.Banner("other"), HouseAd.ShopKind, 1, ""));

        // Two impressions from the client and the one this call posts make 3; the banner's single
        // one makes 2 in the same way.
        Assert.Equal(3, await CountOneMore("ads/v1/placements/rewardedVideo/impressions"));
        Assert.Equal(2, await CountOneMore("ads/v1/banners/second/impressions"));
        // An unknown unit counts nothing, and says so.
        Assert.Contains(log, line => line.Contains("banners/other/impressions answered 404", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads a count by adding to it: the answer to the post holds the new total, so the result is
    /// one above what was there. A second call for the same path would give one more again.
    /// </summary>
    private async Task<long> CountOneMore(string path)
    {
        using var response = await _http.PostAsync(new Uri(Address, path), new ByteArrayContent([]));
        response.EnsureSuccessStatusCode();
        return (long)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["impressions"]!;
    }
}
