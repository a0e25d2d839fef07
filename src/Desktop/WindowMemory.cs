using System.Text.Json;
using Tumble.Engine;
using Tumble.Engine.Raylib;

namespace Tumble.Desktop;

/// <summary>The window's last position and size, kept in the data folder between runs.</summary>
public sealed class WindowMemory(string path, Log log)
{
    public const string FileName = "window.json";

    internal sealed record Saved(int X, int Y, int Width, int Height);

    /// <summary>The placement saved last, or null when there is none or it cannot be read.</summary>
    public WindowPlacement? Load()
    {
        if (!File.Exists(path)) return null;
        try
        {
            var saved = JsonSerializer.Deserialize(File.ReadAllText(path), DesktopJson.Default.Saved);
            if (saved is null || saved.Width <= 0 || saved.Height <= 0) return null;
            return new WindowPlacement(saved.X, saved.Y, saved.Width, saved.Height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Info($"Window placement {path} ignored: {e.Message}");
            return null;
        }
    }

    public void Save(WindowPlacement? placement)
    {
        if (placement is not { } p) return;
        try
        {
            File.WriteAllText(path, JsonSerializer.Serialize(new Saved(p.X, p.Y, p.Width, p.Height), DesktopJson.Default.Saved));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"Window placement {path} not saved: {e.Message}");
        }
    }
}
