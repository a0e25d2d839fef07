/*
 * Drives the settings panel and the key bindings, volumes and toggles behind it. Open builds a
 * small world with scripted keys and the panel on a canvas; opening a second world over the same
 * store stands for the next run of the game. Keys are scripted for the host's next frame, so they
 * must be added before the step that should read them. The last test leaves the panel out and
 * checks a rebinding in a real play scene.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Menus;
using Tumble.Game.Play;
using Tumble.Game.Progress;
using Tumble.Game.Tests.Play;

namespace Tumble.Game.Tests.Menus;

public class SettingsTests
{
    /// <summary>
    /// Gives the panel one frame before handing it over. Without a store it starts from an empty
    /// one, so the defaults apply; passing an earlier world's store carries its saved settings
    /// across.
    /// </summary>
    private static (World World, HeadlessHost Host, ScriptedKeys Keys, SettingsPanel Panel) Open(IKeyValueStore? store = null)
    {
        var world = new World { Store = store ?? new MemoryKeyValueStore() };
        var host = new HeadlessHost(world);
        var keys = new ScriptedKeys();
        world.Keyboard.Source = keys;
        var canvas = new GameObject(world, "Canvas");
        canvas.AddComponent<Canvas>();
        var panel = world.Instantiate(SettingsPanels.Template, canvas.Transform).GetComponent<SettingsPanel>()!;
        host.Step();
        return (world, host, keys, panel);
    }

    [Fact]
    public void AKeyButtonBindsTheNextKeyPressedAndTheBindingIsSavedForTheNextRun()
    {
        var (world, host, keys, panel) = Open();
        // Capture puts the action's button into waiting; the next key pressed is taken as its
        // binding.
        panel.Capture(PlayAction.RollUpRight);
        Assert.Equal(SettingsPanel.Waiting, panel.bindingLabels[0]!.Text);
        keys.Add(host.NextFrame, Key.D, true);
        host.Step();
        // The new key replaces the first; the other default stays.
        Assert.Equal("D, W", panel.bindingLabels[0]!.Text);

        var next = Open(world.Store);
        Assert.Equal([Key.D, Key.W], KeyBindings.Of(next.World).KeysOf(PlayAction.RollUpRight));
        // The reset must be saved too, which a third world over the same store shows.
        next.Panel.ResetKeys();
        Assert.Equal(KeyBindings.Defaults(PlayAction.RollUpRight), KeyBindings.Of(Open(world.Store).World).KeysOf(PlayAction.RollUpRight));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Up Nonsense")]
    [InlineData("99")]
    // A number or a list is no key name, even where it would make a key's value.
    [InlineData("3")]
    [InlineData("Left,Down")]
    [InlineData("Up -1")]
    public void ADamagedBindingFallsBackToTheDefaults(string saved)
    {
        // The damaged text is stored before KeyBindings first reads this world. One bad word
        // spoils the whole entry: "Up -1" does not keep Up but gives the default R.
        var store = new MemoryKeyValueStore();
        store.SetString(KeyBindings.KeyPrefix + PlayAction.Retry, saved);
        var world = new World { Store = store };
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        Assert.Equal([Key.R], KeyBindings.Of(world).KeysOf(PlayAction.Retry));
        // The warning in the log is only asked for when some text was saved.
        if (saved.Length > 0) Assert.Contains(log.Lines, line => line.StartsWith($"Saved keys {KeyBindings.KeyPrefix}{PlayAction.Retry} ", StringComparison.Ordinal));
    }

    [Fact]
    public void SavedKeyNamesReadInAnyCase()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(KeyBindings.KeyPrefix + PlayAction.Retry, "escape PADBACK z");
        // Names are split at spaces and keep their saved order, so the first name stays the first
        // key.
        Assert.Equal([Key.Escape, Key.PadBack, Key.Z], KeyBindings.Of(new World { Store = store }).KeysOf(PlayAction.Retry));
    }

    [Fact]
    public void VolumesStepInTenthsWithinRangeAndReachTheAudio()
    {
        var (world, _, _, panel) = Open();
        // Three steps down take music from 100 % to 70 %, while four steps up must leave effects
        // at the 100 % limit.
        for (int i = 0; i < 3; i++) panel.ChangeMusic(-1);
        for (int i = 0; i < 4; i++) panel.ChangeEffects(+1);
        Assert.Equal(("70 %", "100 %"), (panel.musicValue!.Text, panel.effectsValue!.Text));
        Assert.Equal((0.7f, 1f), (world.Audio.MusicVolume, world.Audio.EffectsVolume), new ToleranceComparer());
        var music = new GameObject(world, "m").AddComponent<AudioSource>();
        music.Volume = 0.5f;
        // A looping source is scaled by the music volume, 0.5 × 0.7 = 0.35; one that does not loop
        // by the effects volume, 0.5 × 1 = 0.5.
        Assert.Equal(0.35f, world.Audio.VolumeOf(music, loop: true), 5);
        Assert.Equal(0.5f, world.Audio.VolumeOf(music, loop: false), 5);
    }

    [Theory]
    [InlineData(PlayAction.RollUpRight, Key.Tab, true)]
    [InlineData(PlayAction.RollDownLeft, Key.Shift, true)]
    [InlineData(PlayAction.Retry, Key.Enter, true)]
    [InlineData(PlayAction.RollUpLeft, Key.PadConfirm, true)]
    [InlineData(PlayAction.Retry, Key.Escape, true)]
    [InlineData(PlayAction.Pause, Key.Escape, false)]
    [InlineData(PlayAction.Retry, Key.Space, false)]
    public void AKeyTheMenusNeedIsRefusedWithAWordAndTheKeyButtonWaitsOn(PlayAction action, Key key, bool refused)
    {
        var (world, host, keys, panel) = Open();
        // Copied before the key press, so the comparison after a refusal is with the old keys.
        var before = KeyBindings.Of(world).KeysOf(action).ToArray();
        // The labels follow the order of KeyBindings.All, so an action's index there is also its
        // row in the panel.
        int row = KeyBindings.All.ToList().IndexOf(action);
        panel.Capture(action);
        keys.Add(host.NextFrame, key, true);
        host.Step();

        var label = panel.bindingLabels[row]!.Text;
        if (refused)
        {
            Assert.Equal(before, KeyBindings.Of(world).KeysOf(action));
            // A refusal leaves the capture running, so the player can press another key straight
            // away. Escape shows that the action matters: it is refused for Retry but taken for
            // Pause.
            Assert.Equal(action, panel.capturing);
            Assert.Equal(KeyBindings.Refusal(action, key), label);
            Assert.Contains("try another", label, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(key, KeyBindings.Of(world).KeysOf(action)[0]);
            Assert.Null(panel.capturing);
        }
    }

    [Fact]
    public void OnAndOffToggleButtonsLookApart()
    {
        var (world, _, _, panel) = Open();
        // One setting is switched on through PlayerSettings and the other off through the panel,
        // and both labels must be right afterwards.
        PlayerSettings.SetColourBlind(world, true);
        panel.ToggleLanding();
        var on = panel.colourBlindValue!;
        var off = panel.landingValue!;
        Assert.Equal(("On", "Off"), (on.Text, off.Text));
        Assert.NotEqual(on.Color, off.Color);
        // The coloured background is the Image on the label's parent, not on the label itself.
        var onBack = on.Transform.Parent!.GameObject.GetComponent<Image>()!.Color;
        var offBack = off.Transform.Parent!.GameObject.GetComponent<Image>()!.Color;
        // Apart in brightness, not only in hue.
        Assert.True(MathF.Abs(Luma(onBack) - Luma(offBack)) > 0.25f);
        Assert.False(PlayerSettings.ShowLanding(world.Store));
    }

    /// <summary>
    /// Brightness as the eye weighs it. The weights add up to 1, so channels from 0 to 1 give a
    /// result from 0 to 1; pure green (0.587) and pure red (0.299) are 0.288 apart and would just
    /// pass the 0.25 limit.
    /// </summary>
    private static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    [Fact]
    public void TheRollKeysFollowARebinding()
    {
        using var play = new PlayFixture(stageNo: 1);
        var keys = new ScriptedKeys();
        play.World.Keyboard.Source = keys;
        // Bound before play starts waiting for input; D alone must then set the aim that belongs
        // to RollUpRight.
        KeyBindings.Of(play.World).Bind(PlayAction.RollUpRight, Key.D);
        play.UntilWaiting();
        keys.Add(play.Host.NextFrame, Key.D, true);
        play.Host.Step(5);
        Assert.Equal(Vector3.UnitZ, play.Stage.GetComponent<PlayKeys>()!.Aim);
    }

    /// <summary>
    /// Compares volume pairs within 0.00001, since repeated steps of a tenth need not land exactly
    /// on 0.7f.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f;
        /// <summary>
        /// Pairs that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
