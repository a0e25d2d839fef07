using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumble.Engine.Raylib;

/// <summary>
/// Pictures kept from frame to frame, laid out as the window is (pixel for pixel, rows from the
/// bottom), and their pixels copied onto the same pixels of whatever is drawn to.
/// </summary>
internal sealed class Pictures : IDisposable
{
    // A texel straight through, colour untouched: a software renderer copies such quads on a fast path.
    private const string CopySource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    /// <summary>The shader to copy with.</summary>
    public Shader Copier { get; } = LoadShaderFromMemory(null, CopySource);

    /// <summary>The picture's pixels between these edges (from the bottom left) onto the same pixels of what is drawn to.</summary>
    public static void Copy(Texture2D picture, float left, float bottom, float right, float top, int height)
    {
        if (right <= left || top <= bottom) return;
        var r = new Rectangle(left, bottom, right - left, top - bottom);
        // Render textures are stored bottom-up, the window counts from the top.
        DrawTexturePro(picture, new Rectangle(r.X, r.Y, r.Width, -r.Height),
            new Rectangle(r.X, height - r.Y - r.Height, r.Width, r.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    public static void Copy(Texture2D picture, ScreenRect part, int height) =>
        Copy(picture, part.X, part.Y, part.X + part.Width, part.Y + part.Height, height);

    /// <summary>The picture's pixels in <paramref name="part"/> but outside <paramref name="hole"/> onto the same pixels of what is drawn to.</summary>
    public static void CopyAround(Texture2D picture, ScreenRect part, ScreenRect hole, int height)
    {
        float left = hole.X, bottom = hole.Y, right = hole.X + hole.Width, top = hole.Y + hole.Height;
        if (hole.Width <= 0 || hole.Height <= 0) (left, bottom, right, top) = (part.X, part.Y, part.X, part.Y);
        float pr = part.X + part.Width, pt = part.Y + part.Height;
        // The parts below, above, left and right of the hole.
        Copy(picture, part.X, part.Y, pr, MathF.Min(pt, bottom), height);
        Copy(picture, part.X, MathF.Max(part.Y, top), pr, pt, height);
        Copy(picture, part.X, MathF.Max(part.Y, bottom), MathF.Min(pr, left), MathF.Min(pt, top), height);
        Copy(picture, MathF.Max(part.X, right), MathF.Max(part.Y, bottom), pr, MathF.Min(pt, top), height);
    }

    /// <summary>A render texture with a colour picture only, for what needs no depth: a software renderer keeps every buffer in memory.</summary>
    public static unsafe RenderTexture2D LoadColourTarget(int width, int height)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        uint texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(framebuffer);
        return new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    /// <summary>Only these pixels (from the bottom left) of what is drawn to take what is drawn next, clears included.</summary>
    public static void Clip(ScreenRect part)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)part.X, (int)part.Y, (int)part.Width, (int)part.Height);
    }

    public static void Unclip()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    public void Dispose() => UnloadShader(Copier);
}
