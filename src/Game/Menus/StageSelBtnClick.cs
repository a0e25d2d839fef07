using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Online;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Menus;

/// <summary>
/// One stage button (and, in the play scene, the stage badge): number, stars and the high-score
/// trophy. The button's face is its own image; the stars are a strip of their own so the face keeps
/// its look, and the lock mark shows until the button is set up as an opened stage.
/// </summary>
public sealed class StageSelBtnClick : Component
{

    public int StageNo;
    public Sprite?[] Images = [];
    public GameObject? Trophy;
    public int Score = -1;
    /// <summary>The strip that shows <see cref="Images"/>[stars].</summary>
    public Image? StarImage;
    /// <summary>Shown instead of the number while the stage is locked.</summary>
    public GameObject? LockMark;
    /// <summary>Shown on a stage once cleared with its optimal final score.</summary>
    public GameObject? PerfectMark;

    /// <summary>Shows or hides the trophy.</summary>
    public bool HighScore
    {
        set => Trophy?.SetActive(value);
    }

    /// <summary>Shows the stage as opened with num stars (0 to 3); high is passed as false by every caller.</summary>
    public void SetStar(int num, bool high)
    {
        if (StarImage != null && num >= 0 && num < Images.Length) StarImage.OverrideSprite = Images[num];
        LockMark?.SetActive(false);
        var label = GetComponentInChildren<Label>();
        if (label != null) label.Text = StageNo.ToString(CultureInfo.InvariantCulture);
        HighScore = false;
    }

    public void SetPerfect(bool perfect) => PerfectMark?.SetActive(perfect);

    /// <summary>The button's click handler: remember the stage and go and play it.</summary>
    public void Click()
    {
        World.Store.SetInt(SaveKeys.StageNo, StageNo);
        World.Scenes.Load(Names.GameMain);
    }

    /// <summary>Follows the live best online score of the stage against the saved best points.</summary>
    public void StartHighScoreAccess(int score)
    {
        Score = score;
        RankingManager.Inst.SetHighScoreEvent(StageNo, ChangeHighScore);
    }

    public void ChangeHighScore(int high) => HighScore = Score >= high;

    protected override void OnDestroy()
    {
        if (Score != -1) RankingManager.Inst.ResetHighScoreEvent();
    }
}
