using Tumble.Engine;
using Tumble.Game.Collection;
using Tumble.Game.Play;
using Tumble.Game.Look;
using Tumble.Game.Scenes;
using Tumble.Game.Tests.Motion;

namespace Tumble.Game.Tests.Collection;

/// <summary>The die and its picker in one world, with the saved values given before the picker is built.</summary>
internal sealed class PickerFixture
{
    public PickerFixture(int haveDice, params (string Key, int Value)[] saved) : this(new World { Assets = new NamedAssets() }, haveDice, saved) { }

    public PickerFixture(World world, int haveDice, params (string Key, int Value)[] saved)
    {
        World = world;
        World.Store.SetInt("HaveDice", haveDice);
        foreach (var (key, value) in saved) World.Store.SetInt(key, value);
        Die = new DieFixture(World);
        var canvas = new GameObject(World, "Canvas");
        canvas.AddComponent<Canvas>();
        Canvas = canvas;
        Picker = DicePickerUi.Build(World, canvas.Transform, Die.Root);
    }

    public World World { get; }
    public DieFixture Die { get; }
    public GameObject Canvas { get; }
    public DiceSelect Picker { get; }

    /// <summary>The live design buttons, in order (the fixed first child is left out).</summary>
    public List<DiceHaveCounter> Buttons()
    {
        var items = Picker.ItemList!.Transform;
        var list = new List<DiceHaveCounter>();
        for (int i = 1; i < items.ChildCount; i++)
        {
            var counter = items.GetChild(i).GameObject.GetComponent<DiceHaveCounter>()!;
            if (counter.IsAlive()) list.Add(counter);
        }
        return list;
    }

    public static int DesignOf(DiceHaveCounter c) => DiceSelect.DiceSet.IndexOf(c.Dice);

    public List<int> Designs() => Buttons().Select(DesignOf).ToList();

    public DiceHaveCounter Button(int design) => Buttons().Single(b => DesignOf(b) == design);

    public int InUse => DesignOf((DiceHaveCounter)Die.Cube.DHC!);

    /// <summary>The designs whose button wears the in-use mark.</summary>
    public List<int> Marked() => Buttons().Where(b => b.GetComponent<Image>()!.Color == UiKit.Primary).Select(DesignOf).ToList();

    /// <summary>A stage flow in the given mode on the object the picker looks for.</summary>
    public StageSystem StageIn(StageSystem.GameMode mode)
    {
        var controller = new GameObject(World, "GameController") { Tag = "GameController" };
        var stage = controller.AddComponent<StageSystem>();
        stage.gameMode = mode;
        return stage;
    }
}
