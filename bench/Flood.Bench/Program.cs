using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

// A flood of idle connections against the service as its own process on 127.0.0.1: its memory (RSS) idle, during
// the flood and after it, and whether a client on another address is still answered meanwhile. The flood comes
// from --addresses loopback addresses (127.0.0.2 on); every loop is bounded in count and time.
//   dotnet run -c Release --project bench/Flood.Bench -- [--connections 19000] [--addresses 60] [--db postgres:...]
var settings = new Dictionary<string, string> { ["--connections"] = "19000", ["--addresses"] = "60", ["--db"] = "" };
for (int i = 0; i + 1 < args.Length; i += 2) settings[args[i]] = args[i + 1];
int connections = int.Parse(settings["--connections"], CultureInfo.InvariantCulture);
int addresses = Math.Clamp(int.Parse(settings["--addresses"], CultureInfo.InvariantCulture), 1, 250);

string dataDir = Directory.CreateTempSubdirectory("tumble-flood-").FullName;
int port = FreePort();
var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Tumble.Server.dll"), "--data-dir", dataDir,
             "--urls", $"http://127.0.0.1:{port}", "--Logging:LogLevel:Default", "Error" })
    start.ArgumentList.Add(argument);
if (settings["--db"].Length > 0) { start.ArgumentList.Add("--db"); start.ArgumentList.Add(settings["--db"]); }
start.Environment["DOTNET_gcServer"] = "1";
using var service = Process.Start(start)!;
try
{
    await service.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
    var target = new IPEndPoint(IPAddress.Loopback, port);
    using var bystander = ClientFrom(IPAddress.Parse("127.0.1.250"));
    string node = $"http://127.0.0.1:{port}/db/score.json";
    for (int i = 0; i < 100; i++) await bystander.GetStringAsync(node);
    await Task.Delay(TimeSpan.FromSeconds(2));
    Console.WriteLine($"idle: {Rss()} MiB, another address answered in {await ProbeAsync()}");

    var held = new List<Socket>();
    var flooding = Stopwatch.StartNew();
    for (int i = 0; i < connections && flooding.Elapsed < TimeSpan.FromSeconds(60); i++)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Parse($"127.0.0.{2 + i % addresses}"), 0));
        try
        {
            await socket.ConnectAsync(target);
            held.Add(socket);
        }
        catch (SocketException)
        {
            socket.Dispose();
        }
    }
    Console.WriteLine($"flood: {held.Count} connections from {addresses} addresses in {flooding.ElapsedMilliseconds} ms");
    for (int second = 1; second <= 7; second += 3)
    {
        await Task.Delay(TimeSpan.FromSeconds(second == 1 ? 1 : 3));
        Console.WriteLine($"during, +{second} s: {Rss()} MiB, {held.Count(s => !s.Poll(0, SelectMode.SelectRead))} still held open, " +
                          $"another address answered in {await ProbeAsync()}");
    }
    foreach (var socket in held) socket.Dispose();
    for (int second = 5; second <= 20; second += 5)
    {
        await Task.Delay(TimeSpan.FromSeconds(5));
        Console.WriteLine($"after, +{second} s: {Rss()} MiB");
    }

    async Task<string> ProbeAsync()
    {
        var watch = Stopwatch.StartNew();
        try
        {
            await bystander.GetStringAsync(node);
            return $"{watch.ElapsedMilliseconds} ms";
        }
        catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
        {
            return $"never ({error.GetType().Name} after {watch.ElapsedMilliseconds} ms)";
        }
    }
}
finally
{
    service.Kill();
    await service.WaitForExitAsync();
    Directory.Delete(dataDir, recursive: true);
}

long Rss()
{
    foreach (var line in File.ReadLines($"/proc/{service.Id}/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    return -1;
}

static int FreePort()
{
    using var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    return ((IPEndPoint)listener.LocalEndpoint).Port;
}

static HttpClient ClientFrom(IPAddress from) =>
    new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        },
    }) { Timeout = TimeSpan.FromSeconds(5) };
