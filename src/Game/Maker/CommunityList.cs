using System.Collections;
using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Game.Look;
using Tumble.Game.Services;
using Tumble.Platform;
using Tumble.Stage;

namespace Tumble.Game.Maker;

/// <summary>
/// The stages players uploaded, newest first, a page at a time. Choosing one plays it with saves of its
/// own (by its id), and leaving it comes back here; the list ends that hand-over when it opens, so the
/// stage select's own stages are played again afterwards. Next after a clear comes back here to play the
/// stage below it in the list.
/// </summary>
public sealed class CommunityList : Component
{
    public const int PageSize = 20;

    /// <summary>The parent of the entries, laid out by a layout group.</summary>
    public Transform? entries;
    public Template? entry;
    public Label? status;
    public Button? more;

    private long? _next;
    private bool _busy;
    private readonly Dictionary<int, TileRule> _rules = new();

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

    public void LoadMore()
    {
        if (_busy) return;
        _busy = true;
        Show("Loading the stages…");
        if (more != null) more.GameObject.SetActive(false);
        StartCoroutine(WaitForPage(GameServices.CommunityStages(World).List(new CommunityQuery(Count: PageSize, Before: _next))));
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
        _next = page.Next;
        if (more != null) more.GameObject.SetActive(_next != null);
        Show(entries != null && entries.ChildCount > 0 ? "Choose a stage to play it" : "No stages have been uploaded yet");
    }

    private void AddEntry(CommunityStageInfo stage)
    {
        if (entries == null || entry == null) return;
        var go = World.Instantiate(entry, entries);
        var when = DateTimeOffset.FromUnixTimeMilliseconds(stage.CreatedAt).ToLocalTime();
        var label = go.GetComponentInChildren<Label>();
        if (label != null)
            label.Text = string.Create(CultureInfo.InvariantCulture, $"Stage {stage.Id}   {when:yyyy-MM-dd HH:mm}");
        long id = stage.Id;
        MapStatic.Of(World).CommunityOrder.Add(id);
        go.GetComponent<Button>()?.OnClick.AddListener(() => Play(id));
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
