/*
 * Writes small files into a throwaway content folder and loads them back through a
 * ContentAssetLoader, checking both the result and the log. Callers name an asset without its
 * extension; the loader adds the one for the kind being asked for. Failures come back as null with
 * a single log line, which the tests read from a MemoryLogSink. The files come from ContentFolder,
 * TinyPng and TinyWav, and the folder is deleted after each test.
 */
using System.Numerics;
using System.Text;

namespace Tumble.Engine.Tests.Assets;

public sealed class ContentAssetLoaderTests : IDisposable
{
    private readonly ContentFolder _content = new();
    private readonly MemoryLogSink _log = new();
    private readonly ContentAssetLoader _loader;

    public ContentAssetLoaderTests()
    {
        var log = new Log();
        log.AddSink(_log);
        _loader = new ContentAssetLoader(_content.Root, log);
    }

    public void Dispose() => _content.Dispose();

    // Top row red, green; bottom row blue, half-transparent white.
    private static readonly byte[] Pixels2x2 = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128];

    [Fact]
    public void Text_is_read_as_utf8_without_its_byte_order_mark()
    {
        // The first three bytes are the UTF-8 byte order mark; left in, it would show up as an
        // extra character before the text.
        _content.Write("stages/1.txt", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("上 × 3\n")]);

        var text = _loader.LoadText("stages/1");

        Assert.Equal("上 × 3\n", text?.Text);
        Assert.Equal("stages/1", text?.Name);
    }

    [Fact]
    public void Png_decodes_to_rgba_rows_from_the_top()
    {
        _content.Write("tex/grid.png", TinyPng.Encode(2, 2, Pixels2x2));

        var texture = _loader.LoadTexture("tex/grid");

        Assert.NotNull(texture);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // The four pixels all differ, so swapped rows, columns or channels would change the byte
        // order.
        Assert.Equal(Pixels2x2, texture.Pixels);
    }

    [Fact]
    public void Sprite_covers_the_cached_texture()
    {
        _content.Write("ui/star.png", TinyPng.Encode(2, 2, Pixels2x2));

        var sprite = _loader.LoadSprite("ui/star");

        Assert.NotNull(sprite);
        // The sprite is loaded first, so this shows that it put its texture into the same cache
        // that LoadTexture reads.
        Assert.Same(_loader.LoadTexture("ui/star"), sprite.Texture);
        Assert.Equal((0f, 0f, 2f, 2f), (sprite.X, sprite.Y, sprite.Width, sprite.Height));
        Assert.Same(sprite, _loader.LoadSprite("ui/star"));
    }

    [Fact]
    public void Assets_are_cached_until_released()
    {
        _content.Write("a.txt", "one");
        var first = _loader.LoadText("a");
        // Changing the file behind the loader's back tells a cached answer from a fresh read:
        // "one" must stay until Release.
        _content.Write("a.txt", "two");

        Assert.Same(first, _loader.LoadText("a"));
        _loader.Release("a");
        Assert.Equal("two", _loader.LoadText("a")?.Text);
    }

    [Fact]
    public void Asking_whether_a_text_exists_loads_nothing_and_logs_nothing()
    {
        _content.Write("s01.txt", "one");

        Assert.True(_loader.HasText("s01"));
        Assert.False(_loader.HasText("s02"));
        // HasText answers false for a path outside the folder and stays silent, where LoadText
        // would log a refusal.
        Assert.False(_loader.HasText("../s01"));
        // Rewritten after HasText and before the first load, so reading "two" proves that the
        // earlier question cached nothing.
        _content.Write("s01.txt", "two");
        Assert.Equal("two", _loader.LoadText("s01")?.Text);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_missing_asset_is_null_with_one_log_line_however_often_it_is_asked_for()
    {
        Assert.Null(_loader.LoadTexture("nothing/here"));
        Assert.Null(_loader.LoadTexture("nothing/here"));
        // The sprite rests on the same .png, so the failure already remembered for the texture
        // covers it and adds no line.
        Assert.Null(_loader.LoadSprite("nothing/here"));

        Assert.Equal(["Asset not found: nothing/here.png"], _log.Lines);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("a/../../secret")]
    [InlineData("/tmp/secret")]
    [InlineData("..\\secret")]
    [InlineData("C:/secret")]
    [InlineData("a//b")]
    [InlineData("")]
    public void A_path_that_could_leave_the_content_folder_is_refused(string path)
    {
        // Puts a real file just outside the root, so "../secret" names something that exists and
        // null cannot be blamed on a missing file. The log text confirms that the path itself was
        // refused.
        File.WriteAllText(Path.Combine(_content.Parent, "secret.txt"), "not yours");

        Assert.Null(_loader.LoadText(path));
        Assert.Single(_log.Lines);
        Assert.Contains("not inside the content folder", _log.Lines[0]);
    }

    /// <summary>
    /// Each row spoils one thing. The PNG cut to 40 bytes keeps its signature and header but stops
    /// inside the next chunk's type. The WAVs have the wrong container type, 8-bit samples, format
    /// 3, three channels, or a data size larger than the file. The OBJs have a face with two
    /// corners, an index past the last vertex, an index of 0 where counting starts at 1, a number
    /// that does not parse, or no face at all.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "x.png", Encoding.ASCII.GetBytes("definitely not an image") },
        { "x.png", TinyPng.Encode(2, 2, Pixels2x2)[..40] },
        { "x.wav", Encoding.ASCII.GetBytes("RIFF....AVI LIST") },
        { "x.wav", TinyWav.Encode(new byte[8], channels: 1, sampleRate: 8000, format: 1, bits: 8) },
        { "x.wav", TinyWav.Encode(new byte[8], channels: 1, sampleRate: 8000, format: 3, bits: 16) },
        { "x.wav", TinyWav.Encode(new byte[12], channels: 3, sampleRate: 8000, format: 1, bits: 16) },
        { "x.wav", TinyWav.Encode(new byte[8], channels: 1, sampleRate: 8000, format: 1, bits: 16, declaredDataSize: 4000) },
        { "x.obj", Encoding.ASCII.GetBytes("v 0 0 0\nv 1 0 0\nf 1 2\n") },
        { "x.obj", Encoding.ASCII.GetBytes("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 4\n") },
        { "x.obj", Encoding.ASCII.GetBytes("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 0 1 2\n") },
        { "x.obj", Encoding.ASCII.GetBytes("v 0 zero 0\n") },
        { "x.obj", Encoding.ASCII.GetBytes("v 0 0 0\nv 1 0 0\nv 0 1 0\n") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_null_with_one_log_line(string file, byte[] bytes)
    {
        _content.Write(file, bytes);

        // The right side of ?? runs only when the first load gave null, so a corrupt file is asked
        // for twice. The single log line below then shows that the failure is remembered, for .png
        // even between texture and sprite.
        object? asset = Path.GetExtension(file) switch
        {
            ".png" => _loader.LoadTexture("x") ?? (object?)_loader.LoadSprite("x"),
            ".wav" => _loader.LoadAudio("x") ?? _loader.LoadAudio("x"),
            _ => _loader.LoadMesh("x") ?? _loader.LoadMesh("x"),
        };

        Assert.Null(asset);
        Assert.Single(_log.Lines);
        Assert.StartsWith($"Asset {file} is corrupt: ", _log.Lines[0]);
    }

    /// <summary>
    /// Stereo frames are averaged: 1000 and 3000 give 2000, -2000 and -4000 give -3000. Two
    /// full-scale samples add up to 65534, which does not fit in 16 bits, so the sum must be held
    /// in a wider type.
    /// </summary>
    [Theory]
    [InlineData(1, new short[] { 0, 1000, -1000, short.MaxValue }, new short[] { 0, 1000, -1000, short.MaxValue })]
    [InlineData(2, new short[] { 1000, 3000, -2000, -4000, short.MaxValue, short.MaxValue }, new short[] { 2000, -3000, short.MaxValue })]
    public void Wav_reads_16_bit_pcm_mixed_to_mono(int channels, short[] interleaved, short[] expected)
    {
        _content.Write("sfx/roll.wav", TinyWav.Encode(interleaved, channels, sampleRate: 11025));

        var clip = _loader.LoadAudio("sfx/roll");

        Assert.NotNull(clip);
        Assert.Equal(expected, clip.Samples);
        Assert.Equal(11025, clip.SampleRate);
    }

    /// <summary>
    /// Each row holds the OBJ text, the number of vertices after merging, and the triangle indices.
    /// Vertices are numbered as their combinations of indices first appear: in the row with two
    /// uvs, 1/1, 2/1 and 3/1 become 0, 1 and 2, then 1/2 becomes 3, and the second face reuses 2
    /// and 1. A face with n corners becomes n - 2 triangles that share its first corner.
    /// </summary>
    public static TheoryData<string, int, int[]> ObjFaces => new()
    {
        // A quad fanned into two triangles over four shared vertices.
        { "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nvn 0 0 1\nf 1//1 2//1 3//1 4//1\n", 4, [0, 1, 2, 0, 2, 3] },
        // The same quad as two triangles, referring back with negative indices.
        { "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nvn 0 0 1\nf -4//-1 -3//-1 -2//-1\nf -4//1 -2//1 -1//1\n", 4, [0, 1, 2, 0, 2, 3] },
        // One corner used with two different uvs makes two vertices.
        { "v 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nvt 1 1\nf 1/1 2/1 3/1\nf 1/2 3/1 2/1\n", 4, [0, 1, 2, 3, 2, 1] },
        // A pentagon, with tabs, comments and statements that are skipped.
        { "o shape # name\nv 0 0 0\nv 2 0 0\nv 3 1 0\nv 1 2 0\nv -1 1 0\ng g1\ns off\nusemtl m\nf\t1 2 3 4 5\n", 5, [0, 1, 2, 0, 2, 3, 0, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(ObjFaces))]
    public void Obj_faces_are_fanned_over_deduplicated_vertices(string obj, int vertexCount, int[] indices)
    {
        _content.Write("m.obj", obj);

        var mesh = _loader.LoadMesh("m");

        Assert.NotNull(mesh);
        Assert.Equal(vertexCount, mesh.Positions.Length);
        Assert.Equal(indices, mesh.Indices);
    }

    [Fact]
    public void Obj_uvs_are_flipped_to_image_rows_and_given_normals_kept()
    {
        _content.Write("m.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0.25 0.1\nvt 1 1\nvt 0 0.5\nvn 0 0 1\nf 1/1/1 2/2/1 3/3/1\n");

        var mesh = _loader.LoadMesh("m")!;

        // OBJ counts v from the bottom and image rows run from the top, so v becomes 1 - v: 0.1
        // turns into 0.9 and 1 into 0.
        Assert.Equal([new Vector2(0.25f, 0.9f), new Vector2(1f, 0f), new Vector2(0f, 0.5f)], mesh.Uvs);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitZ, n));
        Assert.Equal(new Vector3(1f, 0f, 0f), mesh.Positions[1]);
    }

    [Fact]
    public void Obj_vertices_without_normals_get_the_average_of_their_faces()
    {
        // Two faces folded along the x axis: one in the floor, one standing up.
        _content.Write("m.obj", "v 0 0 0\nv 1 0 0\nv 0 0 -1\nv 0 1 0\nf 1 2 3\nf 1 2 4\n");

        var mesh = _loader.LoadMesh("m")!;

        // Vertices 2 and 3 belong to one face each and take its normal, which depends on the
        // winding of the corners.
        Assert.Equal(Vector3.UnitY, mesh.Normals[2]);
        Assert.Equal(Vector3.UnitZ, mesh.Normals[3]);
        // Vertex 0 is shared by both faces, so it gets their sum scaled back to length 1. The two
        // triangles have equal areas, so weighting by area would give the same direction.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0f, 1f, 1f)), mesh.Normals[0]) < 1e-5f);
    }
}
