using System.Runtime.CompilerServices;
using System.Collections.Concurrent;
using Tumble.Server.Accounts;
using Tumble.Server.Http;
using Tumble.Server.Storage;

namespace Tumble.Server.Ads;

/// <summary>
/// House ads: the game's own shop, daily bonus, die designs and editor, one creative at a time in turn.
/// Configured banner units and the placements "rewardedVideo" and "video" are ready; anything else is not.
/// Offers only read; impressions are counted per account (or address, signed out) up to ImpressionsPerHour.
/// </summary>
public static class AdEndpoints
{
    public static readonly string[] Placements = ["rewardedVideo", "video"];
    /// <summary>The die designs an ad may show (design 0 is the free starting die).</summary>
    public const int DesignCount = 19;
    /// <summary>An impression carries nothing; a body larger than this is refused unread.</summary>
    public const int MaxImpressionBody = 256;

    public static void MapAds(this WebApplication app)
    {
        var rotation = new Rotation();
        app.MapGet("/ads/v1/banners/{unit}", (string unit, ServerOptions options) => Offer(options.BannerUnits.Contains(unit), "banner:" + unit, rotation));
        app.MapGet("/ads/v1/placements/{placement}", (string placement) => Offer(Placements.Contains(placement), "placement:" + placement, rotation));
        app.MapPost("/ads/v1/banners/{unit}/impressions", (string unit, IOnlineStore store, ServerOptions options, TokenService tokens, TimeProvider clock, HttpRequest request) =>
            CountAsync(options.BannerUnits.Contains(unit), "banner:" + unit, request, store, options, tokens, clock));
        app.MapPost("/ads/v1/placements/{placement}/impressions", (string placement, IOnlineStore store, ServerOptions options, TokenService tokens, TimeProvider clock, HttpRequest request) =>
            CountAsync(Placements.Contains(placement), "placement:" + placement, request, store, options, tokens, clock));
    }

    /// <summary>The creative shown after <paramref name="impressions"/> earlier ones: shop, daily, a design, editor, in turn.</summary>
    public static object Creative(long impressions)
    {
        int design = (int)(1 + impressions / 4 % (DesignCount - 1));
        return (impressions % 4) switch
        {
            0 => new { kind = "shop", design, text = "New dice in the shop" },
            1 => new { kind = "daily", design, text = "Come back every day for a free die" },
            2 => new { kind = "design", design, text = "Roll with a new design" },
            _ => new { kind = "editor", design, text = "Build your own stages" },
        };
    }

    private static IResult Offer(bool known, string slot, Rotation rotation) =>
        known ? Results.Json(new { ready = true, creative = Creative(rotation.Next(slot)) }) : Results.Json(new { ready = false });

    private static async Task<IResult> CountAsync(bool known, string slot, HttpRequest request, IOnlineStore store, ServerOptions options,
        TokenService tokens, TimeProvider clock)
    {
        if (await Problem.RefuseLargeBodyAsync(request, MaxImpressionBody) is { } tooLarge) return tooLarge;
        if (!known) return Problem.Error(StatusCodes.Status404NotFound, "unknown ad unit or placement");
        var cancel = request.HttpContext.RequestAborted;
        string counter = AccountEndpoints.CallerOf(request, tokens) is { } userId
            ? "impressions:account:" + userId
            : "impressions:address:" + AddressCounter.Of(request.HttpContext.Connection.RemoteIpAddress);
        if (!await store.TryCountAttemptAsync([(counter, options.ImpressionsPerHour)], clock.GetUtcNow().ToUnixTimeMilliseconds(),
                (long)TimeSpan.FromHours(1).TotalMilliseconds, cancel))
            return Problem.Error(StatusCodes.Status429TooManyRequests, "too many impressions; try again later");
        return Results.Json(new { impressions = await store.CountImpressionAsync(slot, cancel) });
    }

    /// <summary>Which creative each slot offers next, in this instance's memory: an offer that nobody may see is no reason to write.</summary>
    private sealed class Rotation
    {
        private readonly ConcurrentDictionary<string, StrongBox<long>> offered = new();

        public long Next(string slot) => Interlocked.Increment(ref offered.GetOrAdd(slot, _ => new StrongBox<long>(-1)).Value);
    }
}
