using System.Numerics;
using Raylib_cs;
using Tumble.Engine;
using Tumble.Engine.Raylib;
using Tumble.Game.Look;
using Tumble.Stage;
using static Raylib_cs.Raylib;
using Mesh = Tumble.Engine.Mesh;

namespace Tumble.WindowBench;

/// <summary>
/// A yardstick that owes nothing to how the game draws: one lit cube (the game's slab mesh and lit
/// shader) on every tile of the stage and one for the die, seen by the game's camera, in a window
/// opened with the game's flags but no edge pass, no HUD, no engine. What the game costs beyond it
/// is what its look costs. The cubes go in as few merged meshes as 16-bit indices allow, as a bare
/// program would draw many alike.
/// </summary>
internal static class CubesRun
{
    public static RunResult Run(ChildOptions options)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        InitWindow(540, 960, "cubes");
        var capture = SceneCapture.Read(options.Capture);
        var shader = LoadShaderFromMemory(LitShader.VertexSource, LitShader.FragmentSource);
        BareRun.SetUniforms(shader, capture.Lighting);
        SetShaderValue(shader, GetShaderLocation(shader, "lit"), 1, ShaderUniformDataType.Int);
        var material = LoadMaterialDefault();
        material.Shader = shader;
        unsafe { material.Maps[(int)MaterialMapIndex.Diffuse].Color = Colors.ToRaylib(TileTemplates.Floor); }
        var content = new ContentAssetLoader(options.Content, new Log());
        var (slabs, blocks) = Places(options.Case, options.Content);
        var merges = Merge(LoadMesh(content, TileTemplates.SlabMesh), slabs).Concat(Merge(LoadMesh(content, TileTemplates.BlockMesh), blocks))
            .ToArray();
        var uploaded = merges.Select(BareRun.Upload).ToArray();

        void Frame()
        {
            BeginDrawing();
            BareRun.BeginScene(capture);
            foreach (var merge in uploaded) DrawMesh(merge, material, Matrix4x4.Identity);
            BareRun.EndScene();
            EndDrawing();
        }

        var result = BareRun.Measure(options, Frame, slabs.Count + blocks.Count, merges.Sum(m => m.Indices.Length / 3));
        CloseWindow();
        return result;
    }

    private static Mesh LoadMesh(ContentAssetLoader content, string path) =>
        content.LoadMesh(path) ?? throw new InvalidOperationException($"{path} is missing from the content");

    /// <summary>Copies of the mesh moved to each place, in meshes of at most 65,536 vertices.</summary>
    private static IEnumerable<Mesh> Merge(Mesh mesh, List<Vector3> places)
    {
        int perMerge = Math.Max(1, (ushort.MaxValue + 1) / mesh.Positions.Length);
        foreach (var chunk in places.Chunk(perMerge))
        {
            var positions = chunk.SelectMany(at => mesh.Positions.Select(p => p + at)).ToArray();
            var normals = chunk.SelectMany(_ => mesh.Normals).ToArray();
            var uvs = chunk.SelectMany(_ => mesh.Uvs).ToArray();
            var indices = chunk.SelectMany((_, k) => mesh.Indices.Select(i => i + k * mesh.Positions.Length)).ToArray();
            yield return new Mesh("cubes", positions, normals, uvs, indices);
        }
    }

    /// <summary>
    /// Where the cubes stand: a slab on each tile that can be entered, a block on each other tile
    /// (walls, raised blocks) and on the start cell for the die.
    /// </summary>
    private static (List<Vector3> Slabs, List<Vector3> Blocks) Places(BenchCase c, string content)
    {
        var text = c switch
        {
            BenchCase.Board32 => BigBoard.Text(),
            BenchCase.S01 => File.ReadAllText(Path.Combine(content, StageNames.Of(1) + ".txt")),
            _ => null,
        };
        // The block's bottom lies 0.35 below its origin: raised by that, it stands on the board as the die does.
        var die = new Vector3(0, 0.35f, 0);
        if (text == null) return ([], [die]);
        var rules = TileRules.Lookup();
        if (!StageText.Parse(text, rules, out var stage, out var error)) throw new InvalidDataException(error);
        List<Vector3> slabs = [], blocks = [die + new Vector3(stage.StartX, 0, stage.StartY)];
        for (int y = 0; y < stage.Height; y++)
            for (int x = 0; x < stage.Width; x++)
            {
                int index = stage.Rows[y][x];
                if (index == TileRules.Empty) continue;
                (rules(index)!.Movable ? slabs : blocks).Add(new Vector3(x, 0, y));
            }
        return (slabs, blocks);
    }
}
