using System.Collections;
using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Game.Services;
using Tumble.Platform;
using Tumble.Stage;

namespace Tumble.Game.Maker;

/// <summary>
/// The stages players uploaded, a page at a time, newest first or by plays, likes or clear rate, or the player's
/// own. Each entry shows the stage's small map, title, author, size, par, its numbers and the player's own mark.
/// Choosing one plays it with saves of its own (by its id), and leaving it comes back here; the list ends that
/// hand-over when it opens, so the stage select's own stages are played again afterwards. Next after a clear
/// comes back here to play the stage below it in the list. A cleared stage can be liked; any can be reported.
/// </summary>
public sealed class CommunityList : Component
{
    public const int PageSize = 20;
    public const string LikeCaption = "Like";
    public const string ReportCaption = "Report";

    /// <summary>The parent of the entries, laid out by a layout group.</summary>
    public Transform? entries;
    public Template? entry;
    public Label? status;
    public Button? more;

    private CommunityQuery _query = new(Count: PageSize);
    private long? _next;
    private int? _nextOffset;
    private bool _busy;
    private readonly Dictionary<int, TileRule> _rules = new();

    public CommunitySort Sort => _query.Sort;
    public bool Mine => _query.Mine;

    protected override void Start()
    {
        foreach (var rule in TileRules.Create()) _rules[rule.Index] = rule;
        var hand = MapStatic.Of(World);
        hand.Text = "";
        hand.ReturnScene = Names.MakeLevel;
        more?.OnClick.AddListener(LoadMore);
        if (hand.PlayNext)
        {
            hand.PlayNext = false;
            int at = hand.CommunityOrder.IndexOf(hand.CommunityId);
            if (at >= 0 && at + 1 < hand.CommunityOrder.Count)
            {
                Play(hand.CommunityOrder[at + 1]);
                return;
            }
        }
        hand.CommunityId = 0;
        hand.CommunityOrder.Clear();
        LoadMore();
    }

    /// <summary>The list again from its first page, in this order or of the player's own stages.</summary>
    public void Reorder(CommunitySort sort, bool mine = false)
    {
        if (_busy) return;
        _query = new CommunityQuery(sort, PageSize, Mine: mine);
        (_next, _nextOffset) = (null, null);
        if (entries != null)
            for (int i = entries.ChildCount - 1; i >= 0; i--) entries.GetChild(i).GameObject.Destroy();
        MapStatic.Of(World).CommunityOrder.Clear();
        LoadMore();
    }

    public void LoadMore()
    {
        if (_busy) return;
        _busy = true;
        Show("Loading the stages…");
        if (more != null) more.GameObject.SetActive(false);
        // Newest first pages by id, so stages uploaded meanwhile do not shift the pages; the other orders by offset.
        var page = _query.Sort == CommunitySort.New && !_query.Mine ? _query with { Before = _next } : _query with { Offset = _nextOffset ?? 0 };
        StartCoroutine(WaitForPage(GameServices.CommunityStages(World).List(page)));
    }

    private IEnumerator WaitForPage(Task<CommunityPage> request)
    {
        yield return new WaitUntil(() => request.IsCompleted);
        _busy = false;
        var page = request.IsCompletedSuccessfully ? request.Result : CommunityPage.Failed(request.Exception?.GetBaseException().Message ?? "cancelled");
        if (page.Error != null)
        {
            Show(page.Error);
            yield break;
        }
        foreach (var stage in page.Stages) AddEntry(stage);
        (_next, _nextOffset) = (page.Next, page.NextOffset);
        if (more != null) more.GameObject.SetActive(page.Next != null || page.NextOffset != null);
        bool any = entries != null && entries.ChildCount > 0;
        Show(any ? "Choose a stage to play it" : _query.Mine ? "You have not uploaded a stage yet" : "No stages have been uploaded yet");
    }

    private void AddEntry(CommunityStageInfo stage)
    {
        if (entries == null || entry == null) return;
        var go = World.Instantiate(entry, entries);
        long id = stage.Id;
        int status = World.Store.GetInt(SaveKeys.Community(id));
        string title = stage.Title.Length > 0 ? stage.Title : string.Create(CultureInfo.InvariantCulture, $"Stage {id}");
        string details = Details(stage);
        SetText(go, "Title", title);
        SetText(go, "Details", details);
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Community list: stage {id} \"{title}\" {details}"));
        SetText(go, "Numbers", Numbers(stage));
        SetText(go, "Mark", OwnMark(status));
        if (go.Transform.Find("Map")?.GameObject.GetComponent<Image>() is { } map && stage.Text != null)
            map.Sprite = StageMap.Of(string.Create(CultureInfo.InvariantCulture, $"community_map_{id}"), stage.Text);
        MapStatic.Of(World).CommunityOrder.Add(id);
        go.GetComponent<Button>()?.OnClick.AddListener(() => Play(id));
        if (go.Transform.Find(LikeCaption + "Button")?.GameObject.GetComponent<Button>() is { } like)
        {
            // A like follows a clear, as the service wants it.
            like.Interactable = EStageClearFlag.GetPoint(status) > 0;
            like.OnClick.AddListener(() => Tell(id, CommunityMark.Like, "Liked", () =>
            {
                // The like counts once: the entry shows it and takes no second one.
                SetText(go, "Numbers", Numbers(stage with { Likes = stage.Likes + 1 }));
                like.Interactable = false;
            }));
        }
        go.Transform.Find(ReportCaption + "Button")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(() => Tell(id, CommunityMark.Report, "Reported", null));
    }

    private static string Numbers(CommunityStageInfo stage) =>
        string.Create(CultureInfo.InvariantCulture, $"{stage.Plays} played · {stage.Clears} cleared · {stage.Likes} liked");

    /// <summary>"by Name · 7 × 5 · par 96 in 3 flicks, all stars", or what is known of the par yet; a hidden stage says so.</summary>
    public static string Details(CommunityStageInfo stage)
    {
        string par = stage.ParState switch
        {
            "known" when stage.Par is > 0 => string.Create(CultureInfo.InvariantCulture,
                $"par {stage.Par} in {stage.FewestFlicks} flick{(stage.FewestFlicks == 1 ? "" : "s")}{StarsPart(stage.AllStars)}"),
            "unknown" => "par unknown",
            _ => "par being worked out",
        };
        string by = stage.Author.Length > 0 ? "by " + stage.Author + " · " : "";
        string hidden = stage.Hidden ? " · hidden after reports" : "";
        return string.Create(CultureInfo.InvariantCulture, $"{by}{stage.Width} × {stage.Height} · {par}{hidden}");
    }

    /// <summary>Whether every star can be taken; nothing for a stage without stars.</summary>
    private static string StarsPart(bool? allStars) => allStars switch { true => ", all stars", false => ", not every star", null => "" };

    /// <summary>The player's own mark from the stage's saved status word: cleared with the best score and stars, or not yet.</summary>
    public static string OwnMark(int status)
    {
        int best = EStageClearFlag.GetPoint(status);
        if (best == 0) return "Not cleared yet";
        int stars = EStageClearFlag.GetStarNum(status);
        return string.Create(CultureInfo.InvariantCulture, $"Cleared · best {best} · {stars} star{(stars == 1 ? "" : "s")}");
    }

    private static void SetText(GameObject go, string child, string text)
    {
        if (go.Transform.Find(child)?.GameObject.GetComponent<Label>() is { } label) label.Text = text;
    }

    private void Tell(long id, CommunityMark mark, string done, Action? taken) =>
        StartCoroutine(WaitForMark(GameServices.CommunityStages(World).Mark(id, mark), id, done, taken));

    private IEnumerator WaitForMark(Task<string?> request, long id, string done, Action? taken)
    {
        yield return new WaitUntil(() => request.IsCompleted);
        string? error = request.IsCompletedSuccessfully ? request.Result : request.Exception?.GetBaseException().Message ?? "cancelled";
        Show(error ?? string.Create(CultureInfo.InvariantCulture, $"{done}: stage {id}"));
        if (error == null) taken?.Invoke();
    }

    /// <summary>Fetches the stage and plays it, once the game's own reader has found it playable.</summary>
    public void Play(long id)
    {
        if (_busy) return;
        _busy = true;
        Show(string.Create(CultureInfo.InvariantCulture, $"Loading stage {id}…"));
        StartCoroutine(WaitForStage(id, GameServices.CommunityStages(World).Get(id)));
    }

    private IEnumerator WaitForStage(long id, Task<CommunityStageText> request)
    {
        yield return new WaitUntil(() => request.IsCompleted);
        _busy = false;
        var stage = request.IsCompletedSuccessfully ? request.Result : CommunityStageText.Failed(request.Exception?.GetBaseException().Message ?? "cancelled");
        if (stage.Error != null)
        {
            Refused(stage.Error);
            yield break;
        }
        if (!StageText.Parse(stage.Text, index => _rules.GetValueOrDefault(index), out _, out var error))
        {
            Refused(string.Create(CultureInfo.InvariantCulture, $"Stage {id} cannot be played here: {error}"));
            yield break;
        }
        _ = GameServices.CommunityStages(World).Mark(id, CommunityMark.Play);
        var hand = MapStatic.Of(World);
        hand.Text = stage.Text;
        hand.CommunityId = id;
        hand.ReturnScene = Names.CommunityStages;
        World.Scenes.Load(Names.GameMain);
    }

    /// <summary>A stage that cannot be played: the reason shows, and a list not yet read (Next came here) is read.</summary>
    private void Refused(string reason)
    {
        if (entries != null && entries.ChildCount == 0 && !_busy)
        {
            var hand = MapStatic.Of(World);
            hand.CommunityId = 0;
            hand.CommunityOrder.Clear();
            LoadMore();
        }
        Show(reason);
    }

    private void Show(string text)
    {
        if (status != null) status.Text = text;
    }
}
