/*
 * Runs the house ads client over a handler that returns a fixed answer, so a test sees both what
 * the client makes of that answer and which requests it sent. The ad a fetch returns is passed on
 * to the impression call, which has to find its way back to the same slot. The last test varies
 * the task that supplies the service's address instead, and there a failure has to end as a null
 * ad, not as an exception.
 */
using System.Net;
using System.Text;
using Tumble.Platform;

namespace Tumble.Cloud.Tests;

/// <summary>Answers every request with one status and body, and keeps the requests.</summary>
internal sealed class CannedHandler(HttpStatusCode status, string body) : HttpMessageHandler
{
    public List<string> Requests { get; } = new();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // The lock keeps overlapping calls from corrupting the list. AbsolutePath keeps percent
        // escapes, which the banner test compares.
        lock (Requests) Requests.Add($"{request.Method} {request.RequestUri!.AbsolutePath}");
        // A fresh response for each call, because a caller may dispose of the one it got.
        return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
    }
}

public class HouseAdsClientTests
{
    /// <summary>
    /// The path is not the root, so a client that dropped the service's own path would fail the
    /// request comparisons.
    /// </summary>
    private static readonly Uri Service = new("http://127.0.0.1:9/base/");

    /// <summary>
    /// The last column is kind, design and headline joined by spaces, or null for no ad. "shop 1 "
    /// ends in a space because an answer without a text is still an ad. The rows after it each lack
    /// something: readiness, a creative, a kind, a numeric design, JSON or a success status.
    /// </summary>
    public static TheoryData<HttpStatusCode, string, string?> Answers() => new()
    {
        { HttpStatusCode.OK, """{"ready":true,"creative":{"kind":"daily","design":3,"text":"Free die"}}""", "daily 3 Free die" },
        { HttpStatusCode.OK, """{"ready":true,"creative":{"kind":"shop","design":1}}""", "shop 1 " },
        { HttpStatusCode.OK, """{"ready":false}""", null },
        { HttpStatusCode.OK, """{"ready":true}""", null },
        { HttpStatusCode.OK, """{"ready":true,"creative":{"kind":"","design":1}}""", null },
        { HttpStatusCode.OK, """{"ready":true,"creative":{"kind":"shop","design":"one"}}""", null },
        { HttpStatusCode.OK, "not json", null },
        { HttpStatusCode.NotFound, """{"error":"unknown"}""", null },
        { HttpStatusCode.InternalServerError, "", null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task OnlyAReadyAnswerWithACreativeIsAnAd(HttpStatusCode status, string body, string? expected)
    {
        var handler = new CannedHandler(status, body);
        var logged = new List<string>();
        var client = new HouseAdsClient(new HttpClient(handler), Task.FromResult(Service), logged.Add);

        var ad = await client.FetchAsync(HouseAdSlot.Video("rewardedVideo"));

        Assert.Equal(expected, ad == null ? null : $"{ad.Kind} {ad.Design} {ad.Headline}");
        // Exactly one request is expected even for the error answers, so a retry inside the fetch
        // would fail here.
        Assert.Equal(["GET /base/ads/v1/placements/rewardedVideo"], handler.Requests);
    }

    [Fact]
    public async Task BannersGoByUnitAndImpressionsToTheirSlot()
    {
        var handler = new CannedHandler(HttpStatusCode.OK, """{"ready":true,"creative":{"kind":"shop","design":1}}""");
        var client = new HouseAdsClient(new HttpClient(handler), Task.FromResult(Service), _ => { });

        // The space and the slash have to be escaped as %20 and %2F, or the slash would split the
        // unit's name into two path segments.
        var ad = await client.FetchAsync(HouseAdSlot.Banner("main unit/2"));
        await client.CountImpressionAsync(ad!);

        Assert.Equal(["GET /base/ads/v1/banners/main%20unit%2F2", "POST /base/ads/v1/banners/main%20unit%2F2/impressions"], handler.Requests);
    }

    [Fact]
    public async Task WithoutAServiceNothingIsReadyAndNothingThrows()
    {
        var logged = new List<string>();
        var failed = new HouseAdsClient(new HttpClient(), Task.FromException<Uri>(new IOException("the service did not start")), logged.Add);
        // This address never arrives, so the fetch below can end just through its token, after 200
        // ms.
        var never = new HouseAdsClient(new HttpClient(), new TaskCompletionSource<Uri>().Task, logged.Add);
        using var soon = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));

        Assert.Null(await failed.FetchAsync(HouseAdSlot.Banner("banner")));
        // The ad is built by hand, since no fetch can supply one here. The call passes by not
        // throwing.
        await failed.CountImpressionAsync(new HouseAd(HouseAdSlot.Banner("banner"), "shop", 1, ""));
        Assert.Null(await never.FetchAsync(HouseAdSlot.Video("video"), soon.Token));
        Assert.Contains(logged, line => line.Contains("did not start", StringComparison.Ordinal));
    }
}
