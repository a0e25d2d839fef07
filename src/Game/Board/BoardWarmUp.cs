using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Tumble.Engine;
using Tumble.Stage;

namespace Tumble.Game.Board;

/// <summary>
/// Loads large boards once off the main thread, in a world of their own with stand-in meshes: reading
/// and checking their texts, the rules' board, the objects a few squares a frame and their merge, a board
/// played again and one replaced by another. A build compiled at run time compiles a loop on its own
/// once it has run some thousand rounds in one call ten times, which a large board's loads would
/// otherwise reach in one of their frames; here a worker meets those compiles first. A ReadyToRun
/// build has the code already and spends a little of a worker.
/// </summary>
public static class BoardWarmUp
{
    // The largest side a stage text may have; half of its cells tiles, so that the loops over the
    // cells and over the board's objects each pass a thousand rounds in a call.
    private const int Side = 64;
    // Six builds, each played again once.
    private const int Loads = 12;
    private const float Step = 1f / 60f;
    // A background collection of a few tens of megabytes takes well under this.
    private static readonly TimeSpan CollectionWait = TimeSpan.FromSeconds(2);

    private static readonly Lazy<Task> Started = new(() => Task.Run(Run));

    /// <summary>
    /// Starts <see cref="Run"/> on a worker, once in the process (the compiled code is the process's):
    /// by the screens that lead to play, so that it is over before a stage loads. A failure only
    /// leaves the compiling to the first large board, as without the warm-up.
    /// </summary>
    public static Task StartOnce() => Started.Value;

    /// <summary>Two boards in turn, each loaded anew and then played again, then their collection; throws if a board is refused.</summary>
    public static void Run()
    {
        LoadBoards();
        CollectInBackground();
    }

    // Apart from Run, so that nothing of the boards is held while they are collected.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LoadBoards()
    {
        var world = new World { Assets = new StandInMeshes() };
        var handOver = MapStatic.GiveOwn(world);
        var parent = new GameObject(world, "WarmUpBoard");
        var map = new MapData(TileCatalogue.Create());
        var draws = new DrawList();
        string[] texts = [Text(0), Text(1)];
        for (int load = 0; load < Loads; load++)
        {
            handOver.Text = texts[load / 2 % 2];
            if (!map.LoadMap("", parent)) throw new InvalidOperationException("warm-up board refused: " + map.Refusal);
            do
            {
                world.BeginFrame(Step);
                world.CollectDraws(draws);
                world.EndFrame();
            }
            while (map.BuildMore());
        }
    }

    /// <summary>
    /// Its boards are garbage now: collected in the background while the stage is being chosen, so that
    /// the first large board's allocations do not meet the collector catching up with them (they then
    /// waited for it, a few milliseconds in one frame). The worker waits for that collection's end.
    /// </summary>
    private static void CollectInBackground()
    {
        long before = GC.GetGCMemoryInfo(GCKind.Background).Index;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        var waited = Stopwatch.StartNew();
        while (GC.GetGCMemoryInfo(GCKind.Background).Index == before && waited.Elapsed < CollectionWait) Thread.Sleep(5);
    }

    /// <summary>Every other cell a tile, every kind in turn, around a start in the corner; the variant shifts the kinds along.</summary>
    private static string Text(int variant)
    {
        int[] kinds =
        [
            TileRules.Floor, TileRules.Wall, TileRules.Switch1, TileRules.Block1, TileRules.LoweredBlock2, TileRules.Star1,
            TileRules.Coin, TileRules.SwitchOnce2, TileRules.Goal, TileRules.Switch2, TileRules.Block2, TileRules.SwitchOnce1,
        ];
        var text = new StringBuilder("10 1 2\n");
        for (int y = 0; y < Side; y++)
        {
            for (int x = 0; x < Side; x++)
            {
                bool edge = x == 0 || y == 0 || x == Side - 1 || y == Side - 1;
                int tile = edge || (x + y) % 2 == 1 ? TileRules.Empty
                    : (x, y) == (2, 2) ? TileRules.Start
                    : kinds[(x / 2 + y * 5 + variant) % kinds.Length];
                text.Append(tile.ToString("D2", CultureInfo.InvariantCulture)).Append(x < Side - 1 ? ' ' : '\n');
            }
        }
        return text.ToString();
    }

    /// <summary>One small triangle for every mesh path, nothing else.</summary>
    private sealed class StandInMeshes : IAssetLoader
    {
        private readonly Dictionary<string, Mesh> _meshes = new();

        public Mesh? LoadMesh(string path)
        {
            if (!_meshes.TryGetValue(path, out var mesh))
                _meshes[path] = mesh = new Mesh(path, [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], [0, 1, 2]);
            return mesh;
        }

        public TextAsset? LoadText(string path) => null;
        public bool HasText(string path) => false;
        public Texture? LoadTexture(string path) => null;
        public Sprite? LoadSprite(string path) => null;
        public AudioClip? LoadAudio(string path) => null;
        public void Release(string path) => _meshes.Remove(path);
    }
}
