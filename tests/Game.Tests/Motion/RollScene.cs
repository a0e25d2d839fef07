using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Collection;
using Tumble.Game.Motion;
using Tumble.Game.Play;

namespace Tumble.Game.Tests.Motion;

/// <summary>
/// The stage flow on a walled corridor (start (1, 1), floor up to (10, 1)), the die rig and its picker,
/// stepped by a headless host with a recording sound backend.
/// </summary>
internal sealed class RollScene
{
    public const string Corridor =
        "5 1 2\n" +
        "04 04 04 04 04 04 04 04 04 04 04 04\n" +
        "04 01 02 02 02 02 02 02 02 02 02 04\n" +
        "04 04 04 04 04 04 04 04 04 04 04 04\n";

    public RollScene(int haveDice = 127, params (string Key, int Value)[] saved)
    {
        World = new World { Assets = new NamedAssets().Add("s01", Corridor) };
        World.Audio.Backend = Audio;
        World.Store.SetInt("HaveDice", haveDice);
        foreach (var (key, value) in saved) World.Store.SetInt(key, value);
        Host = new HeadlessHost(World);
        using (World.BuildScope())
        {
            var controller = new GameObject(World, "GameController") { Tag = "GameController" };
            Stage = controller.AddComponent<StageSystem>();
            Stage.tileData = Tumble.Game.Board.TileCatalogue.Create();
            Die = DieRig.Build(World, Stage, Tumble.Game.Collection.DiceSelect.DiceSet[0].Look);
            Stage.dice = Die;
            var canvas = new GameObject(World, "Canvas");
            canvas.AddComponent<Canvas>();
            Picker = DicePickerUi.Build(World, canvas.Transform, Die);
        }
        Cube = Die.GetComponent<ControlCube>()!;
        Model = Die.Transform.Find(DieRig.ModelName)!.GameObject;
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public RecordingAudio Audio { get; } = new();
    public StageSystem Stage { get; }
    public GameObject Die { get; }
    public GameObject Model { get; }
    public ControlCube Cube { get; }
    public DiceSelect Picker { get; }

    public string ModelTexture => Model.GetComponent<MeshRenderer>()!.Material.MainTexture!.Name;

    /// <summary>Waits for the stage flow to take flicks, then drags from <paramref name="from"/> by
    /// <paramref name="step"/> pixels a frame over three held frames and releases.</summary>
    public void Flick(Vector2 from, Vector2 step)
    {
        Assert.True(Host.RunUntil(() => Stage.gameMode == StageSystem.GameMode.Wait, 10));
        Host.Down(from);
        for (int i = 1; i <= 3; i++) Host.Move(from + step * i, i);
        Host.Up(from + step * 4, 4);
        Host.Step(5);
    }

    /// <summary>Steps until the die rests again, noting the model's texture whenever it changes.</summary>
    public List<string> RollToRest()
    {
        var textures = new List<string> { ModelTexture };
        for (int i = 0; i < 1000 && Cube.moveMode != EMoveMode.eStop; i++)
        {
            Host.Step();
            if (ModelTexture != textures[^1]) textures.Add(ModelTexture);
        }
        Assert.Equal(EMoveMode.eStop, Cube.moveMode);
        return textures;
    }
}
