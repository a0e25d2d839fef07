using System.Numerics;
using Tumble.Engine;

namespace Tumble.Desktop;

/// <summary>
/// A diagnostic scene that shows which way the axes point in the play view: a white die at the
/// origin on a 5 × 5 floor, a red marker on +x and a blue marker on +z, under the play camera, with
/// a caption at the top of the window.
/// +x must land to the lower right of the die and +z to the upper right.
/// </summary>
public static class AxisCheckScene
{
    public const string Name = "axisCheck";

    /// <summary>The play camera's offset from the die; the game uses the same rig.</summary>
    private static readonly Vector3 CameraOffset = new(10f, 9f, -10f);

    /// <summary>The caption's ink, dark so that it is told apart from the die and the markers.</summary>
    public static readonly Color Caption = new(0.1f, 0.12f, 0.18f);

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(World world)
    {
        var cube = Cube();
        var floor = new Material { Color = new Color(0.62f, 0.63f, 0.66f) };
        for (int x = -2; x <= 2; x++)
            for (int z = -2; z <= 2; z++)
                Block(world, $"floor {x},{z}", cube, floor, new Vector3(x, -0.6f, z), new Vector3(0.94f, 0.2f, 0.94f));
        Block(world, "die", cube, new Material { Color = Color.White }, Vector3.Zero, Vector3.One);
        Block(world, "marker +x", cube, new Material { Color = new Color(0.9f, 0.12f, 0.1f) }, new Vector3(2f, 0f, 0f), new Vector3(0.7f));
        Block(world, "marker +z", cube, new Material { Color = new Color(0.12f, 0.3f, 0.95f) }, new Vector3(0f, 0f, 2f), new Vector3(0.7f));

        var light = new GameObject(world, "light");
        light.Transform.Rotation = Rotations.LookRotation(new Vector3(-0.35f, -1f, 0.55f), Vector3.UnitY);
        light.AddComponent<DirectionalLight>();

        var canvas = new GameObject(world, "canvas");
        canvas.AddComponent<Canvas>();
        var caption = new GameObject(world, "caption", canvas.Transform);
        caption.AddComponent<RectTransform>().SetAnchor(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(1000f, 120f));
        var label = caption.AddComponent<Label>();
        label.Text = "axisCheck: red +x lower right, blue +z upper right";
        label.FontSize = 40f;
        label.Color = Caption;

        var camera = new GameObject(world, "camera");
        camera.Transform.Position = CameraOffset;
        camera.Transform.Rotation = Rotations.LookRotation(-CameraOffset, Vector3.UnitY);
        camera.AddComponent<Camera>().FieldOfView = 30f;
    }

    private static void Block(World world, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(world, name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>A unit cube centred on the origin, four vertices per face so each face has its own normal.</summary>
    private static Mesh Cube()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        Vector3[] faces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in faces)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int first = positions.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                positions.Add((n + a * u + b * v) * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2((a + 1f) / 2f, (1f - b) / 2f));
            }
            indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        return new Mesh("cube", [.. positions], [.. normals], [.. uvs], [.. indices]);
    }
}
