using System.Runtime.InteropServices;

namespace Tumble.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before raylib tries: when its window system cannot reach a
/// display, raylib crashes the process instead of failing.
/// </summary>
internal static unsafe class DisplayProbe
{
    // Asked once per process, on a worker, as early as the program knows it will open a window: the
    // round trips to the X server then overlap the program's own start instead of preceding the window.
    private static readonly Lazy<Task<(string? Problem, (int Width, int Height)? Screen)>> Early =
        new(() => Task.Run(() => (Check(out var screen), screen)));

    /// <summary>Starts the check in the background; <see cref="Problem"/> then waits for its answer.</summary>
    public static void Start() => _ = Early.Value;

    /// <summary>Why no window can be opened here, or null when one can.</summary>
    /// <param name="screen">The X screen's size in pixels when it could be read (Linux only).</param>
    public static string? Problem(out (int Width, int Height)? screen)
    {
        var (problem, size) = Early.Value.GetAwaiter().GetResult();
        screen = size;
        return problem;
    }

    private static string? Check(out (int Width, int Height)? screen)
    {
        screen = null;
        // raylib's Linux build talks to X11; elsewhere the system always has a desktop to open on.
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no DISPLAY is set";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "libX11 is not installed";
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var defaultScreen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
            var width = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayWidth");
            var height = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayHeight");
            nint display = open(null);
            if (display == 0) return $"the X display {name} cannot be reached";
            try
            {
                // Without GLX there is no OpenGL on this display, and raylib would crash making its context.
                int opcode, firstEvent, firstError;
                fixed (byte* glx = "GLX\0"u8)
                    if (query(display, glx, &opcode, &firstEvent, &firstError) == 0) return $"the X display {name} has no GLX (OpenGL) extension";
                int number = defaultScreen(display);
                screen = (width(display, number), height(display, number));
            }
            finally
            {
                close(display);
            }
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "no OpenGL library (libGL.so.1) is installed";
            NativeLibrary.Free(gl);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
