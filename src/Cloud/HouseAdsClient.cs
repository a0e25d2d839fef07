using System.Net.Http.Json;
using System.Text.Json;
using Tumble.Platform;

namespace Tumble.Cloud;

/// <summary>
/// The house ads of our online service over HTTP: GET /ads/v1/banners/{unit} and
/// /ads/v1/placements/{placement} say whether an ad is ready and what it shows; POST to their
/// /impressions counts a showing. Any failure (no service, a timeout, an answer it cannot read) means
/// nothing is ready, and is logged. The service's address may come later (a service still starting);
/// a request waits for it as long as for an answer.
/// </summary>
public sealed class HouseAdsClient : IHouseAds
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private readonly HttpClient _http;
    private readonly Task<Uri> _service;
    private readonly Action<string> _log;

    /// <param name="service">The service's address, ending in "/".</param>
    public HouseAdsClient(HttpClient http, Task<Uri> service, Action<string> log)
    {
        _http = http;
        _service = service;
        _log = log;
    }

    public async Task<HouseAd?> FetchAsync(HouseAdSlot slot, CancellationToken cancel = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        try
        {
            var service = await _service.WaitAsync(timeout.Token).ConfigureAwait(false);
            using var response = await _http.GetAsync(new Uri(service, PathOf(slot)), timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                _log($"House ads: {PathOf(slot)} answered {(int)response.StatusCode}");
                return null;
            }
            var offer = await response.Content.ReadFromJsonAsync<Offer>(timeout.Token).ConfigureAwait(false);
            return offer is { Ready: true, Creative: { Kind: { Length: > 0 } kind } creative }
                ? new HouseAd(slot, kind, creative.Design, creative.Text ?? "")
                : null;
        }
        catch (Exception e)
        {
            // Whatever went wrong (no service, a timeout, a service that never started, an answer it
            // cannot read), an ad service that fails has nothing ready.
            if (!cancel.IsCancellationRequested) _log($"House ads: {PathOf(slot)} failed: {e.Message}");
            return null;
        }
    }

    public void CountImpression(HouseAd ad) => _ = CountImpressionAsync(ad);

    /// <summary>Counts one showing of the ad; a failure is logged and forgotten.</summary>
    public async Task CountImpressionAsync(HouseAd ad)
    {
        var path = PathOf(ad.Slot) + "/impressions";
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            var service = await _service.WaitAsync(timeout.Token).ConfigureAwait(false);
            // An empty body with its length said: some servers refuse a POST without one.
            using var body = new ByteArrayContent([]);
            using var response = await _http.PostAsync(new Uri(service, path), body, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) _log($"House ads: {path} answered {(int)response.StatusCode}");
        }
        catch (Exception e)
        {
            _log($"House ads: {path} failed: {e.Message}");
        }
    }

    private static string PathOf(HouseAdSlot slot) =>
        (slot.IsBanner ? "ads/v1/banners/" : "ads/v1/placements/") + Uri.EscapeDataString(slot.Name);

    // The wire form, as the service writes it (camelCase; read with the web defaults).
    private sealed record Offer(bool Ready, Creative? Creative);
    private sealed record Creative(string? Kind, int Design, string? Text);
}
