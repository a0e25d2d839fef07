/*
 * Checks that colour-blind mode puts the right mark on switches and blocks, and that switching it
 * during a stage takes effect. The tests start the play scene on a board with every tile kind,
 * toggle the setting, step the host and compare textures. One looks at each tile's own material
 * through RootTextures, the other at the merged meshes that are drawn.
 */
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Progress;
using Tumble.Stage;

namespace Tumble.Game.Tests.Play;

public class ColourBlindTests
{
    /// <summary>Every kind with a tile once: switches and blocks of both numbers, one-shot switches, walls, items.</summary>
    private const string EveryKind =
        "5 1 2\n" +
        "04 04 04 04 04 04 04 04 04 04\n" +
        "04 01 02 10 11 12 13 14 15 04\n" +
        "04 03 20 21 16 17 18 19 02 04\n" +
        "04 04 04 04 04 04 04 04 04 04\n";

    // What the root of each kind shows in colour-blind mode; kinds not listed keep their plain texture.
    private static readonly Dictionary<int, string> Marked = new()
    {
        [TileRules.Switch1] = TileMarks.ButtonStripes, [TileRules.SwitchOnce1] = TileMarks.ButtonStripes,
        [TileRules.Switch2] = TileMarks.ButtonDots, [TileRules.SwitchOnce2] = TileMarks.ButtonDots,
        [TileRules.Block1] = TileMarks.BlockStripes, [TileRules.LoweredBlock1] = TileMarks.BlockStripes,
        [TileRules.Block2] = TileMarks.BlockDots, [TileRules.LoweredBlock2] = TileMarks.BlockDots,
    };

    [Fact]
    public void OnlySwitchesAndTheirBlocksCarryTheMarkOfTheirNumberAndTheToggleActsMidStage()
    {
        // The setting is stored before the scene starts, so the first reading covers tiles built
        // in this mode and the later ones cover tiles changed by the toggle.
        using var play = new PlayFixture(board: EveryKind, before: w => w.Store.SetInt(PlayerSettings.ColourBlindKey, 1));
        play.UntilWaiting();
        var marked = RootTextures(play, on: true);

        PlayerSettings.SetColourBlind(play.World, false);
        play.Host.Step();
        var plain = RootTextures(play, on: false);
        // Keeps the kinds whose texture differs between the modes and compares them with the whole
        // table, so a missing mark and a mark on an unlisted kind both fail.
        Assert.Equal(Marked, marked.Where(k => k.Value != plain[k.Key]).ToDictionary());
        Assert.DoesNotContain(plain.Values, Marked.ContainsValue);

        PlayerSettings.SetColourBlind(play.World, true);
        play.Host.Step();
        Assert.Equal(marked, RootTextures(play, on: true));
    }

    [Fact]
    public void TheMarksAreDrawnByTheBoardsMergedMeshes()
    {
        using var play = new PlayFixture(board: EveryKind);
        var draws = new DrawList();
        play.UntilWaiting();
        PlayerSettings.SetColourBlind(play.World, true);
        for (int i = 0; i <= 2 * StaticBatch.SettleFrames; i++)
        {
            play.Host.Step();
            play.World.CollectDraws(draws);
        }
        var merged = draws.Meshes.Where(d => d.Mesh.Name == "static batch").Select(d => d.Material.MainTexture!.Name).ToHashSet();
        // The first argument is the superset: all four marks must be among the merged textures,
        // and other textures may be there too.
        Assert.Subset(merged, Marked.Values.ToHashSet());
    }

    /// <summary>The texture of each kind's tile root on the board, one cell per kind.</summary>
    private static Dictionary<int, string> RootTextures(PlayFixture play, bool on)
    {
        Assert.Equal(on, PlayerSettings.ColourBlind(play.World.Store));
        var found = new Dictionary<int, string>();
        foreach (var column in play.Stage.map.mapCellState)
            foreach (var cell in column)
            {
                var texture = cell.obj?.GetComponent<MeshRenderer>()?.Material.MainTexture;
                // Cells without an object or texture are skipped, and a later cell of the same
                // kind overwrites the earlier one.
                if (texture != null) found[cell.data.Index] = texture.Name;
            }
        return found;
    }
}
