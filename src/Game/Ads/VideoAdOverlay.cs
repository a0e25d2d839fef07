using System.Globalization;
using Tumble.Engine;
using Tumble.Platform;

namespace Tumble.Game.Ads;

/// <summary>
/// A video ad playing: a full-screen overlay over a showcase of a die design that runs for
/// <see cref="Seconds"/>. A skippable video offers its skip control from the start; the close
/// control comes at the end. It ends exactly once: finished by the close control, skipped by the skip
/// control, failed when it goes before either (its scene ended). While it plays, play is paused:
/// the scene's other canvases are put away (the showcase's camera is the main camera then, so the
/// screen is the video's alone, and presses and key focus reach only the video), the die and the
/// keys of play and back stand still, and the sound is ducked.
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

    private readonly List<Component> _putAway = new();
    private readonly List<Component> _found = new();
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
        PauseScene();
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
        foreach (var component in _putAway)
            if (component.IsAlive()) component.Enabled = true;
        _putAway.Clear();
        onEnd(result);
    }

    private void PauseScene()
    {
        Collect(World.Scenes.SceneRoots);
        Collect(World.Scenes.PersistentRoots);
        foreach (var component in _putAway) component.Enabled = false;
    }

    // The scene's canvases, and what moves the die or leaves the screen by key.
    private void Collect(IReadOnlyList<GameObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i] == GameObject) continue;
            if (roots[i].GetComponent<Canvas>() is { Enabled: true } canvas) _putAway.Add(canvas);
            _found.Clear();
            roots[i].GetComponentsInChildren(_found);
            foreach (var component in _found)
                if (component is IPlayInput && component.Enabled) _putAway.Add(component);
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
