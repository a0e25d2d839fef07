namespace Tumble.Engine;

/// <summary>
/// Clicked when the pointer is pressed and released on it while it is interactable; it is hit through
/// the graphics of its object and its children. It tints its whole branch: darker while held, greyed
/// and faded while not interactable.
/// </summary>
public sealed class Button : UIBehaviour
{
    public Button() => OnClick = new UiEvent(this);

    private bool _interactable = true;
    private bool _pressed;
    private Color _pressedColor = new(0.8f, 0.8f, 0.8f);
    private Color _disabledColor = new(0.6f, 0.6f, 0.6f, 0.7f);

    public UiEvent OnClick { get; }
    public bool Interactable { get => _interactable; set => Change(ref _interactable, value); }
    public Color PressedColor { get => _pressedColor; set => Change(ref _pressedColor, value); }
    public Color DisabledColor { get => _disabledColor; set => Change(ref _disabledColor, value); }

    /// <summary>Interactable itself and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable => Interactable && CanvasGroup.AllowInteraction(Transform);

    /// <summary>Held down by the pointer that pressed it.</summary>
    public bool IsPressed { get => _pressed; internal set => Change(ref _pressed, value); }

    internal Color Look(bool groupInteractable) =>
        !(Interactable && groupInteractable) ? DisabledColor : IsPressed ? PressedColor : Color.White;

    internal void Click()
    {
        if (IsInteractable) OnClick.Invoke();
    }

    protected override void OnDisable() => IsPressed = false;
}
