using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Motion;
using Tumble.Rules;

namespace Tumble.Game.Play;

/// <summary>
/// "+N" over the die when a stop adds the face on top to the points: it rises and fades. Next to the
/// points, the star multiplier ("×2" to "×4") once a star is taken, since stars multiply the points at the goal.
/// </summary>
public sealed class StopPoints : Component
{
    public const float ShowSeconds = 1.1f;
    public const string MultiplierName = "StarMultiplier";
    private const float Rise = 70f;
    // Over the top of the die, in world units from its root.
    private static readonly Vector3 Above = new(0, 1.2f, 0);
    private static readonly Color ShadowColor = UiKit.Ink with { A = 0.7f };
    private static readonly Vector2 ShadowOffset = new(-4, 4);
    private static readonly string[] Gains = ["+0", "+1", "+2", "+3", "+4", "+5", "+6"];
    private static readonly string[] Multipliers = ["", "×2", "×3", "×4"];

    public PointManager? counters;
    public ControlCube? cube;
    public Label? gain;
    /// <summary>The gain's dark copy just below and right of it, so it reads over the light floor and the dark walls alike.</summary>
    public Label? gainShadow;
    public Label? multiplier;

    private int _points = -1, _stars = -1;
    private float _left;
    private Canvas? _canvas;

    /// <summary>The gain on show, or "" for none.</summary>
    public string Shown => gain != null && gain.GameObject.ActiveInHierarchy ? gain.Text : "";

    public static StopPoints Build(Transform canvasRoot, PointManager counters, ControlCube cube)
    {
        var pops = canvasRoot.GameObject.AddComponent<StopPoints>();
        (pops.counters, pops.cube) = (counters, cube);
        pops.gainShadow = UiKit.Text("PointsGain", canvasRoot, "", 96f, ShadowColor, Vector2.Zero, Vector2.Zero, new Vector2(260, 120), bold: true);
        pops.gain = UiKit.Text("Gain", pops.gainShadow.Transform, "", 96f, UiKit.Gold, new Vector2(0.5f), ShadowOffset, new Vector2(260, 120), bold: true);
        pops.gainShadow.GameObject.SetActive(false);
        // Left of the points: the right of them holds Undo and Retry.
        pops.multiplier = UiKit.Text(MultiplierName, canvasRoot, "", 84f, UiKit.Accent, new Vector2(0.5f, 1), new Vector2(-250, -70), new Vector2(200, 120), bold: true);
        return pops;
    }

    protected override void LateUpdate()
    {
        if (counters == null || cube == null || gain == null || gainShadow == null) return;
        var score = counters.Score;
        int stars = Math.Clamp(score.StarNum, 0, Multipliers.Length - 1);
        if (stars != _stars && multiplier != null) multiplier.Text = Multipliers[stars];
        _stars = stars;
        int added = score.Points - _points;
        // A new try starts again from 0: nothing was gained.
        if (_points >= 0 && added > 0 && added < Gains.Length) Show(Gains[added]);
        _points = score.Points;
        if (!gainShadow.GameObject.ActiveSelf) return;
        if ((_left -= World.Time.DeltaTime) <= 0 || cube.moveMode != EMoveMode.eStop)
        {
            gainShadow.GameObject.SetActive(false);
            return;
        }
        Place(1f - _left / ShowSeconds);
    }

    private void Show(string text)
    {
        gain!.Text = text;
        gainShadow!.Text = text;
        _left = ShowSeconds;
        gainShadow.GameObject.SetActive(true);
        Place(0);
    }

    private void Place(float done)
    {
        var camera = World.MainCamera;
        _canvas ??= gainShadow!.GetComponentInParent<Canvas>();
        if (camera == null || _canvas == null) return;
        var screen = camera.WorldToScreenPoint(cube!.Transform.Position + Above);
        var rect = gainShadow!.RectTransform;
        rect.AnchoredPosition = new Vector2(screen.X, screen.Y) / _canvas.ScaleFactor + new Vector2(0, Rise * done);
        float fade = 1f - done * done;
        gain!.Color = UiKit.Gold with { A = fade };
        gainShadow.Color = ShadowColor with { A = ShadowColor.A * fade };
    }
}
