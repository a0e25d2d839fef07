using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Tumble.Server.Http;

/// <summary>
/// Reverse proxies named in TrustedProxies: behind one, every client has the proxy's address, so the limits per
/// address (sign-ins, sign-ups, impressions, streams) would hold the whole community to one client's share. For
/// their requests the client is the address the proxy put last in X-Forwarded-For; anyone else's header is ignored.
/// </summary>
public static class TrustedProxies
{
    public static IReadOnlySet<IPAddress> Parse(IEnumerable<string> addresses) =>
        addresses.Select(text => IPAddress.TryParse(text.Trim(), out var address)
                ? AddressCounter.Of(address)
                : throw new ArgumentException($"TrustedProxies: {text} is not an IP address"))
            .ToHashSet();

    public static void UseTrustedProxies(this WebApplication app, IReadOnlySet<IPAddress> proxies)
    {
        if (proxies.Count == 0) return;
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        // Loopback is trusted by default; only the configured proxies are.
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (var proxy in proxies)
        {
            options.KnownProxies.Add(proxy);
            if (proxy.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) options.KnownProxies.Add(proxy.MapToIPv6());
        }
        app.UseForwardedHeaders(options);
    }
}
