using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Collection;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Menus;

/// <summary>
/// The daily bonus panel. At creation it grants one unit of a counted die design, once per calendar
/// day, in a six-day cycle that consecutive days move along; a missed day restarts it, and its line says
/// what today's die does. It waits for the first clear of a stage: before that the panel removes itself
/// and grants nothing, as it does when today's bonus was already granted.
/// </summary>
public sealed class DailyControl : Component
{
    public const int CycleDays = 6;
    public const float ShowDelay = 1.0f;
    public const float ScaleSeconds = 0.3f;
    public const float CloseDestroyDelay = 0.4f;

    public DailyPanel[] Panels = [];
    /// <summary>The line under the title: what today's die does.</summary>
    public Label? hint;
    /// <summary>When today's die was already granted, show the days anyway instead of removing the panel.</summary>
    public bool showCollected;

    protected override void Awake()
    {
        var store = World.Store;
        var now = World.Time.Clock.Now;
        if (!showCollected && EStageClearFlag.GetPoint(store.GetInt(SaveKeys.Stage(1))) == 0)
        {
            Del();
            return;
        }
        int a = store.GetInt(SaveKeys.Daily);
        if (a < 0 || a >= CycleDays) a = 0;
        if (SavedDay.TryRead(store.GetInt(SaveKeys.LastDay), out var last))
        {
            // Whole days from the last grant's midnight, truncated toward zero: a clock set back by less
            // than a day (a player travelling west) is still the same day, not a clock set back.
            int days = (now - last).Days;
            if (days == 0)
            {
                if (showCollected) ShowCollected(a);
                else Del();
                return;
            }
            if (days < 0)
            {
                // The clock was set back before the last grant: the cycle starts again, but nothing is
                // granted until that day has passed, so no calendar day is ever granted twice.
                store.SetInt(SaveKeys.Daily, 0);
                store.Flush();
                Del();
                return;
            }
            if (days > 1) a = 0;
        }

        for (int i = 0; i < Panels.Length; i++)
        {
            if (i < a) Panels[i].Opened();
            else if (i == a) Panels[i].Open();
            else Panels[i].Lock();
        }
        Transform.LocalScale = Vector3.Zero;
        World.Tweens.Scale(GameObject, Vector3.One, ScaleSeconds).SetDelay(ShowDelay).SetEase(Ease.OutExpo);

        store.SetInt(SaveKeys.Daily, a + 1 >= CycleDays ? 0 : a + 1);
        store.SetInt(SaveKeys.LastDay, SavedDay.Encode(now));
        var today = DiceSelect.DiceSet[a + 1];
        store.SetInt(today.Name, store.GetInt(today.Name) + 1);
        if (hint != null) hint.Text = TodayLine(today);
        store.Flush();
    }

    /// <summary>"Today's die stops after 2 cells; each roll uses up one. ...": what the granted unit does.</summary>
    public static string TodayLine(DiceType design) =>
        "Today's die: " + DesignText.Describe(design).ToLowerInvariant() + " Come back tomorrow for the next!";

    // Today's die is in: the days up to it are collected (all six when it ended the cycle), the rest locked.
    private void ShowCollected(int next)
    {
        int collected = next == 0 ? CycleDays : next;
        for (int i = 0; i < Panels.Length; i++)
        {
            if (i < collected) Panels[i].Opened();
            else Panels[i].Lock();
        }
    }

    /// <summary>The panel's close control.</summary>
    public void Close()
    {
        World.Tweens.Scale(GameObject, Vector3.Zero, ScaleSeconds).SetEase(Ease.OutExpo);
        World.Destroy(GameObject, CloseDestroyDelay);
    }

    public void Del() => GameObject.Destroy();

    protected override void OnDestroy() => World.Tweens.StopAll();
}
