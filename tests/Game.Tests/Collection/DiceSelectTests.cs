/*
 * Checks the die picker: which design buttons it builds from the save, which design the die uses,
 * and what a use, a rebuild or a click changes. The save holds a bit mask under "HaveDice", one
 * bit per design, and unit counts under the names of counted designs. PickerFixture builds the
 * scene from those values. SelectDice then hands a button's counter to the die as Cube.DHC, and
 * calling Use on that counter spends a unit, so these tests follow the link between button, die
 * and store.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Collection;
using Tumble.Game.Motion;
using Tumble.Game.Play;

namespace Tumble.Game.Tests.Collection;

public class DiceSelectTests
{
    /// <summary>
    /// Each row has a label, the mask, the unit counts, then the expected designs and badges. 127 +
    /// 512 sets bits 0 to 6 and 9, but a counted design also needs units: 127 alone shows only
    /// design 0. A negative mask or count is taken as nothing owned, and when no design is left
    /// design 0 stands in.
    /// </summary>
    public static TheoryData<string, int, (string, int)[], int[], string[]> Saves() => new()
    {
        { "stage select's designs, no units", 127, [], [0], [""] },
        { "two units of D3", 127, [("D3", 2)], [0, 3], ["", "x2"] },
        { "bought design 9", 127 + 512, [], [0, 9], ["", ""] },
        { "nothing owned", 0, [], [0], [""] },
        { "corrupt ownership", -5, [], [0], [""] },
        { "only design 9", 512, [], [9], [""] },
        { "only a used-up counted design", 2, [("D1", 0)], [0], [""] },
        { "corrupt unit counts", 127, [("D3", -5), ("D2", int.MaxValue)], [0, 2], ["", "x2147483647"] },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void TheButtonsFollowTheSavedDesignsAndTheFirstIsInUse(string save, int have, (string, int)[] units, int[] designs, string[] badges)
    {
        var f = new PickerFixture(have, units);

        Assert.True(designs.SequenceEqual(f.Designs()), save);
        // A hidden badge is read as an empty text, whatever its label holds.
        Assert.Equal(badges, f.Buttons().Select(b => b.img!.ActiveSelf ? b.text!.Text : "").ToArray());
        Assert.Same(f.Buttons()[0], f.Die.Cube.DHC);
        Assert.Same(f.Buttons()[0], f.Picker.defaultDHC);
        // The first child of the list is not a design, so the design buttons start at child 1.
        Assert.Equal("Start", f.Picker.ItemList!.Transform.GetChild(0).GameObject.Name);
    }

    [Fact]
    public void ADesignInUseGivesTheDieItsMeshTextureAndRadius()
    {
        // 127 + 128 adds bit 7, a design without units, so it gets its button from the mask alone.
        var f = new PickerFixture(127 + 128);
        var model = f.Die.Model;
        Assert.Equal("mesh/dice2", model.GetComponent<MeshFilter>()!.Mesh!.Name);

        f.Picker.SelectDice(f.Button(7));

        Assert.Equal(7, f.InUse);
        // The radius has to follow the design: 0.5 here, against 0.707 for the designs that take
        // over in the next test.
        Assert.Equal(0.5f, f.Die.Height.radius);
        Assert.Equal("mesh/dice4", model.GetComponent<MeshFilter>()!.Mesh!.Name);
        Assert.Equal("tex/dice_color", model.GetComponent<MeshRenderer>()!.Material.MainTexture!.Name);
        Assert.Equal("sprite/thumb_03", f.Button(7).Transform.Find(DicePickerUi.ThumbnailName)!.GameObject.GetComponent<Image>()!.OverrideSprite!.Name);
    }

    [Theory]
    [InlineData(127, 3)]
    // The used-up design was the only one and so the default: the plain die takes over.
    [InlineData(1 << 3, 3)]
    [InlineData(1 << 1 | 1 << 3, 1)]
    public void UsingTheLastUnitRemovesTheButtonAndPutsTheDefaultInUse(int have, int design)
    {
        var name = DiceSelect.DiceSet[design].Name;
        // When design 1 is the one used up, D3 gets two units so that a counted design remains to
        // become the default. For design 3 both entries name the same key with the same count.
        var f = new PickerFixture(have, (name, 1), ("D3", design == 3 ? 1 : 2));
        f.Picker.SelectDice(f.Button(design));
        var store = (MemoryKeyValueStore)f.World.Store;
        // Taken after the setup, so that only a flush caused by the use can raise it.
        int flushes = store.FlushCount;

        f.Die.Cube.DHC!.Use();
        // The buttons are read after one more frame, by which time the removal has to be complete.
        f.World.Frame(1f / 60);

        Assert.Equal(0, store.GetInt(name));
        Assert.True(store.FlushCount > flushes);
        Assert.DoesNotContain(design, f.Designs());
        // The die must not keep the counter of the button that was removed.
        Assert.True((f.Die.Cube.DHC as DiceHaveCounter).IsAlive());
        Assert.Same(f.Picker.defaultDHC, f.Die.Cube.DHC);
        Assert.Equal(f.Designs()[0], f.InUse);
        Assert.Equal([f.InUse], f.Marked());
        Assert.Equal(0.707f, f.Die.Height.radius);
    }

    [Fact]
    public void UsingAUnitCountsDownAndNotCountedDesignsAreNeverUsedUp()
    {
        var f = new PickerFixture(127, ("D3", 3));
        // Spends a unit straight from the button, without design 3 being in use.
        f.Button(3).Use();
        Assert.Equal(2, f.World.Store.GetInt("D3"));
        Assert.Equal("x2", f.Button(3).text!.Text);

        f.Button(0).Use();
        // A count of -1 marks a design without units; using it neither counts down nor adds a key
        // to the store.
        Assert.Equal(-1, f.Button(0).Count);
        Assert.False(f.World.Store.HasKey(""));
    }

    [Fact]
    public void ARebuildKeepsTheDesignInUseAndItsNextUseStillCounts()
    {
        var f = new PickerFixture(127, ("D3", 2));
        f.Picker.SelectDice(f.Button(3));
        var before = f.Die.Cube.DHC!;
        // Written straight to the store, so the picker learns of it only through the rebuild.
        f.World.Store.SetInt("D3", 3); // the shop added a unit
        f.World.Store.SetInt("HaveDice", 127 + 512);

        f.Picker.RemakeButtns();

        Assert.Equal([0, 3, 9], f.Designs());
        // The rebuild makes new counters, so the die has to be given the new one of the same
        // design; with the old one its next use would miss the button on show.
        Assert.NotSame(before, f.Die.Cube.DHC);
        Assert.True((f.Die.Cube.DHC as DiceHaveCounter).IsAlive());
        Assert.Equal(3, f.InUse);
        Assert.Equal([3], f.Marked());
        f.Die.Cube.DHC!.Use();
        // 3 - 1 = 2: the use starts from the count read at the rebuild, not from the 2 units the
        // picker was first built with.
        Assert.Equal(2, f.World.Store.GetInt("D3"));
        Assert.Equal("x2", f.Button(3).text!.Text);
    }

    [Theory]
    [InlineData(StageSystem.GameMode.Wait, 9)]
    [InlineData(StageSystem.GameMode.Move, 0)]
    [InlineData(StageSystem.GameMode.Wait1st, 0)]
    public void ADesignButtonPicksOnlyWhileTheStageWaitsForAFlick(StageSystem.GameMode mode, int inUse)
    {
        var f = new PickerFixture(127 + 512);
        // Set after the picker is built with design 0 in use, so a refused click shows as 0.
        f.StageIn(mode);
        f.Button(9).GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(inUse, f.InUse);
        Assert.Equal([inUse], f.Marked());
    }

    [Theory]
    [InlineData(StageSystem.GameMode.Wait, true, StageSystem.GameMode.Shopping, 1)]
    [InlineData(StageSystem.GameMode.Move, true, StageSystem.GameMode.Move, 0)]
    [InlineData(StageSystem.GameMode.Wait, false, StageSystem.GameMode.Wait, 0)]
    public void TheShopButtonOpensTheShopUnderThePickersParentWhileWaiting(
        StageSystem.GameMode mode, bool hasShop, StageSystem.GameMode after, int shops)
    {
        var f = new PickerFixture(127);
        if (hasShop) f.Picker.shopPanel = new Template("Shop", (world, parent) => new GameObject(world, "ShopPanel", parent));
        var stage = f.StageIn(mode);

        f.Picker.Transform.Find(DicePickerUi.ShopName)!.GameObject.GetComponent<Button>()!.OnClick.Invoke();

        // Without a shop template the mode has to stay at Wait, since no panel would be there to
        // leave Shopping again.
        Assert.Equal(after, stage.gameMode);
        Assert.Equal(shops, f.Canvas.Transform.Children.Count(c => c.GameObject.Name == "ShopPanel"));
    }

    [Fact]
    public void APressOnThePickerStripIsOverTheUi()
    {
        var f = new PickerFixture(127);
        Assert.Equal("DiceSelector", f.Picker.GameObject.Tag);
        // 540 × 960 window: the 1080 × 1920 canvas at half scale, the strip is the bottom 105 pixels.
        Assert.False(ControlCube.IsNotPointerOverUIObject(f.World.EventSystem, new Vector2(270, 50)));
        // Screen y counts up from the bottom edge: 50 lies within the strip's 105 pixels, 500 well
        // above it.
        Assert.True(ControlCube.IsNotPointerOverUIObject(f.World.EventSystem, new Vector2(270, 500)));
    }
}
