using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumble.Engine.Raylib;

/// <summary>
/// Routes raylib's own messages into the world's log: warnings and errors always, and while the window
/// opens, the lines that name the GL renderer and version.
/// </summary>
internal static unsafe class RaylibLog
{
    // raylib's log callback is process-wide, so the log it writes to is too.
    private static Log? _target;
    private static bool _opening;

    public static void Attach(Log log)
    {
        _target = log;
        SetTraceLogCallback(&OnMessage);
        SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>Lets the renderer lines through while the window is being opened.</summary>
    public static void BeginOpening()
    {
        _opening = true;
        SetTraceLogLevel(TraceLogLevel.Info);
    }

    public static void EndOpening()
    {
        _opening = false;
        SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>"Renderer: …" or "Version: …" from raylib's "    > Renderer: …" device lines.</summary>
    private static string? DeviceLine(string message)
    {
        var line = message.AsSpan().TrimStart();
        if (!line.StartsWith("> ")) return null;
        line = line[2..];
        return line.StartsWith("Renderer:") || line.StartsWith("Version:") ? line.ToString() : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var log = _target;
            if (log == null) return;
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            if (level >= (int)TraceLogLevel.Error) log.Error($"raylib: {message}");
            else if (level >= (int)TraceLogLevel.Warning) log.Info($"raylib warning: {message}");
            else if (_opening && DeviceLine(message) is { } device) log.Info($"GL {device}");
        }
        catch (Exception)
        {
            // An exception must not cross back into native code.
        }
    }
}
