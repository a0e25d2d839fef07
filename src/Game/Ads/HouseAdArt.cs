using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Collection;
using Tumble.Game.Look;
using Tumble.Platform;

namespace Tumble.Game.Ads;

/// <summary>What a house ad looks like in the game's own content: its die design, picture and words.</summary>
public static class HouseAdArt
{
    /// <summary>The die design the ad shows; the plain die when the service names none the catalogue has.</summary>
    public static DiceType Design(HouseAd ad) =>
        (uint)ad.Design < (uint)DiceSelect.DiceSet.Length ? DiceSelect.DiceSet[ad.Design] : DiceSelect.DiceSet[0];

    public static Sprite? Picture(World world, HouseAd ad) => ad.Kind switch
    {
        HouseAd.DailyKind => UiKit.Sprite(world, "gift"),
        HouseAd.ShopKind => UiKit.Sprite(world, "shop"),
        _ => UiKit.Sprite(world, "thumb_" + Design(ad).ThumbNo.ToString("D2", CultureInfo.InvariantCulture)),
    };

    /// <summary>The service's headline, or the game's own words for the kind when it sends none.</summary>
    public static string Headline(HouseAd ad)
    {
        if (!string.IsNullOrWhiteSpace(ad.Headline)) return ad.Headline;
        return ad.Kind switch
        {
            HouseAd.DailyKind => "A free die every day you come back",
            HouseAd.ShopKind => "New dice to roll in the shop",
            HouseAd.EditorKind => "Draw your own stages",
            _ => "This die waits in the shop",
        };
    }

    /// <summary>The line under the headline: the price of a design, else what pressing leads to.</summary>
    public static string Detail(HouseAd ad) => ad.Kind switch
    {
        HouseAd.DesignKind => Design(ad).CoinPrice.ToString(CultureInfo.InvariantCulture) + " coins",
        HouseAd.DailyKind => "Daily bonus",
        HouseAd.EditorKind => "Stage editor",
        _ => "Dice shop",
    };
}
