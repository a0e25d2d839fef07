using System.Globalization;
using Tumble.Engine;
using Tumble.Platform;

namespace Tumble.Game.Ads;

/// <summary>
/// A video ad playing: a full-screen overlay over a showcase of a die design that runs for
/// <see cref="Seconds"/>. A skippable video offers its skip control from the start; the close
/// control comes at the end. It ends exactly once: finished by the close control, skipped by the skip
/// control, failed when it goes before either (its scene ended). While it plays the scene's other
/// canvases are put away (the showcase's camera is the main camera then, so the screen is the
/// video's alone), every press lands on the video, and the sound is ducked.
/// </summary>
public sealed class VideoAdOverlay : Component
{
    public const float Seconds = 6f;
    /// <summary>The share of the listener volume left while a video plays.</summary>
    public const float DuckedVolume = 0.25f;

    public Label? countdown;
    /// <summary>The countdown's ring; it goes when the close control comes.</summary>
    public GameObject? dial;
    public GameObject? closeControl;
    public GameObject? skipControl;
    public float elapsed;

    private readonly List<Canvas> _putAway = new();
    private Action<AdShowResult>? _onEnd;
    private float _volumeBefore;
    private int _shownLeft = -1;

    public bool AtEnd => elapsed >= Seconds;

    /// <summary>Starts the video; onEnd hears how it ended, once.</summary>
    public void Play(bool skippable, Action<AdShowResult> onEnd)
    {
        _onEnd = onEnd;
        elapsed = 0;
        skipControl?.SetActive(skippable);
        closeControl?.SetActive(false);
        _volumeBefore = World.Audio.ListenerVolume;
        World.Audio.ListenerVolume = _volumeBefore * DuckedVolume;
        PutAwayCanvases(World.Scenes.SceneRoots);
        PutAwayCanvases(World.Scenes.PersistentRoots);
        ShowCountdown();
    }

    protected override void Update()
    {
        if (AtEnd) return;
        elapsed += World.Time.DeltaTime;
        ShowCountdown();
        if (!AtEnd) return;
        skipControl?.SetActive(false);
        dial?.SetActive(false);
        closeControl?.SetActive(true);
    }

    /// <summary>The close control: only there at the end.</summary>
    public void Close()
    {
        if (AtEnd) End(AdShowResult.Finished);
    }

    public void Skip()
    {
        if (skipControl.IsAlive() && skipControl!.ActiveSelf) End(AdShowResult.Skipped);
    }

    protected override void OnDestroy() => Report(AdShowResult.Failed);

    private void End(AdShowResult result)
    {
        Report(result);
        GameObject.Destroy();
    }

    private void Report(AdShowResult result)
    {
        var onEnd = _onEnd;
        if (onEnd == null) return;
        _onEnd = null;
        World.Audio.ListenerVolume = _volumeBefore;
        foreach (var canvas in _putAway)
            if (canvas.IsAlive()) canvas.Enabled = true;
        _putAway.Clear();
        onEnd(result);
    }

    private void PutAwayCanvases(IReadOnlyList<GameObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i].GetComponent<Canvas>();
            if (canvas == null || !canvas.Enabled || roots[i] == GameObject) continue;
            canvas.Enabled = false;
            _putAway.Add(canvas);
        }
    }

    private void ShowCountdown()
    {
        if (countdown == null) return;
        int left = Math.Max(0, (int)MathF.Ceiling(Seconds - elapsed));
        if (left == _shownLeft) return;
        _shownLeft = left;
        countdown.Text = left > 0 ? left.ToString(CultureInfo.InvariantCulture) : "";
    }
}
