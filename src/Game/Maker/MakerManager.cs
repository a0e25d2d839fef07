using System.Collections;
using System.Globalization;
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Game.Look;
using Tumble.Game.Menus;
using Tumble.Game.Services;
using Tumble.Platform;
using Tumble.Stage;

namespace Tumble.Game.Maker;

/// <summary>
/// The stage editor: a 32 × 32 grid of cells painted from the palette, written as a stage text for a
/// test play or an upload and read back when a test play returns. Pointer handling lives in the
/// other half of the class.
/// </summary>
public sealed partial class MakerManager : Component
{
    public const int W = 32;
    public const int H = 32;
    public const float dW = 0.64f;
    public const float dH = 0.64f;
    /// <summary>The flick count a fresh drawing starts with, and the range the field keeps to.</summary>
    public const int DefaultFlicks = 5;
    public const int MinFlicks = 1;
    public const int MaxFlicks = StageText.MaxFlicks;

    public Label? logText;
    public SetupDiceMen? up;
    public SetupDiceMen? front;
    public InputField? coin;
    public Template? ana;
    public MkakerTipData[] tipData = [];
    public readonly Dictionary<int, MkakerTipData> tipDic = new();
    public readonly int[,] mapdata = new int[W, H];
    public readonly SpriteRenderer[,] mapobj = new SpriteRenderer[W, H];
    public int SelectedNo;
    public int clearCount;
    public int mode;
    public Vector3 firstPos;

    /// <summary>Shown for an index that no palette entry knows; the index itself stays in the grid.</summary>
    public MkakerTipData? unknownTip;
    /// <summary>The live line that says whether the drawing is a stage.</summary>
    public Label? verdictText;
    /// <summary>The name of the tile being painted.</summary>
    public Label? selectedText;
    /// <summary>The way out of the editor (to the stage select).</summary>
    public GameSystem? exit;
    /// <summary>The stage's title for the upload (1 to 40 characters).</summary>
    public InputField? titleField;
    /// <summary>Enabled once the drawing as it stands was cleared in test play.</summary>
    public Button? uploadButton;
    /// <summary>Says why the upload is not ready, or that it is.</summary>
    public Label? uploadHint;

    public const int MaxTitle = 40;
    public const string NotClearedHint = "Clear this drawing in test play to upload it";
    public const string NoTitleHint = "Give the stage a title to upload it";
    public const string ReadyHint = "Cleared in test play: ready to upload";

    private readonly EditHistory _history = new();
    private readonly Dictionary<int, TileRule> _rules = new();
    private LiveVerdict? _live;
    private bool _verdictDirty = true;
    private int _verdictUp, _verdictFront;
    private string _lastFlicks = DefaultFlicks.ToString(CultureInfo.InvariantCulture);

    public EditHistory History => _history;
    public StageVerdict.Result Verdict { get; private set; }
    /// <summary>The solver's verdict on the drawing, worked out off the frame.</summary>
    public LiveVerdict Live => _live ??= new LiveVerdict(index => _rules.GetValueOrDefault(index));

    /// <summary>The world position of the centre of cell (x, y): cell (16, 16) sits on the origin.</summary>
    public static Vector3 CellPosition(int x, int y) => new(x * dW - 10.24f, y * dH - 10.24f, 0f);

    protected override void Start()
    {
        foreach (var entry in tipData) tipDic[entry.Index] = entry;
        foreach (var rule in TileRules.Create()) _rules[rule.Index] = rule;
        coin?.OnEndEdit.AddListener(_ => KeepFlicksInRange());
        var hand = MapStatic.Of(World);
        if (titleField != null)
        {
            titleField.Text = hand.Title;
            titleField.OnEndEdit.AddListener(title =>
            {
                hand.Title = title.Trim();
                ShowUploadState();
            });
        }
        MakeMap();
        string text = hand.Text.Length > 0 ? hand.Text : hand.Kept;
        if (text.Length == 0) ClearMap();
        else LoadMap(text);
        ReMakeMap();
        ButtonPush(SelectedNo);
    }

    public void ButtonPush(int no)
    {
        SelectedNo = no;
        if (selectedText != null) selectedText.Text = "Painting: " + TipOf(no).Name;
    }

    private void MakeMap()
    {
        for (int x = 0; x < W; x++)
        {
            for (int y = 0; y < H; y++)
            {
                var cell = World.Instantiate(ana!);
                cell.Transform.Position = CellPosition(x, y);
                mapobj[x, y] = cell.GetComponent<SpriteRenderer>()!;
            }
        }
    }

    private void ClearMap()
    {
        Array.Clear(mapdata);
        mapdata[16, 16] = TileRules.Start;
        GridChanged();
    }

    /// <summary>Shows every cell's tile; a cell already showing its sprite keeps its colour.</summary>
    public void ReMakeMap()
    {
        for (int x = 0; x < W; x++)
        {
            for (int y = 0; y < H; y++)
            {
                var tip = TipOf(mapdata[x, y]);
                var renderer = mapobj[x, y];
                if (renderer.Sprite == tip.Sprite && renderer.Sprite != null) continue;
                renderer.Sprite = tip.Sprite;
                renderer.Color = tip.Color;
            }
        }
    }

    private MkakerTipData TipOf(int index) => tipDic.GetValueOrDefault(index) ?? unknownTip ?? new MkakerTipData { Index = index };

    /// <summary>Paints the cell with the selected tile; off the grid, or a cell holding it already, nothing changes.</summary>
    public void SetMap(iVector2 pos) => SetMap(pos.x, pos.y);

    private void SetMap(int x, int y)
    {
        if (x < 0 || x >= W || y < 0 || y >= H || mapdata[x, y] == SelectedNo) return;
        if (!_strokeRecorded)
        {
            _history.Record(mapdata);
            _strokeRecorded = true;
        }
        mapdata[x, y] = SelectedNo;
        var tip = TipOf(SelectedNo);
        mapobj[x, y].Sprite = tip.Sprite;
        mapobj[x, y].Color = tip.Color;
        GridChanged();
    }

    public string CreateMapText() =>
        StageTextWriter.Write(mapdata, coin?.Text ?? "", up!.Num, front!.Num, Environment.NewLine);

    /// <summary>
    /// Rebuilds the grid from the hand-over text, centred: the text holds no place on the grid. Entries
    /// that fall off the grid or are not numbers are dropped and the log line says how many.
    /// </summary>
    private void LoadMap(string text)
    {
        var lines = text.Split(['\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0) return;
        var header = lines[0].Split(' ');
        if (coin != null) coin.Text = header[0];
        KeepFlicksInRange();
        // The setters take the header's faces as they are, even a pair that is no pose ("5 3 3"): the verdict then
        // says so and the next press of a setter makes it one. An entry that is no face at all leaves its setter.
        if (header.Length >= 3 && Face(header[1]) is { } upper && Face(header[2]) is { } frontFace)
        {
            up!.SetNum(upper);
            front!.SetNum(frontFace);
        }

        int width = lines.Length > 1 ? lines[^1].Split(' ').Length : 0, height = lines.Length - 1;
        int x0 = (34 - width) / 2, y0 = (34 - height) / 2;
        int offGrid = 0, notNumbers = 0;
        for (int j = 0; j < height; j++)
        {
            var entries = lines[j + 1].Split(' ');
            for (int l = 0; l < entries.Length; l++)
            {
                int x = x0 + l, y = y0 + j;
                if (!int.TryParse(entries[l], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index)) notNumbers++;
                else if (x < 0 || x >= W || y < 0 || y >= H) offGrid += index != 0 ? 1 : 0;
                else mapdata[x, y] = index;
            }
        }
        if (offGrid + notNumbers > 0 && logText != null)
            logText.Text = string.Create(CultureInfo.InvariantCulture,
                $"The returned stage did not fit: {offGrid} cells off the grid and {notNumbers} entries that are not numbers were dropped");
        GridChanged();
    }

    private static int? Face(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int face) && face is >= 1 and <= 6 ? face : null;

    /// <summary>The flick count stays a whole number from 1 to 99; anything else goes back to the last good count.</summary>
    private void KeepFlicksInRange()
    {
        if (coin == null) return;
        if (int.TryParse(coin.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int flicks))
            _lastFlicks = Math.Clamp(flicks, MinFlicks, MaxFlicks).ToString(CultureInfo.InvariantCulture);
        coin.Text = _lastFlicks;
        _verdictDirty = true;
    }

    public void TestPlay()
    {
        KeepFlicksInRange();
        var verdict = CurrentVerdict();
        if (!verdict.Playable)
        {
            if (logText != null) logText.Text = verdict.Line;
            return;
        }
        clearCount = 0;
        var hand = MapStatic.Of(World);
        hand.Text = CreateMapText();
        hand.CommunityId = 0;
        hand.ReturnScene = Names.MakeLevel;
        World.Scenes.Load(Names.GameMain);
    }

    /// <summary>
    /// Leaves the editor for the stage select. The drawing is kept for the next visit, but no longer
    /// handed to the play scene, so the stages the player picks there are the ones played.
    /// </summary>
    public void Back()
    {
        var hand = MapStatic.Of(World);
        hand.Kept = CreateMapText();
        hand.Text = "";
        exit?.ChangeScene();
    }

    /// <summary>Counts presses; the fourth clears the grid and ends the hand-over of the drawing.</summary>
    public void Clear()
    {
        if (clearCount >= 3)
        {
            clearCount = 0;
            var hand = MapStatic.Of(World);
            hand.Text = "";
            hand.Kept = "";
            _history.Record(mapdata);
            ClearMap();
            ReMakeMap();
            ShowClearCount();
            return;
        }
        clearCount++;
        ShowClearCount();
    }

    private void ShowClearCount()
    {
        if (logText == null) return;
        int left = 4 - clearCount;
        logText.Text = clearCount == 0 ? "Cleared" : $"Press Clear {left} more time{(left == 1 ? "" : "s")} to clear the grid";
    }

    public void Undo()
    {
        if (!_history.Undo(mapdata)) return;
        ReMakeMap();
        GridChanged();
    }

    public void Redo()
    {
        if (!_history.Redo(mapdata)) return;
        ReMakeMap();
        GridChanged();
    }

    private void GridChanged() => _verdictDirty = true;

    /// <summary>
    /// The reader's verdict, worked out again after a change; a drawing with a goal goes on to the solver,
    /// whose line replaces the reader's once it is in.
    /// </summary>
    public StageVerdict.Result CurrentVerdict()
    {
        float now = World.Time.Time;
        // The setters change the pose the stage starts in, and with it what the solver finds.
        if (up!.Num != _verdictUp || front!.Num != _verdictFront) _verdictDirty = true;
        if (!_verdictDirty)
        {
            if (Verdict.HasGoal && Live.Tick(now)) ShowVerdict(Live.Now);
            return Verdict;
        }
        _verdictDirty = false;
        (_verdictUp, _verdictFront) = (up.Num, front!.Num);
        ShowUploadState();
        Func<int, TileRule?> rules = index => _rules.GetValueOrDefault(index);
        Verdict = StageVerdict.Of(mapdata, coin?.Text ?? "", up!.Num, front!.Num, rules);
        if (Verdict.HasGoal)
        {
            var (minX, minY, _, _) = StageVerdict.Bounds(mapdata);
            Live.Changed(StageTextWriter.Write(mapdata, coin?.Text ?? "", up!.Num, front!.Num, "\n"), minX - 1, minY - 1, now);
            ShowVerdict(Live.Now);
        }
        else
        {
            Live.Stop();
            ShowVerdict(new(Verdict.Line, Verdict.Playable ? null : false));
        }
        return Verdict;
    }

    private void ShowVerdict(LiveVerdict.Answer answer)
    {
        if (verdictText == null) return;
        verdictText.Text = answer.Line;
        verdictText.Color = answer.Clearable switch { true => VerdictGood, false => VerdictBad, null => UiKit.Ink };
    }

    private static readonly Color VerdictGood = Color.FromHex(0x1E7F4F);
    private static readonly Color VerdictBad = Color.FromHex(0xC0392B);

    protected override void OnDestroy() => _live?.Stop();

    /// <summary>Why the drawing as it stands cannot be uploaded, or null when it can: it must have been cleared in test play, and have a title.</summary>
    public string? UploadBlocker()
    {
        var hand = MapStatic.Of(World);
        if (hand.ClearedRun.Length == 0 || hand.ClearedText != CreateMapText()) return NotClearedHint;
        string title = (titleField?.Text ?? hand.Title).Trim();
        return title.Length == 0 ? NoTitleHint : null;
    }

    /// <summary>Enables the upload button when the upload is ready and says why when it is not.</summary>
    public void ShowUploadState()
    {
        string? blocker = UploadBlocker();
        if (uploadButton != null) uploadButton.Interactable = blocker == null;
        if (uploadHint != null) uploadHint.Text = blocker ?? ReadyHint;
    }

    /// <summary>
    /// Uploads the drawing as it is now with its title and the run that cleared it in test play; the answer or
    /// the error shows in the log line. A drawing not cleared as it stands is not sent, and the line says why.
    /// </summary>
    public void Save()
    {
        if (UploadBlocker() is { } blocker)
        {
            if (logText != null) logText.Text = blocker;
            return;
        }
        var hand = MapStatic.Of(World);
        connectionStart(CreateMapText(), new UploadProof((titleField?.Text ?? hand.Title).Trim(), hand.ClearedRun));
    }

    public void connectionStart(string dat) => connectionStart(dat, null);

    private void connectionStart(string dat, UploadProof? proof)
    {
        if (logText != null) logText.Text = "Uploading…";
        Task<StageUploadResult> request;
        try
        {
            request = GameServices.StageUpload(World).Upload(dat, proof);
        }
        catch (Exception e)
        {
            request = Task.FromResult(StageUploadResult.Failed(e.Message));
        }
        StartCoroutine(WaitForRequest(request));
    }

    private IEnumerator WaitForRequest(Task<StageUploadResult> request)
    {
        yield return new WaitUntil(() => request.IsCompleted);
        connectionEnd(request);
    }

    private void connectionEnd(Task<StageUploadResult> request)
    {
        var result = request.IsCompletedSuccessfully
            ? request.Result
            : StageUploadResult.Failed(request.Exception?.GetBaseException().Message ?? "The upload was cancelled");
        if (logText != null) logText.Text = result.Error ?? result.Body;
    }
}
