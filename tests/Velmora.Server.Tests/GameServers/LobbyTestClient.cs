using System.Text.Json;
using System.Threading.Channels;
using SocketIOClient;
using SocketIOClient.Transport;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;

namespace Velmora.Server.Tests.GameServers;

/// <summary>
/// A lobby socket as the game opens it (protocol 4, WebSocket, the player in the URL), keeping every
/// event it receives in arrival order, so a test reads them one by one and waits only for the next.
/// </summary>
internal sealed class LobbyTestClient : IDisposable
{
    /// <summary>A safety net, never a measure: events come within milliseconds on loopback.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly SocketIO _client;
    private readonly Channel<(string Name, JsonElement Payload)> _events = Channel.CreateUnbounded<(string, JsonElement)>();
    private readonly List<(string Name, JsonElement Payload)> _skipped = [];
    private readonly TaskCompletionSource<string> _refused = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LobbyTestClient(string url, string? token, JoinType joinType, JoinPlayerInfo info, string userId, string? rawPlayerInfo = null)
    {
        UserId = userId;
        Token = token;
        var query = new List<KeyValuePair<string, string>>();
        if (token is not null)
        {
            query.Add(new("token", token));
        }
        query.Add(new("joinType", ((int)joinType).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        query.Add(new("gameType", LobbyTestBackend.RaceGameType.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        query.Add(new("lobbyType", "7"));
        query.Add(new("playerInfo", rawPlayerInfo ?? WireJson.Serialize(info)));
        _client = new SocketIO(url, new SocketIOOptions
        {
            EIO = 4,
            Transport = TransportProtocol.WebSocket,
            Reconnection = false,
            ConnectionTimeout = Patience,
            Query = query,
        });
        _client.OnAny((name, response) => _events.Writer.TryWrite((name, response.Count > 0 ? response.GetValue(0).Clone() : default)));
        _client.OnError += (_, message) => _refused.TrySetResult(message);
    }

    public string UserId { get; }

    public string? Token { get; }

    /// <summary>Waits until the server has handled everything sent before: its answer to a ping comes after all of it.</summary>
    public async Task Settled()
    {
        await EmitAsync("ping", new PongResponce { ClientTime = "1" });
        await Next("OnPong");
    }

    public bool Connected => _client.Connected;

    public Task ConnectAsync() => _client.ConnectAsync().WaitAsync(Patience);

    /// <summary>Starts connecting and answers the server's refusal message.</summary>
    public async Task<string> RefusedAsync()
    {
        _ = _client.ConnectAsync();
        return await _refused.Task.WaitAsync(Patience);
    }

    public Task EmitAsync(string name, object payload)
    {
        using var doc = JsonDocument.Parse(WireJson.Serialize(payload));
        return _client.EmitAsync(name, doc.RootElement.Clone());
    }

    public Task EmitAsync(string name) => _client.EmitAsync(name);

    /// <summary>The next event of this name; others that come first are kept for their own turn.</summary>
    public async Task<JsonElement> Next(string name)
    {
        var kept = _skipped.FindIndex(e => e.Name == name);
        if (kept >= 0)
        {
            var found = _skipped[kept];
            _skipped.RemoveAt(kept);
            return found.Payload;
        }
        using var timeout = new CancellationTokenSource(Patience);
        while (true)
        {
            var e = await _events.Reader.ReadAsync(timeout.Token);
            if (e.Name == name)
            {
                return e.Payload;
            }
            _skipped.Add(e);
        }
    }

    /// <summary>The names of the events received so far and not yet read, in order.</summary>
    public IReadOnlyList<string> Pending()
    {
        while (_events.Reader.TryRead(out var e))
        {
            _skipped.Add(e);
        }
        return [.. _skipped.Select(e => e.Name)];
    }

    public Task DisconnectAsync() => _client.DisconnectAsync();

    public void Dispose() => _client.Dispose();
}
