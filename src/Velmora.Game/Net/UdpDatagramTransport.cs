using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Velmora.Engine;
using Velmora.Engine.Hosting;

namespace Velmora.Game.Net;

/// <summary>Live race datagrams over UDP.</summary>
public sealed class UdpDatagramTransport : IRaceDatagramTransport
{
    public IDatagramSocket Open(GameHost host, Action<Datagram> received) => new UdpDatagramSocket(host.MainThread, received, host.ReportException, host.Log.Write);
}

/// <summary>One UDP socket with a receive worker that hands each datagram to the main thread.</summary>
internal sealed class UdpDatagramSocket : IDatagramSocket
{
    private readonly UdpClient _udp = new(new IPEndPoint(IPAddress.Any, 0));
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, IPAddress> _addresses = new(StringComparer.OrdinalIgnoreCase);
    private readonly MainThreadQueue _main;
    private readonly Action<Datagram> _received;
    private readonly Action<string, Exception> _report;
    private readonly Action<string> _log;

    public UdpDatagramSocket(MainThreadQueue main, Action<Datagram> received, Action<string, Exception> report, Action<string> log)
    {
        _main = main;
        _received = received;
        _report = report;
        _log = log;
        _ = Task.Run(Receive);
    }

    /// <summary>The port the socket is bound to.</summary>
    public int LocalPort => ((IPEndPoint)_udp.Client.LocalEndPoint!).Port;

    public void Send(string host, int port, byte[] datagram)
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }
        if (IPAddress.TryParse(host, out var address) || _addresses.TryGetValue(host, out address))
        {
            SendTo(new IPEndPoint(address, port), datagram);
            return;
        }
        // A name is looked up off the main thread once, then sent to straight away.
        _ = ResolveAndSend(host, port, datagram);
    }

    private async Task ResolveAndSend(string host, int port, byte[] datagram)
    {
        try
        {
            var found = (await Dns.GetHostAddressesAsync(host, _stop.Token).ConfigureAwait(false))
                .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            if (found is not null)
            {
                _addresses[host] = found;
                SendTo(new IPEndPoint(found, port), datagram);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // A name that cannot be found loses its datagram, as a lost packet would.
        }
    }

    private void SendTo(IPEndPoint to, byte[] datagram)
    {
        try
        {
            _udp.Send(datagram, datagram.Length, to);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A full buffer or a closed socket drops it; the race sends the next one soon.
        }
    }

    private async Task Receive()
    {
        while (!_stop.IsCancellationRequested)
        {
            UdpReceiveResult result;
            try
            {
                result = await _udp.ReceiveAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                // Closed by its owner, who says so in the log as it closes it.
                return;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionRefused)
            {
                // Some systems report an earlier send's "port unreachable" here; the socket is still good.
                continue;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever else fails here would fail again at once: stop rather than spin.
                _log("ReceiveData Error: " + e.Message);
                return;
            }
            var datagram = new Datagram(result.RemoteEndPoint.Address.ToString(), result.RemoteEndPoint.Port, result.Buffer);
            try
            {
                _main.Post(() => Deliver(datagram));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log("Enqueue Error: " + e.Message);
            }
        }
    }

    private void Deliver(Datagram datagram)
    {
        try
        {
            _received(datagram);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _report("race datagram", e);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _udp.Dispose();
        _stop.Dispose();
    }
}
