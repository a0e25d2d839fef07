/*
 * Attaches DesktopServices to a bare World and tells from its log whether the online service came
 * up. Attach builds the world, the log and the services; one test then calls StartOnline and waits
 * for the start line, the other disposes the services without that call.
 */
using Tumble.Engine;

namespace Tumble.Desktop.Tests;

/// <summary>The online service inside the game starts after the window's first frame, and not at all when there is none.</summary>
public sealed class DesktopServicesTests
{
    private const string Started = "Online: the service inside the game is on";

    private static (World World, MemoryLogSink Log, DesktopServices Services) Attach(TempFolder temp)
    {
        var world = new World();
        var log = new MemoryLogSink();
        // Added before DesktopServices.Attach, so lines logged while attaching are caught as well.
        world.Log.AddSink(log);
        var services = DesktopServices.Attach(world, new Settings { DataDir = temp.Path }, new Options(), temp.Path);
        return (world, log, services);
    }

    [Fact]
    public void TheServiceStartsWhenToldTo()
    {
        using var temp = new TempFolder();
        var (_, log, services) = Attach(temp);
        using (services)
        {
            services.StartOnline();
            // The start line may come after StartOnline has returned, so the log is polled every
            // 50 ms. After 60 seconds the loop just ends and the assertion below reports the
            // failure.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!log.Lines.Any(l => l.StartsWith(Started, StringComparison.Ordinal)) && DateTime.UtcNow < deadline) Thread.Sleep(50);
            Assert.Contains(log.Lines, l => l.StartsWith(Started, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void ClosedBeforeTheFirstFrameTheServiceNeverStarts()
    {
        using var temp = new TempFolder();
        var (_, log, services) = Attach(temp);
        services.Dispose();
        Assert.False(File.Exists(temp.File("online.db")), "the service made its database");
        Assert.DoesNotContain(log.Lines, l => l.StartsWith(Started, StringComparison.Ordinal));
    }
}
