using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Velmora.Protocol.Race;

namespace Velmora.Server.Udp;

/// <summary>
/// The UDP relay of one game server: one socket, one receive thread. A racer's datagram is walked
/// whole before anything of it is used, and only the messages for the sender's own slot go on:
/// positions to every bound racer of its lobby (the sender too, whose horse they drive), whips and
/// jumps to the others. Relaying reads an immutable snapshot of the routes and reuses its buffers,
/// so it takes no lock and allocates nothing; admissions and hellos build a new snapshot.
/// </summary>
public sealed class RaceRelay : IRaceRelay
{
    /// <summary>
    /// The longest datagram a racer has a reason to send: its position, a whip, a jump and a hello
    /// fit several times over. Anything longer is dropped unread.
    /// </summary>
    public const int MaxDatagramLength = 64;

    // Larger than any datagram accepted, so that an oversized one is seen whole as too long rather
    // than cut to a length that might pass.
    private const int ReceiveBufferLength = 2048;

    private readonly Socket _socket;
    private readonly TimeProvider _clock;
    private readonly ILogger? _log;
    private readonly RelayDrops _drops;
    private readonly Lock _gate = new();
    private readonly Dictionary<long, RelayMember> _members = [];
    private readonly Thread _worker;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly byte[] _toOthers = new byte[MaxDatagramLength];
    private readonly byte[] _toSender = new byte[MaxDatagramLength];
    private RelayRoutes _routes = RelayRoutes.Empty;
    private volatile bool _disposed;

    /// <summary>Binds <paramref name="listen"/> and starts receiving.</summary>
    public RaceRelay(IPEndPoint listen, TimeProvider clock, ILogger? log = null)
    {
        _clock = clock;
        _log = log;
        _drops = new RelayDrops(clock, log);
        _socket = new Socket(listen.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            if (OperatingSystem.IsWindows())
            {
                // Windows reports an earlier send's "port unreachable" as a reset on the next receive
                // of an unconnected socket; a racer that closed its socket is no fault of the relay.
                const int SioUdpConnReset = -1744830452;
                _socket.IOControl(SioUdpConnReset, [0, 0, 0, 0], null);
            }
            // Bursts come sixteen at a time (a lobby's positions); room for a few keeps them whole.
            _socket.ReceiveBufferSize = 1 << 20;
            _socket.SendBufferSize = 1 << 20;
            _socket.Bind(listen);
        }
        catch
        {
            _socket.Dispose();
            throw;
        }
        LocalEndPoint = (IPEndPoint)_socket.LocalEndPoint!;
        _worker = new Thread(Receive) { IsBackground = true, Name = "Race relay " + LocalEndPoint };
        _worker.Start();
    }

    public IPEndPoint LocalEndPoint { get; }

    public event Action<long>? Bound;

    public IRelayObserver? Observer { get; set; }

    /// <summary>Sees the time each forwarded datagram took; null for none (then the clock is not read for it).</summary>
    public IRelayTimings? Timings { get; set; }

    /// <summary>Everything dropped for <paramref name="reason"/> since the relay started.</summary>
    public long Dropped(RelayDropReason reason) => _drops.Total(reason);

    public void Admit(long userId, IPAddress from, string lobbyId, int slot)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(lobbyId);
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(slot, byte.MaxValue);
        var address = Normalized(from);
        lock (_gate)
        {
            if (_members.TryGetValue(userId, out var member))
            {
                if (!member.Address.Equals(address))
                {
                    // A socket from elsewhere: the old binding speaks for someone who is no longer there.
                    member.Endpoint = null;
                }
                member.Address = address;
                member.LobbyId = lobbyId;
                member.Slot = (byte)slot;
            }
            else
            {
                _members[userId] = new RelayMember(userId, address, lobbyId, (byte)slot);
            }
            Publish();
        }
    }

    public void Remove(long userId)
    {
        lock (_gate)
        {
            if (_members.Remove(userId))
            {
                Publish();
            }
        }
    }

    public void CloseLobby(string lobbyId)
    {
        lock (_gate)
        {
            var leaving = _members.Values.Where(m => m.LobbyId == lobbyId).Select(m => m.UserId).ToList();
            foreach (var userId in leaving)
            {
                _members.Remove(userId);
            }
            if (leaving.Count > 0)
            {
                Publish();
            }
        }
    }

    public void Publish(string lobbyId, ReadOnlySpan<byte> datagram)
    {
        if (_disposed || datagram.IsEmpty || !Volatile.Read(ref _routes).Lobbies.TryGetValue(lobbyId, out var endpoints))
        {
            return;
        }
        foreach (var endpoint in endpoints)
        {
            Send(datagram, endpoint);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            await _stopped.Task.ConfigureAwait(false);
            return;
        }
        _disposed = true;
        // Closing the socket ends the receive that the worker waits in.
        _socket.Dispose();
        await _stopped.Task.ConfigureAwait(false);
    }

    private static IPAddress Normalized(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>Under the lock: the routes as the members now stand.</summary>
    private void Publish() => Volatile.Write(ref _routes, RelayRoutes.Of(_members.Values));

    private void Receive()
    {
        try
        {
            var buffer = new byte[ReceiveBufferLength];
            var from = new SocketAddress(_socket.AddressFamily);
            while (!_disposed)
            {
                int length;
                try
                {
                    length = _socket.ReceiveFrom(buffer, SocketFlags.None, from);
                }
                catch (ObjectDisposedException)
                {
                    break;
                }
                catch (SocketException e)
                {
                    if (_disposed)
                    {
                        break;
                    }
                    // A refused or reset earlier send (a racer gone), a datagram too long for the
                    // buffer, or anything else the system says about one datagram: the next one is
                    // not affected.
                    _drops.Count(e.SocketErrorCode == SocketError.MessageSize ? RelayDropReason.Oversized : RelayDropReason.SocketError);
                    _drops.LogIfDue();
                    continue;
                }
                var receivedAt = Timings is null ? 0 : _clock.GetTimestamp();
                try
                {
                    Handle(buffer.AsSpan(0, length), from, receivedAt);
                }
                catch (Exception e) when (!_disposed)
                {
                    // Nothing a datagram holds gets here; a fault of the relay itself must still not
                    // stop every race on this server.
                    _log?.LogError(e, "The race relay failed over a datagram");
                }
                _drops.LogIfDue();
            }
        }
        finally
        {
            _stopped.TrySetResult();
        }
    }

    private void Handle(ReadOnlySpan<byte> datagram, SocketAddress from, long receivedAt)
    {
        if (datagram.Length > MaxDatagramLength)
        {
            _drops.Count(RelayDropReason.Oversized);
            return;
        }
        if (!IsWhole(datagram))
        {
            _drops.Count(RelayDropReason.Malformed);
            return;
        }
        var routes = Volatile.Read(ref _routes);
        routes.ByEndpoint.TryGetValue(from, out var racer);
        var toOthers = 0;
        var toSender = 0;
        var unbound = false;
        for (var at = 0; at < datagram.Length;)
        {
            var type = datagram[at];
            var message = datagram.Slice(at, RaceDatagram.MessageLength(type, helloAllowed: true));
            at += message.Length;
            if (type == (byte)RaceMessageType.Hello)
            {
                Hello(BinaryPrimitives.ReadInt32LittleEndian(message[1..]), from, racer);
                continue;
            }
            if (racer is null)
            {
                unbound = true;
                continue;
            }
            if (message[1] != racer.Slot)
            {
                _drops.Count(RelayDropReason.ForeignSlot);
                continue;
            }
            message.CopyTo(_toOthers.AsSpan(toOthers));
            toOthers += message.Length;
            if (type == (byte)RaceMessageType.Position)
            {
                message.CopyTo(_toSender.AsSpan(toSender));
                toSender += message.Length;
            }
        }
        if (unbound)
        {
            _drops.Count(RelayDropReason.Unbound);
        }
        if (racer is null || toOthers == 0)
        {
            return;
        }
        var sends = Forward(racer, toOthers, toSender);
        if (Timings is { } timings)
        {
            timings.OnForwarded(receivedAt, _clock.GetTimestamp(), sends);
        }
        if (toSender > 0 && Observer is { } observer)
        {
            Observe(observer, racer.LobbyId, _toSender.AsSpan(0, toSender));
        }
    }

    /// <summary>Every message of a known type and whole: a datagram with anything else is not trusted in part.</summary>
    private static bool IsWhole(ReadOnlySpan<byte> datagram)
    {
        if (datagram.IsEmpty)
        {
            return false;
        }
        for (var at = 0; at < datagram.Length;)
        {
            var length = RaceDatagram.MessageLength(datagram[at], helloAllowed: true);
            if (length == 0 || length > datagram.Length - at)
            {
                return false;
            }
            at += length;
        }
        return true;
    }

    private int Forward(RoutedRacer racer, int toOthers, int toSender)
    {
        var sends = 0;
        foreach (var endpoint in racer.Lobby)
        {
            if (ReferenceEquals(endpoint, racer.Endpoint))
            {
                if (toSender > 0)
                {
                    Send(_toSender.AsSpan(0, toSender), endpoint);
                    sends++;
                }
                continue;
            }
            Send(_toOthers.AsSpan(0, toOthers), endpoint);
            sends++;
        }
        return sends;
    }

    private void Send(ReadOnlySpan<byte> datagram, SocketAddress to)
    {
        try
        {
            _socket.SendTo(datagram, SocketFlags.None, to);
        }
        catch (SocketException)
        {
            // A full send buffer or an unreachable racer costs that racer this datagram, as a lost one
            // would; the next is sent afresh.
            _drops.Count(RelayDropReason.SocketError);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void Hello(int userId, SocketAddress from, RoutedRacer? boundHere)
    {
        if (boundHere?.UserId != userId)
        {
            if (!Bind(userId, from))
            {
                return;
            }
        }
        // Every accepted hello is answered: the answer to the first may have been lost, and the
        // client says hello until one arrives.
        try
        {
            Bound?.Invoke(userId);
        }
        catch (Exception e)
        {
            _log?.LogError(e, "A handler of a bound race endpoint failed");
        }
    }

    /// <summary>Binds <paramref name="from"/> for the user when the user was admitted from that IP address.</summary>
    private bool Bind(long userId, SocketAddress from)
    {
        lock (_gate)
        {
            if (!_members.TryGetValue(userId, out var member))
            {
                _drops.Count(RelayDropReason.NotAdmitted);
                return false;
            }
            var sender = (IPEndPoint)new IPEndPoint(IPAddress.Any, 0).Create(from);
            if (!Normalized(sender.Address).Equals(member.Address))
            {
                _drops.Count(RelayDropReason.ForeignAddress);
                return false;
            }
            var endpoint = new SocketAddress(from.Family, from.Size);
            from.Buffer.Span[..from.Size].CopyTo(endpoint.Buffer.Span);
            // One endpoint speaks for one racer: the latest hello from it decides which.
            foreach (var other in _members.Values)
            {
                if (other.Endpoint is { } held && held.Equals(endpoint))
                {
                    other.Endpoint = null;
                }
            }
            member.Endpoint = endpoint;
            Publish();
            return true;
        }
    }

    private static void Observe(IRelayObserver observer, string lobbyId, ReadOnlySpan<byte> positions)
    {
        foreach (var position in RaceDatagram.ReadFromServer(positions))
        {
            observer.OnPosition(lobbyId, position.Slot, position.X, position.Z, position.Tick, position.Speed);
        }
    }
}
