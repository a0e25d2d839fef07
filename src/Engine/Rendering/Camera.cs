using System.Numerics;

namespace Tumble.Engine;

/// <summary>
/// A camera looking along its object's +Z with +Y up and +X to the right of the screen.
/// Camera space: x right, y up, z forward (distance in front). Screen: pixels, origin bottom left.
/// The backend draws with exactly <see cref="ViewMatrix"/> and <see cref="ProjectionMatrix"/>.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 30f;
    /// <summary>
    /// Horizontal field of view in degrees that a perspective view keeps at least (0: none): in a window
    /// too narrow for it the vertical field of view widens, so the sides are not cut.
    /// </summary>
    public float MinHorizontalFieldOfView { get; set; }
    /// <summary>
    /// Moves the picture on the screen without turning the camera, in halves of the window (x right,
    /// y up): (0.5, 0) puts what was at the centre a quarter of the window to the right.
    /// </summary>
    public Vector2 LensShift { get; set; }
    /// <summary>Half the view height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color Background { get; set; } = Color.FromHex(0x9FD3E8);
    /// <summary>Cameras draw in increasing depth; the lowest is the main camera.</summary>
    public int Depth { get; set; }

    private float Aspect => World.Screen.Height == 0 ? 1f : (float)World.Screen.Width / World.Screen.Height;

    /// <summary>World to camera space (row vectors).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space (row vectors, w = z for perspective, depth −1 at near, +1 at far).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClip, f = FarClip;
            float zScale = (f + n) / (f - n), zOffset = -2f * f * n / (f - n);
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    LensShift.X, LensShift.Y, -(f + n) / (f - n), 1);
            }
            float y = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            if (MinHorizontalFieldOfView > 0) y = MathF.Min(y, Aspect / MathF.Tan(MinHorizontalFieldOfView * MathF.PI / 360f));
            float x = y / Aspect;
            return new Matrix4x4(
                x, 0, 0, 0,
                0, y, 0, 0,
                LensShift.X, LensShift.Y, zScale, 1,
                0, 0, zOffset, 0);
        }
    }

    /// <summary>Pixels from the bottom left; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var cam = Vector3.Transform(position, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1f), ProjectionMatrix);
        float w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-6f) w = 1e-6f;
        return new Vector3((clip.X / w + 1f) * 0.5f * World.Screen.Width, (clip.Y / w + 1f) * 0.5f * World.Screen.Height, cam.Z);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float nx = screen.X / World.Screen.Width * 2f - 1f - LensShift.X, ny = screen.Y / World.Screen.Height * 2f - 1f - LensShift.Y;
        var p = ProjectionMatrix;
        Vector3 cam = Orthographic
            ? new Vector3(nx / p.M11, ny / p.M22, screen.Z)
            : new Vector3(nx * screen.Z / p.M11, ny * screen.Z / p.M22, screen.Z);
        Matrix4x4.Invert(ViewMatrix, out var inv);
        return Vector3.Transform(cam, inv);
    }
}
