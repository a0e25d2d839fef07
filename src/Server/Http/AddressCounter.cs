using System.Net;

namespace Tumble.Server.Http;

/// <summary>How many of something (connections, live streams) each remote address holds, with a limit per address.</summary>
public sealed class AddressCounter(int limit)
{
    private readonly Dictionary<IPAddress, int> held = [];
    private int total, peak, refused;

    /// <summary>Counts one more for <paramref name="address"/> unless it holds the limit already.</summary>
    public bool TryEnter(IPAddress address)
    {
        lock (held)
        {
            int count = held.GetValueOrDefault(address);
            if (count >= limit)
            {
                refused++;
                return false;
            }
            held[address] = count + 1;
            peak = Math.Max(peak, ++total);
            return true;
        }
    }

    public void Leave(IPAddress address)
    {
        lock (held)
        {
            int count = held.GetValueOrDefault(address) - 1;
            if (count <= 0) held.Remove(address);
            else held[address] = count;
            total--;
        }
    }

    /// <summary>How many are held now, the most held at once and how many were refused since the last call.</summary>
    public (int Now, int Peak, int Refused) TakeCounts()
    {
        lock (held)
        {
            var seen = (total, peak, refused);
            peak = total;
            refused = 0;
            return seen;
        }
    }

    /// <summary>The address a peer is counted under: an IPv4 address seen through IPv6 counts as itself.</summary>
    public static IPAddress Of(IPAddress? address) =>
        address is null ? IPAddress.None : address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}

/// <summary>The live streams each address holds open.</summary>
public sealed record StreamLimit(AddressCounter Streams);
