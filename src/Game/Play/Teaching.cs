using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Collection;
using Tumble.Game.Look;
using Tumble.Game.Menus;
using Tumble.Game.Motion;
using Tumble.Game.Progress;
using Tumble.Rules;
using Tumble.Stage;

namespace Tumble.Game.Play;

/// <summary>
/// Teaching through play: a short card under the HUD on the stage where the player first meets a thing
/// (the points on the first stage, stars, switches, one-shot switches, a counted die in the picker), once per save, with a button to
/// skip every tip. On the first stage it also guides: the next flick of a best run shows as the gold
/// target ring, so following it reaches "Perfect!". A tip counts as seen once its stage is cleared.
/// </summary>
public sealed class Teaching : Component
{
    public const string PointsFirst = "Each stop adds the face on top to your points. Stop on the gold ring!";
    public const string PointsMore = "More stops, more points: follow the gold ring to Perfect!";
    public const string Stars = "Stars multiply your points at the goal: 1 star ×2, 2 stars ×3, all 3 ×4";
    public const string Switches = "A switch flips the blocks of its colour: raised ones sink, sunk ones rise";
    public const string OneShots = "A one-shot switch works once, then it is gone for good";
    public const string CountedDice = "Counted dice: each roll uses one up and stops after its number of cells";
    public const string SkipCaption = "Skip tips";
    public const string CardName = "TipCard";
    private const float CardGap = 16f;

    public StageSystem? stage;
    public FlickHint? hint;
    public LandingPreview? preview;
    public GameObject? card;
    public Label? label;

    private int _loads = -1;
    private int _askedAt = -1;

    /// <summary>The tip this try shows, if any.</summary>
    public Tip? Shown { get; private set; }

    /// <summary>Makes the card under the flick row, hidden until a stage has something to teach.</summary>
    public static Teaching Build(Transform canvasRoot, StageSystem stage, FlickHint hint, LandingPreview preview, CameraFit? view)
    {
        var world = canvasRoot.GameObject.World;
        var teaching = canvasRoot.GameObject.AddComponent<Teaching>();
        (teaching.stage, teaching.hint, teaching.preview) = (stage, hint, preview);
        // Below the flick row's second line, which a stage of nine flicks or more fills.
        var card = UiKit.Panel(CardName, canvasRoot, new Vector2(0.5f, 1), new Vector2(0, -(Hud.FlickRowsBottom + CardGap)), new Vector2(1000, 150), UiKit.PanelColor.WithAlpha(0.94f));
        teaching.card = card.GameObject;
        teaching.label = UiKit.Text("Tip", card.Transform, "", 40f, UiKit.Ink, new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(710, 140), TextAlign.MiddleLeft, bold: true);
        var skip = UiKit.Button("SkipTips", card.Transform, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(220, 90), UiKit.Secondary, SkipCaption, fontSize: 36f);
        skip.WithClickSound().OnClick.AddListener(teaching.Skip);
        card.GameObject.SetActive(false);
        view?.KeepClearAbove(card.RectTransform);
        return teaching;
    }

    /// <summary>No more tips in this save (until "Show tips again").</summary>
    public void Skip()
    {
        Tips.SkipAll(World);
        Shown = null;
        preview?.ClearTarget();
        card?.SetActive(false);
    }

    // Before the camera frames the board, which keeps clear of the card.
    protected override void Update()
    {
        var now = stage?.Try;
        if (stage == null || now == null) return;
        // A run being watched teaches nothing and counts no tip as seen.
        if (stage.Watching)
        {
            card?.SetActive(false);
            return;
        }
        if (stage.Loads != _loads)
        {
            _loads = stage.Loads;
            _askedAt = -1;
            Shown = Choose(now.Board);
        }
        if (Shown is not { } tip) return;
        if (now.End == StopKind.Cleared)
        {
            Tips.MarkSeen(World, tip);
            Shown = null;
            card!.SetActive(false);
            return;
        }
        if (!card!.ActiveSelf) card.SetActive(true);
        SetText(TextOf(tip, now));
        if (tip == Tip.Points) Guide(now);
    }

    // The next flick of a best run, asked for once per position the die rests in.
    private void Guide(StageTry now)
    {
        if (!stage!.IsWaitingForFlick || now.Ended || preview!.Target != null || hint!.Working) return;
        int position = now.Flicks.Count * 4096 + now.DieCell;
        if (position == _askedAt) return;
        _askedAt = position;
        hint.Guide();
    }

    private Tip? Choose(StageBoard board)
    {
        var store = World.Store;
        if (stage!.NowStage == 1 && !Tips.Seen(store, Tip.Points)) return Tip.Points;
        if (board.StarsOnBoard != 0 && !Tips.Seen(store, Tip.Stars)) return Tip.Stars;
        if (Has(board, TileRule.MovableType.Switch) && !Tips.Seen(store, Tip.Switches)) return Tip.Switches;
        if (Has(board, TileRule.MovableType.SwitchOnce) && !Tips.Seen(store, Tip.OneShots)) return Tip.OneShots;
        if (HasCountedDie(store) && !Tips.Seen(store, Tip.CountedDice)) return Tip.CountedDice;
        return null;
    }

    // A unit of a counted design waits in the picker (from the daily bonus or the shop).
    private static bool HasCountedDie(IKeyValueStore store)
    {
        foreach (var design in DiceSelect.DiceSet)
            if (design.Counter && design.Name.Length > 0 && store.GetInt(design.Name) > 0) return true;
        return false;
    }

    private static bool Has(StageBoard board, TileRule.MovableType type)
    {
        for (int cell = 0; cell < board.Cells; cell++)
            if (board.Rule(cell).Type == type) return true;
        return false;
    }

    private static string TextOf(Tip tip, StageTry now) => tip switch
    {
        Tip.Points => now.Flicks.Count == 0 ? PointsFirst : PointsMore,
        Tip.Stars => Stars,
        Tip.Switches => Switches,
        Tip.OneShots => OneShots,
        _ => CountedDice,
    };

    private void SetText(string text)
    {
        if (label != null && !ReferenceEquals(label.Text, text)) label.Text = text;
    }
}
