using Tumble.Platform;

namespace Tumble.Bench;

/// <summary>
/// Video ads as the house ads are online: always ready, so the result panel makes its multiplier
/// offer; a video shown (before a retry) ends at once.
/// </summary>
internal sealed class ReadyVideos : IVideoAds
{
    public bool IsReady(string placement) => true;

    public void Show(string placement, Action<AdShowResult> onResult) => onResult(AdShowResult.Finished);
}
