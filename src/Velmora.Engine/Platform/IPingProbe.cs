using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Velmora.Engine.Platform;

/// <summary>An ICMP echo to a host: how long the network takes to answer, for the connection-quality bars.</summary>
public interface IPingProbe
{
    /// <summary>The round trip in milliseconds, or −1 when no answer came within <paramref name="timeout"/>.</summary>
    Task<long> PingAsync(string host, TimeSpan timeout);
}

/// <summary>The system's echo. Where raw sockets need privileges, the runtime falls back to the system's ping tool by itself.</summary>
public sealed class IcmpPingProbe : IPingProbe
{
    public async Task<long> PingAsync(string host, TimeSpan timeout)
    {
        try
        {
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(host, timeout).ConfigureAwait(false);
            return reply.Status == IPStatus.Success ? reply.RoundtripTime : -1;
        }
        catch (Exception e) when (e is PingException or SocketException or InvalidOperationException or ArgumentException or PlatformNotSupportedException)
        {
            return -1;
        }
    }
}
