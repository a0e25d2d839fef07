using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumble.MemoryBench;

/// <summary>The yardstick: a bare Raylib-cs program that opens the game's window with its flags and clears it every frame.</summary>
internal static class BareWindow
{
    public static void Run(int frames)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        InitWindow(540, 960, "bare");
        for (int i = 0; i < frames; i++)
        {
            BeginDrawing();
            ClearBackground(Color.SkyBlue);
            EndDrawing();
        }
        CloseWindow();
    }
}
