using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumble.Engine.Raylib;

/// <summary>
/// Anti-aliasing after the fact: the 3D pass draws into an offscreen picture, which then reaches the
/// window through one full-screen pass that blends across the edges it finds. On a software renderer
/// this costs a small part of what multisampling does, because every other pixel is shaded once.
/// </summary>
internal sealed class FxaaPass : IDisposable
{
    // Edges are found from the luminance of the four diagonal neighbours, read unfiltered (a software
    // renderer runs both sides of a branch, so every tap counts); only the blend taps are filtered.
    // The offscreen picture lines up with the window pixel for pixel.
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        float lumaAt(ivec2 p, ivec2 last) { return luma(texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb); }

        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec3 centre = texelFetch(texture0, p, 0).rgb;
            float lc = luma(centre);
            float lnw = lumaAt(p + ivec2(-1, 1), last);
            float lne = lumaAt(p + ivec2(1, 1), last);
            float lsw = lumaAt(p + ivec2(-1, -1), last);
            float lse = lumaAt(p + ivec2(1, -1), last);
            float lmin = min(lc, min(min(lnw, lne), min(lsw, lse)));
            float lmax = max(lc, max(max(lnw, lne), max(lsw, lse)));
            if (lmax - lmin < max(0.04, lmax * 0.125)) { finalColor = vec4(centre, 1.0); return; }

            vec2 uv = fragTexCoord;
            vec2 dir = vec2((lsw + lse) - (lnw + lne), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
            vec3 inner = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            vec3 outer = 0.5 * inner + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lo = luma(outer);
            finalColor = vec4(lo < lmin || lo > lmax ? inner : outer, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _texel;
    private RenderTexture2D _target;

    public FxaaPass(Log log)
    {
        _shader = LoadShaderFromMemory(null, FragmentSource);
        if (_shader.Id == Rlgl.GetShaderIdDefault()) log.Error("The anti-aliasing shader did not compile; edges stay hard");
        _texel = GetShaderLocation(_shader, "texel");
    }

    /// <summary>Sends what is drawn next into the offscreen picture, sized to the window.</summary>
    public void Begin(int width, int height)
    {
        if (_target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) UnloadRenderTexture(_target);
            _target = LoadRenderTexture(width, height);
            // The blend taps fall between texels, and at the window's edges must not wrap round to the other side.
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            SetShaderValue(_shader, _texel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        }
        BeginTextureMode(_target);
    }

    /// <summary>
    /// Back to the window, and the part of the offscreen picture that the scene covers onto it
    /// through the edge blend; the rest of the window holds only the background, so it is cleared to
    /// that instead of blended.
    /// </summary>
    /// <param name="scene">The scene's part of the screen, in pixels from the bottom left.</param>
    public void End(ScreenRect scene, Tumble.Engine.Color background)
    {
        EndTextureMode();
        ClearBackground(Colors.ToRaylib(background));
        if (scene.Width <= 0 || scene.Height <= 0) return;
        var texture = _target.Texture;
        BeginShaderMode(_shader);
        // Render textures are stored bottom-up, the window counts from the top.
        var source = new Rectangle(scene.X, scene.Y, scene.Width, -scene.Height);
        var window = new Rectangle(scene.X, texture.Height - scene.Y - scene.Height, scene.Width, scene.Height);
        DrawTexturePro(texture, source, window, Vector2.Zero, 0, Raylib_cs.Color.White);
        EndShaderMode();
    }

    public void Dispose()
    {
        if (_target.Id != 0) UnloadRenderTexture(_target);
        UnloadShader(_shader);
    }
}
