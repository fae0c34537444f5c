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

    public SocketIoChannel(string url, GameHost host)
    {
        _main = host.MainThread;
        _activity = NetworkActivity.Of(host);
        var uri = new Uri(url, UriKind.Absolute);
        _client = new SocketIO(new UriBuilder(uri) { Query = "" }.Uri, new SocketIOOptions
        {
            EIO = 4,
            Transport = TransportProtocol.WebSocket,
            Reconnection = false,
            Query = Query(uri),
        });
        _client.OnDisconnected += (_, reason) => _main.Post(() => Close(reason));
    }

    public bool IsOpen { get; private set; }

    public event Action? Opened;

    public event Action<string>? Closed;

    public void On(string eventName, Action<string> handler) =>
        _client.On(eventName, response =>
        {
            var json = response.Count > 0 ? response.GetValue(0).GetRawText() : "null";
            _main.Post(() => handler(json));
        });

    public void Connect()
    {
        if (_connecting || IsOpen)
        {
            return;
        }
        _connecting = true;
        _activity.Begin();
        _ = ConnectAsync();
    }

    private async Task ConnectAsync()
    {
        string? failure = null;
        try
        {
            await _client.ConnectAsync().ConfigureAwait(false);
            if (!_client.Connected)
            {
                failure = "connect failed";
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failure = "connect failed: " + e.Message;
        }
        _main.Post(() =>
        {
            _connecting = false;
            if (failure is null && !_client.Connected)
            {
                // Closed again before the main thread heard it was open.
                failure = "io server disconnect";
            }
            if (failure is null)
            {
                IsOpen = true;
                Opened?.Invoke();
            }
            else
            {
                Closed?.Invoke(failure);
            }
        });
        _activity.End();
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
        _ = Send(eventName, payload);
    }

    private async Task Send(string eventName, JsonElement payload)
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

    private void Close(string reason)
    {
        if (!IsOpen)
        {
            return;
        }
        IsOpen = false;
        Closed?.Invoke(reason);
    }

    public void Dispose() => _client.Dispose();

    private static Dictionary<string, string> Query(Uri uri) =>
        uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0]), p => p.Length > 1 ? Uri.UnescapeDataString(p[1]) : "", StringComparer.Ordinal);
}
