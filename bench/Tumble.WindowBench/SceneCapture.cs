/*
 * Carries one frame's 3D scene from the game process to the bare one through a binary file. Of
 * flattens a draw list into tables of distinct meshes and textures, plus draws that refer to them
 * by index; Write stores that and Read rebuilds it in the other process. The file holds no field
 * names or version, so Write and Read must agree on the order and width of each value, and a
 * change to one needs the same change in the other.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Engine.Raylib;

namespace Tumble.WindowBench;

/// <summary>One mesh draw of the captured frame: which mesh and texture (by index), where, and its colour.</summary>
internal readonly record struct CapturedDraw(int Mesh, int Texture, Matrix4x4 World, Color Color, bool Lit);

/// <summary>
/// The 3D part of one frame of the game, as the window drew it: camera, light values, the meshes and
/// textures it used and every mesh draw. The bare program reads it back to draw the very same frame.
/// </summary>
internal sealed class SceneCapture
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Color Background;
    /// <summary>The part of the window the scene covers, which the edge blend goes over.</summary>
    public ScreenRect SceneRect;
    public Lighting Lighting;
    public readonly List<Mesh> Meshes = new();
    public readonly List<Texture> Textures = new();
    public readonly List<CapturedDraw> Draws = new();

    /// <summary>
    /// Counts what is drawn, not what is stored: a mesh of 36 indices used by two draws adds 12
    /// twice, giving 24.
    /// </summary>
    public int Triangles
    {
        get
        {
            int sum = 0;
            foreach (var d in Draws) sum += Meshes[d.Mesh].Indices.Length / 3;
            return sum;
        }
    }

    /// <summary>
    /// Throws when the list has no camera, since view, projection, background and lighting are all
    /// taken from it.
    /// </summary>
    public static SceneCapture Of(DrawList list)
    {
        var camera = list.Camera ?? throw new InvalidOperationException("the frame has no camera");
        var capture = new SceneCapture
        {
            View = camera.ViewMatrix, Projection = camera.ProjectionMatrix, Background = camera.Background, SceneRect = list.SceneRect,
            Lighting = Lighting.Of(list.Light, camera),
        };
        // Keyed by object identity, so a mesh or texture shared by many draws is stored once,
        // while two equal but separate objects keep separate entries.
        var meshes = new Dictionary<Mesh, int>(ReferenceEqualityComparer.Instance);
        var textures = new Dictionary<Texture, int>(ReferenceEqualityComparer.Instance);
        foreach (var draw in list.Meshes)
        {
            if (!meshes.TryGetValue(draw.Mesh, out int mesh)) meshes[draw.Mesh] = mesh = Add(capture.Meshes, draw.Mesh);
            // Stays -1 for a draw without a texture, because the null test below then skips the
            // lookup. A failed lookup sets it to 0, but Add's index replaces that at once. With
            // two textures already stored, a new one gets index 2.
            int texture = -1;
            if (draw.Material.MainTexture is { } t && !textures.TryGetValue(t, out texture)) textures[t] = texture = Add(capture.Textures, t);
            capture.Draws.Add(new CapturedDraw(mesh, texture, draw.World, draw.Material.Color, draw.Material.Lit));
        }
        return capture;
    }

    private static int Add<T>(List<T> list, T item)
    {
        list.Add(item);
        return list.Count - 1;
    }

    /// <summary>
    /// Replaces a file already at the path, which happens on each benchmark round because they
    /// share one capture path. Each list is preceded by its count, so Read knows how many items
    /// follow.
    /// </summary>
    public void Write(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        Write(w, View);
        Write(w, Projection);
        Write(w, Background);
        foreach (var v in new[] { SceneRect.X, SceneRect.Y, SceneRect.Width, SceneRect.Height }) w.Write(v);
        Write(w, Lighting.Direction);
        Write(w, Lighting.Color);
        Write(w, Lighting.Ambient);
        Write(w, Lighting.ViewPosition);
        Write(w, Lighting.FogColor);
        w.Write(Lighting.FogRange.X);
        w.Write(Lighting.FogRange.Y);
        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            w.Write(m.Positions.Length);
            foreach (var p in m.Positions) Write(w, p);
            // Normals or texture coordinates whose count differs from the positions are replaced
            // as a whole, by straight-up normals or zero coordinates. Read can therefore take the
            // vertex count as the length of all three arrays.
            bool normals = m.Normals.Length == m.Positions.Length, uvs = m.Uvs.Length == m.Positions.Length;
            for (int i = 0; i < m.Positions.Length; i++) Write(w, normals ? m.Normals[i] : Vector3.UnitY);
            for (int i = 0; i < m.Positions.Length; i++)
            {
                w.Write(uvs ? m.Uvs[i].X : 0f);
                w.Write(uvs ? m.Uvs[i].Y : 0f);
            }
            w.Write(m.Indices.Length);
            foreach (var i in m.Indices) w.Write(i);
        }
        w.Write(Textures.Count);
        foreach (var t in Textures)
        {
            w.Write(t.Width);
            w.Write(t.Height);
            // Written without a length of its own: Read derives it as width × height × 4, so a 2 ×
            // 3 texture must supply exactly 24 bytes. Any other size would shift everything read
            // after it.
            w.Write(t.Pixels);
        }
        w.Write(Draws.Count);
        foreach (var d in Draws)
        {
            w.Write(d.Mesh);
            w.Write(d.Texture);
            Write(w, d.World);
            Write(w, d.Color);
            w.Write(d.Lit);
        }
    }

    public static SceneCapture Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        // C# evaluates initializers and constructor arguments from left to right, so their order
        // here is the order of reads from the file. Reordering them, even by name, would mix up
        // the values.
        var c = new SceneCapture
        {
            View = ReadMatrix(r), Projection = ReadMatrix(r), Background = ReadColor(r),
            SceneRect = new ScreenRect(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
        };
        c.Lighting = new Lighting(ReadVector(r), ReadVector(r), ReadVector(r), ReadVector(r), ReadVector(r), new Vector2(r.ReadSingle(), r.ReadSingle()));
        int meshes = r.ReadInt32();
        for (int k = 0; k < meshes; k++)
        {
            int vertices = r.ReadInt32();
            var positions = new Vector3[vertices];
            var normals = new Vector3[vertices];
            var uvs = new Vector2[vertices];
            for (int i = 0; i < vertices; i++) positions[i] = ReadVector(r);
            for (int i = 0; i < vertices; i++) normals[i] = ReadVector(r);
            for (int i = 0; i < vertices; i++) uvs[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
            var indices = new int[r.ReadInt32()];
            for (int i = 0; i < indices.Length; i++) indices[i] = r.ReadInt32();
            // Names are not stored in the file, so meshes and textures are named after their
            // position. The draws rely on that same position, so list order must be kept.
            c.Meshes.Add(new Mesh($"captured {k}", positions, normals, uvs, indices));
        }
        int textures = r.ReadInt32();
        for (int k = 0; k < textures; k++)
        {
            int width = r.ReadInt32(), height = r.ReadInt32();
            c.Textures.Add(new Texture($"captured {k}", width, height, r.ReadBytes(width * height * 4)));
        }
        int draws = r.ReadInt32();
        for (int k = 0; k < draws; k++)
            c.Draws.Add(new CapturedDraw(r.ReadInt32(), r.ReadInt32(), ReadMatrix(r), ReadColor(r), r.ReadBoolean()));
        return c;
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void Write(BinaryWriter w, Color c)
    {
        w.Write(c.R);
        w.Write(c.G);
        w.Write(c.B);
        w.Write(c.A);
    }

    /// <summary>
    /// Row by row, 16 floats in all; ReadMatrix fills the elements in the same order, so no
    /// transposing takes place.
    /// </summary>
    private static void Write(BinaryWriter w, Matrix4x4 m)
    {
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++) w.Write(m[row, column]);
    }

    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Color ReadColor(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = new Matrix4x4();
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++) m[row, column] = r.ReadSingle();
        return m;
    }
}
