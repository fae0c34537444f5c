/*
 * Stands in for a relay by turning each admit, remove, close and publish into one line of text,
 * kept in order. A test reads the lines through Calls or awaits Made for an exact line; Note adds
 * the line and then completes the matching waiters. Both lists are guarded by the one lock on
 * _calls, so a line can't slip in between Made's look-up and its registration.
 */
using System.Net;
using Velmora.Server.Udp;

namespace Velmora.Server.Tests.GameServers;

/// <summary>A relay that only writes down what the game server asks of it, and binds hellos when told to.</summary>
internal sealed class RecordingRelay : IRaceRelay
{
    private readonly List<string> _calls = [];
    private readonly List<(string Call, TaskCompletionSource Seen)> _waiting = [];

    public IPEndPoint LocalEndPoint { get; } = new(IPAddress.Loopback, 0);

    public event Action<long>? Bound;

    public IRelayObserver? Observer { get; set; }

    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_calls)
            {
                return [.. _calls];
            }
        }
    }

    public void Bind(long userId) => Bound?.Invoke(userId);

    public void Admit(long userId, IPAddress from, string lobbyId, int slot) => Note($"admit {userId} {from} {lobbyId} {slot}");

    public void Remove(long userId) => Note($"remove {userId}");

    public void CloseLobby(string lobbyId) => Note($"close {lobbyId}");

    public void Publish(string lobbyId, ReadOnlySpan<byte> datagram) => Note($"publish {lobbyId} {datagram.Length}");

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>Completes once <paramref name="call"/> has been made, at once if it was already.</summary>
    public Task Made(string call)
    {
        lock (_calls)
        {
            if (_calls.Contains(call))
            {
                return Task.CompletedTask;
            }
            // Without asynchronous continuations, TrySetResult could run the awaiting test inside
            // Note, while the lock is still held.
            var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiting.Add((call, seen));
            return seen.Task;
        }
    }

    private void Note(string call)
    {
        lock (_calls)
        {
            _calls.Add(call);
            // ToList copies the matches first, since removing from _waiting while enumerating it
            // would throw.
            foreach (var w in _waiting.Where(w => w.Call == call).ToList())
            {
                w.Seen.TrySetResult();
                _waiting.Remove(w);
            }
        }
    }
}
