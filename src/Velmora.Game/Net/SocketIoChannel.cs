using System.Text.Json;
using SocketIOClient;
using SocketIOClient.Transport;
using Velmora.Engine;
using Velmora.Engine.Hosting;

namespace Velmora.Game.Net;

/// <summary>One live Socket.IO connection; the package's callbacks come on its own threads and are posted to the main thread.</summary>
internal sealed class SocketIoChannel : ISocketChannel
{
    private readonly SocketIO _client;
    private readonly MainThreadQueue _main;
    private readonly NetworkActivity _activity;
    private bool _connecting;
    private int _settled;

    // Answers awaited, each counted on the wire until it arrives: kept under their own lock, since
    // they are ended on the package's receive thread.
    private readonly List<string[]> _expected = [];

    public SocketIoChannel(string url, GameHost host)
    {
        _main = host.MainThread;
        _activity = NetworkActivity.Of(host);
        var uri = new Uri(url, UriKind.Absolute);
        // The package reads a path in the address as a namespace: the address is the origin alone, and
        // the path the URL names (the server's "/socket.io/") is its endpoint path.
        var path = uri.AbsolutePath.TrimEnd('/');
        _client = new SocketIO(new Uri(uri.GetLeftPart(UriPartial.Authority)), new SocketIOOptions
        {
            EIO = 4,
            Path = path.Length > 0 ? path : "/socket.io",
            Transport = TransportProtocol.WebSocket,
            Reconnection = false,
            Query = Query(uri),
        });
        _client.OnConnected += (_, _) => Settle(null);
        _client.OnDisconnected += (_, reason) =>
        {
            Settle("io server disconnect");
            _main.Post(() => Close(reason));
            ForgetExpected();
        };
        // A server that turns the connection away answers with an error packet rather than a close;
        // the game hears it as a connection that could not open.
        _client.OnError += (_, message) =>
        {
            Settle("connect error: " + message);
            _main.Post(() => Refused("connect error: " + message));
            ForgetExpected();
        };
    }

    public bool IsOpen { get; private set; }

    public event Action? Opened;

    public event Action<string>? Closed;

    public void On(string eventName, Action<string> handler) =>
        _client.On(eventName, response =>
        {
            var json = response.Count > 0 ? response.GetValue(0).GetRawText() : "null";
            var name = eventName;
            _main.Post(() =>
            {
                // A server greets as it lets the client in, and the greeting may reach the main thread
                // before the connect's own completion does: the connection is open from then on, so
                // what the game answers to the greeting is sent.
                if (!IsOpen && _connecting && _client.Connected)
                {
                    MarkOpen();
                }
                if (IsOpen)
                {
                    handler(json);
                }
            });
            // Ended once the answer is queued for the main thread, so the next frame has it.
            Arrived(name);
        });

    public void Connect()
    {
        if (_connecting || IsOpen)
        {
            return;
        }
        _connecting = true;
        Volatile.Write(ref _settled, 0);
        _activity.Begin();
        _ = ConnectAsync();
    }

    private async Task ConnectAsync()
    {
        try
        {
            // This completes once the WebSocket is up; the Socket.IO connection is up only when the
            // package raises its connected event, which settles the attempt (OnConnected).
            await _client.ConnectAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Settle("connect failed: " + e.Message);
            return;
        }
        if (_client.Connected)
        {
            Settle(null);
        }
        // Otherwise the handshake settles it: connected, refused, or closed (a server closes a
        // connection that does not complete it in time).
    }

    /// <summary>The attempt's outcome, once, from whichever thread learns it first: opened (null) or failed.</summary>
    private void Settle(string? failure)
    {
        if (Interlocked.Exchange(ref _settled, 1) != 0)
        {
            return;
        }
        _main.Post(() =>
        {
            if (!_connecting)
            {
                // Already told: by the server's refusal, or by its greeting.
                return;
            }
            if (failure is null && !_client.Connected)
            {
                // Closed again before the main thread heard it was open.
                failure = "io server disconnect";
            }
            if (failure is null)
            {
                MarkOpen();
                return;
            }
            _connecting = false;
            Closed?.Invoke(failure);
        });
        _activity.End();
    }

    public void Expect(params string[] answers)
    {
        if (answers.Length == 0)
        {
            return;
        }
        lock (_expected)
        {
            _expected.Add(answers);
        }
        _activity.Begin();
    }

    private void Arrived(string eventName)
    {
        lock (_expected)
        {
            var i = _expected.FindIndex(a => Array.IndexOf(a, eventName) >= 0);
            if (i < 0)
            {
                return;
            }
            _expected.RemoveAt(i);
        }
        _activity.End();
    }

    /// <summary>No answer comes on a connection that is gone.</summary>
    private void ForgetExpected()
    {
        int count;
        lock (_expected)
        {
            count = _expected.Count;
            _expected.Clear();
        }
        for (var i = 0; i < count; i++)
        {
            _activity.End();
        }
    }

    private void MarkOpen()
    {
        _connecting = false;
        IsOpen = true;
        Opened?.Invoke();
    }

    public void Emit(string eventName, string json)
    {
        if (!IsOpen)
        {
            return;
        }
        JsonElement payload;
        using (var document = JsonDocument.Parse(json))
        {
            payload = document.RootElement.Clone();
        }
        // "null" is how the game says "no data", as the handlers hear an event without any: such
        // an event goes out with no argument at all.
        _ = payload.ValueKind == JsonValueKind.Null ? Send(eventName, []) : Send(eventName, [payload]);
    }

    private async Task Send(string eventName, object[] payload)
    {
        try
        {
            await _client.EmitAsync(eventName, payload).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A send on a connection going down is lost with it; the close tells the game.
        }
    }

    public void Close()
    {
        if (IsOpen)
        {
            _ = _client.DisconnectAsync();
        }
    }

    private void Refused(string reason)
    {
        if (IsOpen || !_connecting)
        {
            return;
        }
        _connecting = false;
        _ = _client.DisconnectAsync();
        Closed?.Invoke(reason);
    }

    private void Close(string reason)
    {
        if (!IsOpen)
        {
            return;
        }
        IsOpen = false;
        Closed?.Invoke(reason);
    }

    public void Dispose()
    {
        ForgetExpected();
        _client.Dispose();
    }

    /// <summary>
    /// The URL's query as the package takes it. The package writes each pair into its URL as it
    /// stands, without escaping, and adds the protocol revision and transport itself; so the values
    /// stay as the URL escaped them (a player's name with "&amp;" in it must not split the query), and
    /// the server reads the same text the URL was built with.
    /// </summary>
    internal static List<KeyValuePair<string, string>> Query(Uri uri) =>
        [.. uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .Where(p => p[0] is not ("EIO" or "transport"))
            .Select(p => new KeyValuePair<string, string>(p[0], p.Length > 1 ? p[1] : ""))];
}
