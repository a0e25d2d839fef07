using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Online;
using Tumble.Game.Board;
using Tumble.Stage;
using Tumble.Game.Progress;

namespace Tumble.Game.Menus;

/// <summary>
/// The stage select screen: one button per stage asset from s01 upward (a gap ends the list), stars
/// and locks from the saved status words, trophies once the online best scores arrive.
/// </summary>
public sealed class StageBtnCtrl : Component
{
    /// <summary>Designs 0 to 6 (the default die and the six counted ones) are always owned.</summary>
    public const int AlwaysOwnedDice = 0x7F;
    public const int AlwaysOpenStages = 3;

    public GameObject? BtnParent;
    public Template? StgBtn;
    public List<int> scoreList = new();
    public List<StageSelBtnClick> btnList = new();

    protected override void Awake()
    {
        var store = World.Store;
        store.SetInt(SaveKeys.HaveDice, store.GetInt(SaveKeys.HaveDice) | AlwaysOwnedDice);
        for (int n = 1; n <= AlwaysOpenStages; n++)
            store.SetInt(SaveKeys.Stage(n), store.GetInt(SaveKeys.Stage(n)) | EStageClearFlag.Opened);

        if (BtnParent == null || StgBtn == null) return;
        for (int n = 1; StageExists(n); n++)
        {
            int status = store.GetInt(SaveKeys.Stage(n));
            var button = World.Instantiate(StgBtn, BtnParent.Transform).GetComponent<StageSelBtnClick>();
            if (button == null) break;
            if (EStageClearFlag.IsOpened(status) || World.DevelopmentBuild)
            {
                button.StageNo = n;
                button.SetStar(EStageClearFlag.GetStarNum(status), false);
                button.SetPerfect(PerfectScores.IsPerfect(store, n));
                button.StarImage?.GameObject.SetActive(StageStars.Has(World, n));
            }
            else if (button.GetComponent<Button>() is { } press) press.Interactable = false;
            scoreList.Add(EStageClearFlag.GetPoint(status));
            btnList.Add(button);
        }
        RankingManager.Inst.GetHighScoreList(GetDataAct);
    }

    /// <summary>Only the asset's existence matters here; the missing one past the last stage is expected, not an error.</summary>
    private bool StageExists(int n) => World.Assets.HasText(StageNames.Of(n));

    /// <summary>The ranking client's answer: element i is the best online score of stage i + 1 (empty when the read failed).</summary>
    public void GetDataAct(List<int> high)
    {
        // The answer may come after the screen has been left.
        if (!this.IsAlive()) return;
        int count = Math.Min(high.Count, scoreList.Count);
        for (int i = 0; i < count; i++)
        {
            World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"stg{i} scr={scoreList[i]} max={high[i]}"));
            if (scoreList[i] >= high[i] && btnList[i].IsAlive()) btnList[i].HighScore = true;
        }
    }
}
