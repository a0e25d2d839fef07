using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Platform;

namespace Tumble.Game.Ads;

/// <summary>
/// The rewarded-video coin multiplier button of the result panel (the object it sits on). It starts
/// hidden and is only offered while a rewarded video is ready, so offline it never shows.
/// </summary>
public sealed class PlayAd : Component
{
    public const string Placement = "rewardedVideo";

    /// <summary>The result panel's coin label, "+" and the coins of the clear.</summary>
    public Label? getTextObj;
    /// <summary>The button's caption: "×" and the multiplier.</summary>
    public Label? multiTextObj;
    public int multi;

    /// <summary>Offers the multiplier drawn for this clear (0: none). Without a ready video nothing changes.</summary>
    public void SetMultiNum(int mul)
    {
        if (!GameServices.VideoAds(World).IsReady(Placement)) return;
        multi = mul;
        GameObject.SetActive(mul != 0);
        if (multiTextObj != null) multiTextObj.Text = "×" + mul.ToString(CultureInfo.InvariantCulture);
    }
}
