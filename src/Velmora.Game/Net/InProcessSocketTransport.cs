using System.Collections.Concurrent;
using Velmora.Engine.Hosting;

namespace Velmora.Game.Net;

/// <summary>
/// Sockets answered in the same process: each connection the game opens gets a
/// <see cref="InProcessSocketPeer"/>, the server's end, which the test drives. What the game emits
/// reaches the peer at once; what the peer emits reaches the game through its main-thread queue.
/// </summary>
public sealed class InProcessSocketTransport : IMainSocketTransport, ILobbySocketTransport
{
    /// <summary>Decides, as a server would, whether a connection is let in; every one is by default.</summary>
    public Func<InProcessSocketPeer, bool> Accept { get; set; } = _ => true;

    /// <summary>The server's end of every connection the game has opened, in order.</summary>
    public ConcurrentQueue<InProcessSocketPeer> Peers { get; } = new();

    public ISocketChannel Create(string url, GameHost host) => new Channel(this, url, host.MainThread);

    private sealed class Channel(InProcessSocketTransport transport, string url, Engine.MainThreadQueue main) : ISocketChannel, InProcessSocketPeer.IClientSide
    {
        private readonly Dictionary<string, Action<string>> _handlers = new(StringComparer.Ordinal);
        private InProcessSocketPeer? _peer;

        public bool IsOpen { get; private set; }

        public event Action? Opened;

        public event Action<string>? Closed;

        public void On(string eventName, Action<string> handler) => _handlers[eventName] = handler;

        public void Connect()
        {
            if (_peer is not null)
            {
                return;
            }
            var peer = new InProcessSocketPeer(url, this);
            _peer = peer;
            transport.Peers.Enqueue(peer);
            // Open while the server decides, so that it may greet the game as it lets it in; the
            // greeting is held until the game has heard that the connection is open.
            peer.IsOpen = true;
            var accepted = peer.Admit(() => transport.Accept(peer));
            main.Post(() =>
            {
                if (!accepted)
                {
                    _peer = null;
                    Closed?.Invoke("connect refused");
                    return;
                }
                if (!peer.IsOpen)
                {
                    // Let in and closed again by the server before the game heard of either.
                    _peer = null;
                    Closed?.Invoke("io server disconnect");
                    return;
                }
                IsOpen = true;
                Opened?.Invoke();
            });
            peer.Release(accepted);
        }

        public void Emit(string eventName, string json)
        {
            if (IsOpen && _peer is { IsOpen: true } peer)
            {
                peer.Receive(eventName, json);
            }
        }

        public void Close()
        {
            if (_peer is { IsOpen: true } peer)
            {
                peer.ClosedByClient();
                Deliver(() => Gone("io client disconnect"));
            }
        }

        public void Dispose() => Close();

        void InProcessSocketPeer.IClientSide.Event(string eventName, string json) =>
            Deliver(() =>
            {
                if (IsOpen && _handlers.TryGetValue(eventName, out var handler))
                {
                    handler(json);
                }
            });

        void InProcessSocketPeer.IClientSide.Closed(string reason) => Deliver(() => Gone(reason));

        private void Deliver(Action action) => main.Post(action);

        private void Gone(string reason)
        {
            _peer = null;
            if (!IsOpen)
            {
                return;
            }
            IsOpen = false;
            Closed?.Invoke(reason);
        }
    }
}

/// <summary>The server's end of one in-process connection.</summary>
public sealed class InProcessSocketPeer
{
    private readonly ConcurrentDictionary<string, Action<string>> _handlers = new(StringComparer.Ordinal);
    private readonly IClientSide _client;
    private List<(string Event, string Json)>? _held;

    internal InProcessSocketPeer(string url, IClientSide client)
    {
        Url = url;
        _client = client;
    }

    internal interface IClientSide
    {
        void Event(string eventName, string json);

        void Closed(string reason);
    }

    /// <summary>The URL the game connected to, query and all.</summary>
    public string Url { get; }

    public bool IsOpen { get; internal set; }

    /// <summary>Every event the game sent, in order.</summary>
    public ConcurrentQueue<(string Event, string Json)> Received { get; } = new();

    /// <summary>The game closed the connection.</summary>
    public event Action? ClosedByGame;

    /// <summary>Answers <paramref name="eventName"/> from the game; runs on the game's main thread as it emits.</summary>
    public void On(string eventName, Action<string> handler) => _handlers[eventName] = handler;

    /// <summary>Sends an event to the game.</summary>
    public void Emit(string eventName, string json)
    {
        if (!IsOpen)
        {
            return;
        }
        if (_held is not null)
        {
            _held.Add((eventName, json));
            return;
        }
        _client.Event(eventName, json);
    }

    /// <summary>Closes from the server's side.</summary>
    public void Close(string reason = "io server disconnect")
    {
        if (!IsOpen)
        {
            return;
        }
        IsOpen = false;
        _client.Closed(reason);
    }

    /// <summary>Runs the server's decision with what it emits held back; false leaves the connection closed.</summary>
    internal bool Admit(Func<bool> accept)
    {
        _held = [];
        if (!accept())
        {
            IsOpen = false;
            return false;
        }
        return true;
    }

    /// <summary>Lets go of what the server emitted while deciding: to the game when it was let in, else nowhere.</summary>
    internal void Release(bool accepted)
    {
        var held = _held ?? [];
        _held = null;
        if (!accepted)
        {
            return;
        }
        foreach (var (eventName, json) in held)
        {
            _client.Event(eventName, json);
        }
    }

    internal void Receive(string eventName, string json)
    {
        Received.Enqueue((eventName, json));
        if (_handlers.TryGetValue(eventName, out var handler))
        {
            handler(json);
        }
    }

    internal void ClosedByClient()
    {
        IsOpen = false;
        ClosedByGame?.Invoke();
    }
}
