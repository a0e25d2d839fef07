using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumble.Engine.Raylib;

/// <summary>
/// Anti-aliasing after the fact: the 3D pass draws into a picture, which then reaches the window
/// through a pass that blends across the edges it finds. On a software renderer this costs a small
/// part of what multisampling does, because every other pixel is shaded once.
/// </summary>
internal sealed class FxaaPass : IDisposable
{
    // Edges are found from the luminance of the four diagonal neighbours, read unfiltered (a software
    // renderer runs both sides of a branch, so every tap counts); only the blend taps are filtered.
    // The picture lines up with what is drawn to pixel for pixel, so each pixel finds its texel
    // from where it is, whatever the quad drawn.
    private const string FragmentSource = """
        #version 330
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

            vec2 uv = gl_FragCoord.xy * texel;
            vec2 dir = vec2((lsw + lse) - (lnw + lne), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
            vec3 inner = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            vec3 outer = 0.5 * inner + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lo = luma(outer);
            finalColor = vec4(lo < lmin || lo > lmax ? inner : outer, 1.0);
        }
        """;

    /// <summary>How many pixels away a change of the picture can change a pixel of the blend.</summary>
    public const int Reach = 5;

    private readonly Shader _shader;
    private readonly int _texel;
    private (int Width, int Height) _size;

    public FxaaPass(Log log)
    {
        _shader = LoadShaderFromMemory(null, FragmentSource);
        if (_shader.Id == Rlgl.GetShaderIdDefault()) log.Error("The anti-aliasing shader did not compile; edges stay hard");
        _texel = GetShaderLocation(_shader, "texel");
    }

    /// <summary>
    /// A part of the picture through the edge blend onto the same pixels of what is drawn to. The
    /// picture must be filtered bilinearly (the blend taps fall between texels) and clamped at its
    /// edges (they must not wrap round to the other side).
    /// </summary>
    /// <param name="part">In pixels from the bottom left.</param>
    public void Smooth(Texture2D picture, ScreenRect part)
    {
        if (part.Width <= 0 || part.Height <= 0) return;
        if (_size != (picture.Width, picture.Height))
        {
            _size = (picture.Width, picture.Height);
            SetShaderValue(_shader, _texel, new Vector2(1f / picture.Width, 1f / picture.Height), ShaderUniformDataType.Vec2);
        }
        BeginShaderMode(_shader);
        Pictures.Copy(picture, part, picture.Height);
        EndShaderMode();
    }

    public void Dispose() => UnloadShader(_shader);
}
