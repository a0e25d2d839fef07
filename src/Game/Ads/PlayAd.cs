using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Progress;
using Tumble.Game.Services;
using Tumble.Platform;
using Tumble.Game.Board;
using Tumble.Stage;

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
        if (multiTextObj != null) multiTextObj.Text = Caption(mul);
    }

    // The offers are a few small numbers: their captions are made once, not in the frame the count ends.
    private static readonly string[] Captions = Enumerable.Range(0, 10).Select(Format).ToArray();

    private static string Caption(int mul) => (uint)mul < Captions.Length ? Captions[mul] : Format(mul);

    private static string Format(int mul) => "×" + mul.ToString(CultureInfo.InvariantCulture);

    /// <summary>The button's click handler: shows the rewarded video when one is ready.</summary>
    public void PlayReward()
    {
        var ads = GameServices.VideoAds(World);
        if (ads.IsReady(Placement)) ads.Show(Placement, HandleShowResult);
    }

    /// <summary>Only a video watched to the end pays; after a skip or a failure the offer stays.</summary>
    public void HandleShowResult(AdShowResult result)
    {
        if (result == AdShowResult.Finished) fin();
    }

    /// <summary>
    /// Multiplies the coins of the clear shown on the coin label and adds the extra to the saved total
    /// (the plain coins were saved at the clear), then withdraws the offer so a clear pays only once.
    /// </summary>
    public void fin()
    {
        GameObject.SetActive(false);
        if (getTextObj == null || !int.TryParse(getTextObj.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int coins)) return;
        getTextObj.Text = "+" + (coins * multi).ToString(CultureInfo.InvariantCulture);
        CoinTotal.Add(World.Store, coins * (multi - 1));
    }
}
