namespace Tumble.Engine;

/// <summary>
/// Clicked when the pointer is pressed and released on it while it is interactable; it is hit through
/// the graphics of its object and its children. It tints its whole branch: darker while held, greyed
/// and faded while not interactable.
/// </summary>
public sealed class Button : UIBehaviour
{
    public Button() => OnClick = new UiEvent(this);

    public UiEvent OnClick { get; }
    public bool Interactable { get; set; } = true;
    public Color PressedColor { get; set; } = new(0.8f, 0.8f, 0.8f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.7f);

    /// <summary>Interactable itself and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable => Interactable && CanvasGroup.AllowInteraction(Transform);

    /// <summary>Held down by the pointer that pressed it.</summary>
    public bool IsPressed { get; internal set; }

    internal Color Look(bool groupInteractable) =>
        !(Interactable && groupInteractable) ? DisabledColor : IsPressed ? PressedColor : Color.White;

    internal void Click()
    {
        if (IsInteractable) OnClick.Invoke();
    }

    protected override void OnDisable() => IsPressed = false;
}
