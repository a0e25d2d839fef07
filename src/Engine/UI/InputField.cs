namespace Tumble.Engine;

/// <summary>
/// An integer entry (digits and one leading minus), or a line of any text with <see cref="IntegerOnly"/> off. A click focuses it; while focused it takes the
/// characters typed on the keyboard, Backspace removes the last one and Enter (or a press elsewhere)
/// ends the edit. It shows its text, and a blinking caret while focused, through a child label.
/// </summary>
public sealed class InputField : UIBehaviour
{
    private const char Caret = '|';
    private string _text = "";
    private string _textWithCaret = Caret.ToString();
    private float _focusedAt;

    public InputField()
    {
        OnValueChanged = new UiEvent<string>(this);
        OnEndEdit = new UiEvent<string>(this);
    }

    /// <summary>The label that shows the text; the first label among the children unless set.</summary>
    public Label? TextComponent { get; set; }
    /// <summary>The most characters (the minus included) the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    /// <summary>On (the default), only an integer is taken; off, any characters but control characters.</summary>
    public bool IntegerOnly { get; set; } = true;
    public bool IsFocused { get; private set; }
    /// <summary>Raised with the new text after each edit by the keyboard.</summary>
    public UiEvent<string> OnValueChanged { get; }
    /// <summary>Raised with the text when an edit ends.</summary>
    public UiEvent<string> OnEndEdit { get; }

    public bool IsInteractable => Interactable && CanvasGroup.AllowInteraction(Transform);

    /// <summary>The content; characters the field does not take (see <see cref="IntegerOnly"/>) are dropped when set.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var kept = "";
            foreach (var c in value ?? "") kept = Accept(kept, c);
            SetText(kept);
        }
    }

    /// <summary>Focuses the field, ending the edit of any other.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable || !IsActiveAndEnabled) return;
        World.EventSystem.Focus(this);
        IsFocused = true;
        _focusedAt = World.Time.Time;
        ShowText();
    }

    public void DeactivateInputField()
    {
        if (!Unfocus()) return;
        OnEndEdit.Invoke(_text);
    }

    protected override void Start() => ShowText();

    protected override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable)
        {
            DeactivateInputField();
            return;
        }
        var keyboard = World.Keyboard;
        var edited = _text;
        if (keyboard.Backspace && edited.Length > 0) edited = edited[..^1];
        foreach (var c in keyboard.Typed) edited = Accept(edited, c);
        if (edited != _text)
        {
            SetText(edited);
            OnValueChanged.Invoke(_text);
        }
        if (keyboard.Enter) DeactivateInputField();
        else ShowText();
    }

    protected override void OnDisable() => Unfocus();

    private bool Unfocus()
    {
        if (!IsFocused) return false;
        IsFocused = false;
        World.EventSystem.Unfocus(this);
        ShowText();
        return true;
    }

    private string Accept(string text, char c)
    {
        if (CharacterLimit > 0 && text.Length >= CharacterLimit) return text;
        if (!IntegerOnly) return char.IsControl(c) ? text : text + c;
        if (char.IsAsciiDigit(c) || (c == '-' && text.Length == 0)) return text + c;
        return text;
    }

    private void SetText(string text)
    {
        if (text == _text) return;
        _text = text;
        _textWithCaret = text + Caret;
        ShowText();
    }

    private void ShowText()
    {
        var label = TextComponent ??= GetComponentInChildren<Label>();
        if (label == null) return;
        bool caretOn = IsFocused && (World.Time.Time - _focusedAt) % 1f < 0.5f;
        label.Text = caretOn ? _textWithCaret : _text;
    }
}
