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

/// <summary>Stand-in panels until the real ones land: a titled panel with retry, next and back.</summary>
public static class ResultPanels
{
    public static readonly Template Result = new("ResultPanel", (world, parent) => Build(world, parent, "ResultPanel", "Stage clear!"));
    public static readonly Template GameOver = new("GameOverPanel", (world, parent) => Build(world, parent, "GameOverPanel", "Out of flicks"));

    private static GameObject Build(World world, Transform? parent, string name, string title)
    {
        var root = Scenes.UiKit.Fill(name, parent!);
        var result = root.AddComponent<ResultManager>();
        Scenes.UiKit.Shade("Shade", root.Transform);
        var panel = Scenes.UiKit.Panel("Panel", root.Transform, new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(900, 700)).Transform;
        Scenes.UiKit.Text("Title", panel, title, 88, Scenes.UiKit.Ink, new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0, -60), new System.Numerics.Vector2(800, 120), bold: true);
        var bottom = new System.Numerics.Vector2(0.5f, 0);
        Scenes.UiKit.Button("RetryButton", panel, bottom, new System.Numerics.Vector2(-280, 80), new System.Numerics.Vector2(250, 170), Scenes.UiKit.Secondary, icon: "retry").OnClick.AddListener(result.Retry);
        Scenes.UiKit.Button("NextButton", panel, bottom, new System.Numerics.Vector2(0, 80), new System.Numerics.Vector2(250, 170), Scenes.UiKit.Primary, icon: "next").OnClick.AddListener(result.ToNext);
        Scenes.UiKit.Button("StagesButton", panel, bottom, new System.Numerics.Vector2(280, 80), new System.Numerics.Vector2(250, 170), Scenes.UiKit.Accent, icon: "home").OnClick.AddListener(result.ToStageSel);
        return root;
    }
}
