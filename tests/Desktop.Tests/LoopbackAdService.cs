/*
 * Runs a small HTTP server on a free loopback port for as long as the object lives. The
 * constructor starts listening and hands the requests to a background task, which takes them one
 * at a time: a POST is counted under its path and answered with an empty object, any other method
 * gets the fixed offer. Tests read the counts through Impressions while the task may be writing
 * them, so both sides lock the dictionary. Dispose stops the listener, which ends the task.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tumble.Desktop.Tests;

/// <summary>
/// The online service's house ad answers on 127.0.0.1, for a window run: every banner unit and video
/// placement has a die-design ad ready, and impressions are counted by path.
/// </summary>
public sealed class LoopbackAdService : IDisposable
{
    private const string Offer = """{"ready":true,"creative":{"kind":"design","design":16,"text":"Roll in red"}}""";
    private readonly HttpListener _listener = new();
    private readonly Task _serving;
    private readonly Dictionary<string, int> _impressions = new();

    public LoopbackAdService()
    {
        // HttpListener accepts only prefixes that end in a slash.
        Url = $"http://127.0.0.1:{FreePort()}/";
        _listener.Prefixes.Add(Url);
        _listener.Start();
        _serving = Task.Run(ServeAsync);
    }

    public string Url { get; }

    public int Impressions(string path)
    {
        // A path that was never posted to counts as 0.
        lock (_impressions) return _impressions.GetValueOrDefault(path);
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                // Stopping the listener makes the pending GetContextAsync throw; this is the
                // normal way out of the loop.
                return;
            }
            var path = context.Request.Url!.AbsolutePath;
            var body = "{}";
            if (context.Request.HttpMethod == "POST")
            {
                lock (_impressions) _impressions[path] = _impressions.GetValueOrDefault(path) + 1;
            }
            else body = Offer;
            var bytes = Encoding.UTF8.GetBytes(body);
            context.Response.ContentType = "application/json";
            // The length is that of the encoded bytes, not of the string's characters.
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; the probe is disposed on return, which
        // releases it for the listener.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        // Waits for the loop to finish, but at most five seconds, so a stuck request cannot hang
        // the test run.
        _serving.Wait(TimeSpan.FromSeconds(5));
    }
}
