using Tumble.Engine;
using Tumble.Game.Services;

namespace Tumble.Game.Ads;

/// <summary>
/// The banner of a scene. At its start it shows the "CreateModeOnly" object only in a development
/// build and makes the banner, which it loads only outside development builds. While the banner
/// shows, the rects in <see cref="makeRoom"/> move up by its height, so it covers none of them.
/// </summary>
public sealed class ADtestBehaviourScript : Component
{
    public BannerView? bannerView;
    /// <summary>The scene's parts along the bottom of the screen (set in the scene).</summary>
    public readonly List<RectTransform> makeRoom = new();

    private bool _roomMade;

    protected override void Start()
    {
        World.Find(Names.CreateModeOnly)?.SetActive(World.DevelopmentBuild);
        RequestBanner();
    }

    /// <summary>Makes the banner for the configured unit; a development build never loads it.</summary>
    public void RequestBanner()
    {
        bannerView = BannerStrip.Build(World, GameServices.AdSettings(World).BannerUnitId);
        bannerView.ShowingChanged = MakeRoom;
        if (World.DevelopmentBuild) return;
        bannerView.LoadAd();
    }

    public void Hide()
    {
        if (bannerView != null) bannerView.Hide();
    }

    /// <summary>Shows the video ad service's default placement; nobody waits for its end.</summary>
    public void ShowAD() => GameServices.VideoAds(World).Show();

    private void MakeRoom(bool showing)
    {
        if (showing == _roomMade) return;
        _roomMade = showing;
        float by = showing ? BannerStrip.Height : -BannerStrip.Height;
        foreach (var rect in makeRoom)
            if (rect.IsAlive()) BannerStrip.RaiseBottom(rect, by);
    }
}
