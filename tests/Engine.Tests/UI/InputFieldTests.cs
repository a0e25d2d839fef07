/*
 * Drives a text input field through the headless UI host: a click gives it focus, scripted
 * keyboard frames feed it, and the tests read its text, its label and the recorded change and end
 * events. Field builds the scene and hooks the listeners. Its Type method scripts a piece for the
 * host's next frame and then steps that frame, so the pieces arrive one per frame and in order.
 */
using System.Numerics;
using Tumble.Engine;

namespace Tumble.Engine.Tests.UI;

public class InputFieldTests
{
    private sealed class ScriptedKeyboard : IKeyboardSource
    {
        public readonly Dictionary<long, KeyboardFrame> Frames = new();
        /// <summary>
        /// A frame with no script reads as an idle keyboard, so stepping the host for other reasons
        /// types nothing.
        /// </summary>
        public KeyboardFrame Read(long frame) => Frames.GetValueOrDefault(frame, new KeyboardFrame("", false, false));
    }

    // The field covers x 440..640, y 910..1010 of a 1080 × 1920 window; its label is its child.
    private sealed class Field
    {
        public readonly UiFixture Ui = new();
        public readonly InputField Input;
        public readonly Label Label;
        public readonly ScriptedKeyboard Keyboard = new();
        public readonly List<string> Changes = new(), Ends = new();

        public Field()
        {
            var image = Ui.Image("field", Vector2.Zero, new Vector2(200, 100));
            Input = image.GameObject.AddComponent<InputField>();
            Label = Ui.Element("text", Vector2.Zero, new Vector2(200, 100), image).GameObject.AddComponent<Label>();
            Input.OnValueChanged.AddListener(Changes.Add);
            Input.OnEndEdit.AddListener(Ends.Add);
            Ui.World.Keyboard.Source = Keyboard;
        }

        /// <summary>
        /// The centre of the window, where the field lies. Run steps past the last event, so the
        /// click is complete on return.
        /// </summary>
        public void Click() => Ui.Run("0 down 540 960; 0 up 540 960");

        /// <summary>Types each piece in its own frame; "\b" is Backspace, "\n" is Enter.</summary>
        public void Type(params string[] pieces)
        {
            foreach (var piece in pieces)
            {
                // Has to be stored before the step that reads it. The two control characters
                // become flags, so "9\n" is the text 9 and Enter in the same frame.
                Keyboard.Frames[Ui.Host.NextFrame] = new KeyboardFrame(piece.Replace("\b", "").Replace("\n", ""), piece.Contains('\b'), piece.Contains('\n'));
                Ui.Host.Step();
            }
        }
    }

    [Theory]
    [InlineData(true, 0, "12", "12")]
    [InlineData(true, 0, "-5", "-5")]
    [InlineData(true, 0, "5-", "5")]
    [InlineData(true, 0, "--3", "-3")]
    [InlineData(true, 0, "a1 b2.", "12")]
    [InlineData(true, 3, "12345", "123")]
    [InlineData(true, 3, "-123", "-12")]
    [InlineData(false, 0, "Über 2 rolls!", "Über 2 rolls!")]
    [InlineData(false, 0, "a\tb", "ab")]
    [InlineData(false, 5, "longer text", "longe")]
    public void TakesAnIntegerOrAnyTextButControlCharactersUpToTheLimit(bool integerOnly, int limit, string typed, string expected)
    {
        // The rows show the rules: a minus counts only in first place ("5-" gives 5), it uses up
        // part of the limit ("-123" with limit 3 gives -12), and limit 0 means no limit.
        var f = new Field();
        f.Input.IntegerOnly = integerOnly;
        f.Input.CharacterLimit = limit;
        f.Click();
        f.Type(typed);

        Assert.Equal(expected, f.Input.Text);
        // Assigning the raw text has to pass the same filter as typing it.
        f.Input.Text = typed;
        Assert.Equal(expected, f.Input.Text);
    }

    [Fact]
    public void TypingNeedsFocusFromAClickAndEnterEndsTheEdit()
    {
        var f = new Field();
        // No click has come yet, so this key press is lost and is not kept for later.
        f.Type("7");
        Assert.Equal("", f.Input.Text);

        f.Click();
        Assert.True(f.Input.IsFocused);
        f.Type("4", "2", "\b", "9\n");

        Assert.Equal("49", f.Input.Text);
        // One change event per frame: 4, 42, then Backspace back to 4, then 49.
        Assert.Equal(new[] { "4", "42", "4", "49" }, f.Changes);
        Assert.Equal(new[] { "49" }, f.Ends);
        Assert.False(f.Input.IsFocused);
        Assert.Equal("49", f.Label.Text);
    }

    [Fact]
    public void ShowsABlinkingCaretWhileFocusedAndAPressElsewhereEndsTheEdit()
    {
        var f = new Field();
        f.Input.Text = "8";
        f.Click();
        Assert.Equal("8|", f.Label.Text);
        // Thirty frames later the caret is in its hidden phase. It is only ever part of the label,
        // not of the text.
        f.Ui.Host.Step(30);
        Assert.Equal("8", f.Label.Text);

        f.Ui.Run("0 down 100 100; 1 up 100 100");

        Assert.False(f.Input.IsFocused);
        // The end event comes although nothing was typed during the edit.
        Assert.Equal(new[] { "8" }, f.Ends);
        Assert.Equal("8", f.Label.Text);
    }

    [Fact]
    public void NotInteractableFieldIgnoresClicks()
    {
        var f = new Field();
        f.Input.Interactable = false;
        f.Click();
        f.Type("5");
        Assert.False(f.Input.IsFocused);
        Assert.Equal("", f.Input.Text);
    }
}
