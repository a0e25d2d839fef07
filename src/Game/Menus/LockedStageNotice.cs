/*
 * Each frame with a press raycasts at the pointer and, if the first hit lies in a stage button
 * that is not interactable, names the stage to clear.
 */
using System.Globalization;
using Tumble.Engine;

namespace Tumble.Game.Menus;

/// <summary>A press on a locked stage button says how to open the stage instead of doing nothing.</summary>
public sealed class LockedStageNotice : Component
{
    public StageBtnCtrl? stages;
    public Notice? notice;
    private readonly List<RaycastResult> _hits = new();

    protected override void Update()
    {
        var input = World.Input;
        if (!input.Pressed || stages == null || notice == null) return;
        World.EventSystem.RaycastAll(input.Position, _hits);
        // Nothing but the first hit counts, so a press on something listed ahead of the button
        // stays silent.
        var hit = _hits.Count > 0 ? _hits[0].GameObject : null;
        _hits.Clear();
        var button = hit?.GetComponentInParent<StageSelBtnClick>();
        if (button == null || button.GetComponent<Button>() is not { Interactable: false }) return;
        // Index 4 is stage 5; a button not in the list gives 0.
        int stage = stages.btnList.IndexOf(button) + 1;
        if (stage > 1) notice.Say(string.Create(CultureInfo.InvariantCulture, $"Clear stage {stage - 1} to open stage {stage}"));
    }
}
