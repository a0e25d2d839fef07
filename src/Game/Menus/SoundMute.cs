using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Menus;

/// <summary>The sound on/off toggle: sets the global listener volume and remembers the choice under "Mute".</summary>
public sealed class SoundMute : Component
{
    public Sprite? onSpr;
    public Sprite? offSpr;
    public Image? img;
    public bool mute;

    protected override void Start()
    {
        img = GetComponent<Image>();
        mute = World.Store.GetInt(SaveKeys.Mute) != 0;
        DispChange();
    }

    /// <summary>The toggle's click handler.</summary>
    public void Push()
    {
        mute = !mute;
        World.Store.SetInt(SaveKeys.Mute, mute ? 1 : 0);
        World.Store.Flush();
        DispChange();
    }

    public void DispChange()
    {
        World.Audio.ListenerVolume = mute ? 0f : 1f;
        if (img != null) img.OverrideSprite = mute ? offSpr : onSpr;
    }
}
