using Tumble.Engine;

namespace Tumble.Game.Menus;

/// <summary>
/// The dim layer under a pop-up panel that scales itself in and out: the layer darkens as far as the
/// panel has grown, so it neither shows empty before the panel appears nor stays behind after it,
/// and it goes with the panel.
/// </summary>
public sealed class PanelShade : Component
{
    public GameObject? Panel;
    private Image? _image;
    private float _fullAlpha;

    protected override void Start()
    {
        _image = GetComponent<Image>();
        _fullAlpha = _image?.Color.A ?? 0f;
        Follow();
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (!Panel.IsAlive())
        {
            GameObject.Destroy();
            return;
        }
        if (_image == null) return;
        float grown = Math.Clamp(Panel!.Transform.LocalScale.X, 0f, 1f);
        _image.Color = _image.Color.WithAlpha(_fullAlpha * grown);
    }
}
