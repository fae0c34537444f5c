using System.Text.Json;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Velmora.Interop.Tests;

/// <summary>
/// The client package the game uses, set up as the game sets it up (protocol 4, WebSocket only,
/// its own reconnection off), against the npm server and against ours, for the kinds of events
/// the game sends and receives.
/// </summary>
public sealed class SocketIoClientPackageTests
{
    [Theory]
    [InlineData("npm")]
    [InlineData("ours")]
    public async Task Game_style_events_work_against(string serverKind)
    {
        await using IAsyncDisposable server = serverKind == "npm" ? await NpmInteropServer.StartAsync() : await OurInteropServer.StartAsync();
        var url = server is NpmInteropServer npm ? npm.Url : ((OurInteropServer)server).Url;

        using var client = new SocketIO(url, new SocketIOOptions
        {
            EIO = 4,
            Transport = TransportProtocol.WebSocket,
            Reconnection = false,
            ConnectionTimeout = NodePeer.Patience,
            Query = [new("token", "тест-7")],
        });
        var register = Expect<bool>(client, "register", _ => true);
        var lobbyFound = Expect(client, "LobbyFound", r => r.GetValue(0).Clone());
        var cancelled = Expect<bool>(client, "OnCancelSearchLobby", _ => true);
        var chat = Expect(client, "chat", r => r.GetValue(0).Clone());
        var disconnected = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnDisconnected += (_, reason) => disconnected.TrySetResult(reason);

        await client.ConnectAsync().WaitAsync(NodePeer.Patience);
        Assert.True(await register.WaitAsync(NodePeer.Patience));

        // A record handed over as JSON text and sent as an object.
        using var search = JsonDocument.Parse("""{"age":3,"gameType":17}""");
        await client.EmitAsync("searchRandomLobby", search.RootElement);
        Assert.Equal("""{"lobbyId":"L-1","search":{"age":3,"gameType":17}}""", Compact(await lobbyFound.WaitAsync(NodePeer.Patience)));

        await client.EmitAsync("cancelSearchRandomLobby");
        Assert.True(await cancelled.WaitAsync(NodePeer.Patience));

        // A bare string, answered with an object that carries it back.
        await client.EmitAsync("chat", "Сайн уу, найзаа «морь»");
        Assert.Equal("""{"id":"тест-7","msg":"Сайн уу, найзаа «морь»"}""", Compact(await chat.WaitAsync(NodePeer.Patience)));

        var answered = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        await client.EmitAsync("ask", r => answered.TrySetResult(r.GetValue(0).Clone()), "Морь бэлэн үү?");
        Assert.Equal("""{"question":"Морь бэлэн үү?","answer":"тийм"}""", Compact(await answered.Task.WaitAsync(NodePeer.Patience)));

        await client.EmitAsync("kick");
        Assert.Equal("io server disconnect", await disconnected.Task.WaitAsync(NodePeer.Patience));
    }

    private static Task<T> Expect<T>(SocketIO client, string eventName, Func<SocketIOResponse, T> read)
    {
        var seen = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.On(eventName, response => seen.TrySetResult(read(response)));
        return seen.Task;
    }

    /// <summary>The same JSON whichever server wrote it, escapes and spacing aside.</summary>
    private static string Compact(JsonElement element) =>
        JsonSerializer.Serialize(element, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}
