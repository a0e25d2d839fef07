/*
 * Replays one captured scene with raylib calls and times it. Run opens the window first, since
 * uploading shaders, meshes and textures needs its GL context, then reads the capture and hands a
 * local Frame function to Measure. Measure draws the untimed and the timed frames and builds the
 * result. Within a frame, BeginScene and EndScene enclose the mesh draws, and with FXAA the scene
 * goes through a render texture on its way to the window.
 */
using System.Numerics;
using Raylib_cs;
using Tumble.Engine.Raylib;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Tumble.WindowBench;

/// <summary>
/// The yardstick: a bare Raylib-cs program that draws the game's captured frame (the same meshes,
/// textures, matrices, shader and anti-aliasing) with nothing else around it: no engine, no UI.
/// </summary>
internal static unsafe class BareRun
{
    public static RunResult Run(ChildOptions options)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow;
        // Multisampling is chosen when the window is created, so the flag has to be set before
        // InitWindow.
        if (options.AntiAliasing == AntiAliasing.Msaa4x) flags |= ConfigFlags.Msaa4xHint;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(flags);
        InitWindow(540, 960, "bare");
        var capture = SceneCapture.Read(options.Capture);
        var shader = LoadShaderFromMemory(LitShader.VertexSource, LitShader.FragmentSource);
        SetUniforms(shader, capture.Lighting);
        int litLocation = GetShaderLocation(shader, "lit");
        var material = LoadMaterialDefault();
        material.Shader = shader;
        var meshes = capture.Meshes.Select(Upload).ToArray();
        var textures = capture.Textures.Select(Upload).ToArray();
        // Null unless FXAA was asked for; Frame then draws straight to the window and leaves the
        // picture unused.
        var fxaa = options.AntiAliasing == AntiAliasing.Fxaa ? new FxaaPass(new Tumble.Engine.Log()) : null;
        // The edge pass draws the whole scene into this picture every frame, then blends it onto the window.
        var picture = LoadRenderTexture(GetRenderWidth(), GetRenderHeight());
        SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
        SetTextureWrap(picture.Texture, TextureWrap.Clamp);

        void Frame()
        {
            BeginDrawing();
            if (fxaa != null) BeginTextureMode(picture);
            BeginScene(capture);
            // Matches neither 0 nor 1, so the first draw sets the uniform. After that it is set on
            // a change only: draws with 1, 1, 0 make two calls.
            int lit = -1;
            foreach (var draw in capture.Draws)
            {
                int wanted = draw.Lit ? 1 : 0;
                if (wanted != lit) SetShaderValue(shader, litLocation, lit = wanted, ShaderUniformDataType.Int);
                // A reference into the material's own map, so that the writes below reach the
                // material DrawMesh is given.
                ref var map = ref material.Maps[(int)MaterialMapIndex.Diffuse];
                // A negative index means no texture. Raylib's default texture is a single white
                // pixel, which leaves the draw's colour as it is.
                map.Texture = draw.Texture < 0 ? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1 } : textures[draw.Texture];
                map.Color = Colors.ToRaylib(draw.Color);
                // System.Numerics keeps matrices for row vectors and raylib for column vectors,
                // hence the transpose here and in BeginScene.
                DrawMesh(meshes[draw.Mesh], material, Matrix4x4.Transpose(draw.World));
            }
            EndScene();
            if (fxaa != null)
            {
                // Turns drawing back to the window. That needs a clear of its own, because the one
                // in BeginScene went to the picture.
                EndTextureMode();
                ClearBackground(Colors.ToRaylib(capture.Background));
                fxaa.Smooth(picture.Texture, capture.SceneRect);
            }
            EndDrawing();
        }

        var result = Measure(options, Frame, capture.Draws.Count, capture.Triangles);
        // GPU objects are released before CloseWindow, which takes the GL context with it.
        fxaa?.Dispose();
        UnloadRenderTexture(picture);
        CloseWindow();
        return result;
    }

    /// <summary>Draws the first frame, the warm-up and the timed frames, and tells what they took.</summary>
    internal static RunResult Measure(ChildOptions options, Action frame, int draws, int triangles)
    {
        // The first frame counts as part of the warm-up, as the loop below starts at 1: a warm-up
        // of 60 draws 60 untimed frames, and one of 0 still draws this one.
        frame();
        double firstFrame = FrameClock.SinceProcessStart();
        for (int i = 1; i < options.Warmup; i++) frame();
        var clock = new FrameClock();
        clock.Start();
        for (int i = 0; i < options.Frames; i++) frame();
        var (fps, main, process) = clock.Stop(options.Frames);
        return new RunResult(fps, main, process, firstFrame, draws, triangles);
    }

    /// <summary>Clears to the captured background and sets up its camera, depth test and the game's culling for the meshes drawn next.</summary>
    internal static void BeginScene(SceneCapture capture)
    {
        ClearBackground(Colors.ToRaylib(capture.Background));
        // Sends off what is batched under the old matrices before they are replaced. BeginDrawing
        // and BeginTextureMode set matrices of their own, so BeginScene has to come after them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(capture.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(capture.View));
        Rlgl.EnableDepthTest();
        // Back faces culled as the game culls them: its winding is GL's front.
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();
    }

    internal static void EndScene()
    {
        // Flushes while the scene's depth test and culling still hold, then sets both back for the
        // flat drawing that follows.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
    }

    /// <summary>
    /// Called once after the shader is loaded: light, camera position and fog stay the same for the
    /// whole capture, while "lit" is set between draws.
    /// </summary>
    internal static void SetUniforms(Shader shader, Lighting l)
    {
        SetShaderValue(shader, GetShaderLocation(shader, "lightDirection"), l.Direction, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "lightColor"), l.Color, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "ambientColor"), l.Ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "viewPosition"), l.ViewPosition, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "fogColor"), l.FogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "fogRange"), l.FogRange, ShaderUniformDataType.Vec2);
        SetShaderValue(shader, GetShaderLocation(shader, "uvRect"), new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
    }

    /// <summary>Indexed with 16 bits where it fits, else unindexed, as raylib needs.</summary>
    internal static RlMesh Upload(Tumble.Engine.Mesh mesh)
    {
        // 65,536 positions still fit, since the highest index is then 65,535. Beyond that each
        // index becomes a vertex: 70,000 positions with 300,000 indices go up as 300,000 vertices
        // and 100,000 triangles.
        bool indexed = mesh.Positions.Length <= ushort.MaxValue + 1;
        var rl = new RlMesh(indexed ? mesh.Positions.Length : mesh.Indices.Length, mesh.Indices.Length / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        // These are views of the buffers allocated above, so the Alloc calls must come first.
        var vertices = rl.VerticesAs<Vector3>();
        var normals = rl.NormalsAs<Vector3>();
        var uvs = rl.TexCoordsAs<Vector2>();
        for (int v = 0; v < rl.VertexCount; v++)
        {
            // Without indices, vertex v copies what its index points at, so a corner shared by
            // triangles is repeated.
            int source = indexed ? v : mesh.Indices[v];
            vertices[v] = mesh.Positions[source];
            normals[v] = mesh.Normals[source];
            uvs[v] = mesh.Uvs[source];
        }
        if (indexed)
        {
            rl.AllocIndices();
            var target = rl.IndicesAs<ushort>();
            for (int i = 0; i < mesh.Indices.Length; i++) target[i] = (ushort)mesh.Indices[i];
        }
        // Passed by reference because the upload writes the GPU buffer ids into the mesh, which
        // DrawMesh needs later; false asks for static buffers.
        UploadMesh(ref rl, false);
        return rl;
    }

    private static Texture2D Upload(Tumble.Engine.Texture texture)
    {
        Texture2D gpu;
        // Pinned so that the garbage collector cannot move the pixels while the image points at
        // them.
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // ImageMipmaps reallocates the pixel buffer, which only works on memory raylib
            // allocated itself, so it gets a copy; UnloadImage then frees that copy and leaves the
            // managed array alone.
            var withMipmaps = ImageCopy(image);
            ImageMipmaps(&withMipmaps);
            gpu = LoadTextureFromImage(withMipmaps);
            UnloadImage(withMipmaps);
        }
        // The game's filter, so that both sample alike.
        SetTextureFilter(gpu, TextureFilter.Bilinear);
        return gpu;
    }
}
