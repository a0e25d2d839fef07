using System.Globalization;
using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Online;

/// <summary>
/// One bar of the score chart: its score under it, its count as its height against the chart's scale
/// (the tallest bar 160 units). The height animates only when the scale changes.
/// </summary>
public sealed class GraphControler : Component
{
    public const float TallestBar = 160f;
    public const float BarWidth = 50f;
    public const float GrowSeconds = 1f;
    private static readonly Color OwnLabel = new(1f, 0f, 0f, 1f);

    public float Max;
    public float Count;
    private float _Count;
    public float befMax;
    public GameObject? image;
    public Sprite? nowSprite;
    public Label? text;
    public RectTransform? rect;
    private float _width = BarWidth;

    /// <summary>Whether this is the bar of the player's own score.</summary>
    public bool IsOwn { get; private set; }

    /// <summary>The bar's score; setting it writes the label.</summary>
    public float Point
    {
        get => _Count;
        set
        {
            _Count = value;
            if (text != null) text.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>True marks the bar as the player's own score; false changes nothing.</summary>
    public bool NowPoint
    {
        set
        {
            if (!value) return;
            IsOwn = true;
            if (image?.GetComponent<Image>() is { } bar) bar.OverrideSprite = nowSprite;
            if (text != null) text.Color = OwnLabel;
        }
    }

    protected override void Start() => rect = image?.GetComponent<RectTransform>();

    protected override void Update()
    {
        if (Max != befMax) ChangeBar();
    }

    /// <summary>Animates the height from where it is to the count against the current scale.</summary>
    public void ChangeBar()
    {
        befMax = Max;
        World.Tweens.Stop(GameObject);
        float from = rect?.SizeDelta.Y ?? 0f;
        World.Tweens.Value(GameObject, from, Count * TallestBar / Max, GrowSeconds, OnUpdateGraph).SetEase(Ease.OutExpo);
    }

    public void OnUpdateGraph(float height)
    {
        if (rect != null) rect.SizeDelta = new Vector2(_width, height);
    }

    /// <summary>A narrower bar when the chart is crowded; the height stays as it is.</summary>
    public void SetWidth(float width)
    {
        _width = width;
        if (image?.GetComponent<RectTransform>() is { } bar) bar.SizeDelta = new Vector2(width, bar.SizeDelta.Y);
    }

    protected override void OnDestroy() => World.Tweens.StopAll();
}
