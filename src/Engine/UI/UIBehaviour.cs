namespace Tumble.Engine;

/// <summary>Base of the UI components. They sit on an object with a <see cref="Engine.RectTransform"/>, which is added when missing.</summary>
public abstract class UIBehaviour : Component
{
    private RectTransform? _rectTransform;

    public RectTransform RectTransform =>
        _rectTransform ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected override void Awake() => _ = RectTransform;

    /// <summary>Something the UI tree reads of this component changed: its branch is laid out again before it is next drawn or hit.</summary>
    private protected virtual void BranchChanged()
    {
        if (GameObject is not null) RectTransform.MarkLayoutDirty();
    }

    /// <summary>Sets a field the UI tree reads, marking the branch when the value changes.</summary>
    private protected void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        BranchChanged();
    }
}
