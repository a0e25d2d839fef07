namespace Tumble.Engine;

/// <summary>Base of the UI components. They sit on an object with a <see cref="Engine.RectTransform"/>, which is added when missing.</summary>
public abstract class UIBehaviour : Component
{
    private RectTransform? _rectTransform;

    public RectTransform RectTransform =>
        _rectTransform ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected override void Awake() => _ = RectTransform;
}
