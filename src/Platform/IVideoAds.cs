namespace Tumble.Platform;

public enum AdShowResult { Finished, Skipped, Failed }

/// <summary>The video ad service, by named placement ("video", "rewardedVideo").</summary>
public interface IVideoAds
{
    /// <summary>The placement shown when none is named: the skippable "video".</summary>
    const string DefaultPlacement = "video";

    bool IsReady(string placement);
    void Show(string placement, Action<AdShowResult> onResult);

    /// <summary>Shows the default placement; nobody hears how it ends.</summary>
    void Show() => Show(DefaultPlacement, static _ => { });
}

/// <summary>Offline stand-in: no video is ever ready.</summary>
public sealed class NoVideoAds : IVideoAds
{
    public bool IsReady(string placement) => false;
    public void Show(string placement, Action<AdShowResult> onResult) => onResult(AdShowResult.Failed);
}
