using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumble.Engine.Raylib;

/// <summary>
/// The one shader of the 3D pass: a directional light with wrapped Lambert diffuse, a soft Blinn
/// highlight and a gentle rim, ambient darkened near the floor, distance fog, and lighting done on
/// linear colour. Unlit surfaces keep their flat colour × texture. A software renderer runs every
/// pow() as exp2(log2()) per channel, so the shader has none: colours go linear with a gamma of 2
/// (a square, and a square root back) and the highlight and rim powers are multiplied out.
/// </summary>
internal sealed class LitShader : IDisposable
{
    internal const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvRect;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = uvRect.xy + vertexTexCoord * uvRect.zw;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return c * c; }
        vec3 toDisplay(vec3 c) { return sqrt(c); }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (base.a < 0.004) discard;
            vec3 albedo = toLinear(base.rgb);
            vec3 toEye = viewPosition - fragPosition;
            vec3 color = albedo;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(toEye);
                vec3 l = normalize(-lightDirection);
                float nl = dot(n, l);
                float diffuse = max((nl + 0.3) / 1.3, 0.0);
                float h = max(dot(n, normalize(l + v)), 0.0);
                float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4, h16 = h8 * h8;
                float highlight = h16 * h16 * h16 * 0.22 * smoothstep(0.0, 0.2, nl); // h to the 48th
                float edge = 1.0 - max(dot(n, v), 0.0);
                float rim = edge * edge * edge * 0.18;
                // Faces low down and facing down get less ambient: a cheap stand-in for occlusion.
                float occlusion = mix(0.7, 1.0, smoothstep(-0.5, 0.35, fragPosition.y)) * (0.88 + 0.12 * n.y);
                vec3 ambient = ambientColor * occlusion;
                color = albedo * (ambient + lightColor * diffuse) + lightColor * highlight + (ambient + lightColor * 0.5) * rim * albedo;
            }
            float fog = smoothstep(fogRange.x, fogRange.y, length(toEye)) * 0.55;
            finalColor = vec4(toDisplay(mix(color, fogColor, fog)), base.a);
        }
        """;

    private readonly int _lit, _lightDirection, _lightColor, _ambientColor, _viewPosition, _fogColor, _fogRange, _uvRect;
    private int _litNow = -1;

    public LitShader(Log log)
    {
        Shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        if (Shader.Id == Rlgl.GetShaderIdDefault())
            log.Error("The lit shader did not compile; drawing with raylib's default shader");
        _lit = GetShaderLocation(Shader, "lit");
        _lightDirection = GetShaderLocation(Shader, "lightDirection");
        _lightColor = GetShaderLocation(Shader, "lightColor");
        _ambientColor = GetShaderLocation(Shader, "ambientColor");
        _viewPosition = GetShaderLocation(Shader, "viewPosition");
        _fogColor = GetShaderLocation(Shader, "fogColor");
        _fogRange = GetShaderLocation(Shader, "fogRange");
        _uvRect = GetShaderLocation(Shader, "uvRect");
        SetUvRect(new Vector4(0, 0, 1, 1));
    }

    public Shader Shader { get; }

    /// <summary>Per-frame values. Colours are linear; fog runs from fogRange.X to fogRange.Y units away.</summary>
    public void SetScene(Vector3 lightDirection, Vector3 lightColor, Vector3 ambientColor, Vector3 viewPosition, Vector3 fogColor, Vector2 fogRange)
    {
        SetShaderValue(Shader, _lightDirection, lightDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambientColor, ambientColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _viewPosition, viewPosition, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    public void SetLit(bool lit)
    {
        int value = lit ? 1 : 0;
        if (value == _litNow) return;
        _litNow = value;
        SetShaderValue(Shader, _lit, value, ShaderUniformDataType.Int);
    }

    /// <summary>The part of the texture the 0–1 texture coordinates span: offset in XY, size in ZW.</summary>
    public void SetUvRect(Vector4 rect) => SetShaderValue(Shader, _uvRect, rect, ShaderUniformDataType.Vec4);

    public void Dispose() => UnloadShader(Shader);
}
