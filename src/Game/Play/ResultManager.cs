using Tumble.Engine;

namespace Tumble.Game.Play;

/// <summary>Stand-in for the result panel's driver until the panels land: keeps what it was shown.</summary>
public sealed class ResultManager : Component
{
    public StageSystem? stgsys;
    public int star;
    public int firstPoint;
    public bool high;

    public void ShowResult(int starNum, int point, int coin, int multi, int stage, bool newBest = false)
    {
        star = starNum;
        firstPoint = point;
        high = newBest;
    }

    public void HideResult() => GameObject.Destroy();

    public void Retry() => stgsys?.Retry();

    public void ToNext() => stgsys?.ToNext();

    public void ToStageSel() => stgsys?.ToStageSel();
}
