using Tumble.Server.Http;
using Tumble.Server.Storage;

namespace Tumble.Server.Ads;

/// <summary>
/// House ads: the game's own shop, daily bonus, die designs and editor, one creative at a time in turn.
/// Configured banner units and the placements "rewardedVideo" and "video" are ready; anything else is not.
/// </summary>
public static class AdEndpoints
{
    public static readonly string[] Placements = ["rewardedVideo", "video"];
    /// <summary>The die designs an ad may show (design 0 is the free starting die).</summary>
    public const int DesignCount = 19;

    public static void MapAds(this WebApplication app)
    {
        app.MapGet("/ads/v1/banners/{unit}", (string unit, IOnlineStore store, ServerOptions options, HttpContext context) =>
            OfferAsync(options.BannerUnits.Contains(unit), "banner:" + unit, store, context.RequestAborted));
        app.MapGet("/ads/v1/placements/{placement}", (string placement, IOnlineStore store, HttpContext context) =>
            OfferAsync(Placements.Contains(placement), "placement:" + placement, store, context.RequestAborted));
        app.MapPost("/ads/v1/banners/{unit}/impressions", (string unit, IOnlineStore store, ServerOptions options, HttpContext context) =>
            CountAsync(options.BannerUnits.Contains(unit), "banner:" + unit, store, context.RequestAborted));
        app.MapPost("/ads/v1/placements/{placement}/impressions", (string placement, IOnlineStore store, HttpContext context) =>
            CountAsync(Placements.Contains(placement), "placement:" + placement, store, context.RequestAborted));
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

    private static async Task<IResult> OfferAsync(bool known, string slot, IOnlineStore store, CancellationToken cancel)
    {
        if (!known) return Results.Json(new { ready = false });
        long shown = await store.CountImpressionAsync(slot + ":offers", cancel);
        return Results.Json(new { ready = true, creative = Creative(shown - 1) });
    }

    private static async Task<IResult> CountAsync(bool known, string slot, IOnlineStore store, CancellationToken cancel)
    {
        if (!known) return Problem.Error(StatusCodes.Status404NotFound, "unknown ad unit or placement");
        return Results.Json(new { impressions = await store.CountImpressionAsync(slot, cancel) });
    }
}
