using Microsoft.Extensions.Logging;
using Velmora.Protocol.Presence;
using Velmora.Server.Lobbies;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.Presence;

/// <summary>
/// Pushes how many players are online and how many are racing to every socket, on the backend's
/// clock. Each push reads the counts afresh; a client that connects in between is sent them once
/// at its registration.
/// </summary>
public sealed class OnlineCountsPusher(OnlineUsers online, LobbyDirectory directory, PresenceOptions options, TimeProvider clock, ILogger<OnlineCountsPusher> log)
    : IDisposable
{
    public const string Event = "syncOPC";

    private readonly Lock _gate = new();
    private ITimer? _timer;
    private bool _disposed;

    public async Task<OnlineCounts> CountsAsync() =>
        new() { Online = online.Count, Playing = await directory.CountPlayingAsync().ConfigureAwait(false) };

    /// <summary>Starts the pushes to <paramref name="ns"/>; a second call changes nothing.</summary>
    public void Start(SocketIoNamespace ns)
    {
        lock (_gate)
        {
            if (_timer is not null || _disposed)
            {
                return;
            }
            _timer = clock.CreateTimer(static s => _ = ((PushTarget)s!).Pusher.PushAsync(((PushTarget)s).Namespace), new PushTarget(this, ns), options.CountsPeriod, options.CountsPeriod);
        }
    }

    private async Task PushAsync(SocketIoNamespace ns)
    {
        if (ns.Sockets.Count == 0)
        {
            return;
        }
        try
        {
            ns.Emit(Event, await CountsAsync().ConfigureAwait(false));
        }
        catch (ObjectDisposedException)
        {
            // The backend is stopping and its database has gone first.
        }
        catch (Exception e)
        {
            log.LogWarning(e, "Online counts not pushed");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _timer?.Dispose();
            _timer = null;
        }
    }

    private sealed record PushTarget(OnlineCountsPusher Pusher, SocketIoNamespace Namespace);
}
