/*
 * Checks the calls a game server makes to its race relay, and the relay's bind signal coming back,
 * over real sockets on a loopback address. Before a test, a backend is started for its stores,
 * then a GameServer is built by hand around a RecordingRelay and served by a slim web host on port
 * 4001. Tests take a seat in a lobby, join clients to it, and then compare the relay's recorded
 * calls or raise a bind and look at which socket hears of it. The host is taken down before the
 * backend whose stores it uses.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Lobby;
using Velmora.Server.Accounts;
using Velmora.Server.GameServers;
using Velmora.Server.Hosting;
using Velmora.Server.Lobbies;
using Velmora.Server.Races;
using Velmora.Server.Sockets;

namespace Velmora.Server.Tests.GameServers;

/// <summary>
/// What a game server tells its race relay: who may bind and from where, in which slot, and when
/// that ends; and how it passes the relay's acknowledgement on to the player's socket.
/// </summary>
public sealed class LobbyRelayTests : IAsyncLifetime
{
    private const string Address = "127.0.0.83";

    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2031, 5, 1, 8, 0, 0, TimeSpan.Zero));
    private readonly RecordingRelay _relay = new();
    private TestBackend _backend = null!;
    private WebApplication _host = null!;

    private string Url => "http://" + Address + ":4001";

    public async Task InitializeAsync()
    {
        // One fake clock goes to the backend, the socket engine and the game server, so they agree
        // on the time. No test here advances it, so time read from it stands still.
        _backend = await new TestBackend(new() { ["Matchmaking:Seats"] = "3" }, clock: _clock).Started();
        var realtime = new RealtimeOptions { Sockets = new() { Engine = new() { TimeProvider = _clock } } };
        // The stores come from the running backend, so the row that Seat takes from the directory
        // is the one this server looks up when a client joins.
        var server = new GameServer(0, _relay, realtime, _clock, _backend.Service<LobbyDirectory>(), _backend.Service<RaceOptions>(),
            _backend.Service<RaceResultStore>(), _backend.Service<SessionStore>(), _backend.Service<AccountStore>(), _backend.Service<RoomStore>(), _backend.Service<ILoggerFactory>());
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(Url);
        builder.Logging.ClearProviders();
        _host = builder.Build();
        _host.UseSocketIoAt(new IPEndPoint(IPAddress.Parse(Address), 4001), "/socket.io", server.Socket);
        await _host.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        await _backend.DisposeAsync();
    }

    /// <summary>
    /// Signs in a new guest and joins it to the row's lobby. Returning only after joinedLobby makes
    /// the slots predictable: the client joined first has slot 0, the next one slot 1.
    /// </summary>
    private async Task<LobbyTestClient> Joined(LobbyRow row)
    {
        var guest = await _backend.GuestSignIn();
        var userId = guest["userId"]!.GetValue<string>();
        var client = new LobbyTestClient(Url, guest["token"]!.GetValue<string>(), JoinType.JOIN_RANDOM, new JoinPlayerInfo { Id = userId }, userId);
        await client.ConnectAsync();
        await client.Next("register");
        await client.EmitAsync("joinRandomLobby", new JoinData { LobbyId = row.Id, GameType = row.GameType, LobbyType = (int)row.LobbyType });
        await client.Next("joinedLobby");
        return client;
    }

    private Task<LobbyRow> Seat() => _backend.Service<LobbyDirectory>().TakeSeatAsync(16, LobbyType.FREE, 3, TimeSpan.FromSeconds(8), 0);

    [Fact]
    public async Task Players_are_admitted_from_their_sockets_address_in_their_slots_and_removed_when_they_go()
    {
        var row = await Seat();
        using var first = await Joined(row);
        using var second = await Joined(row);

        // Whatever source address the system gave the clients' sockets: the one the server saw them connect from.
        await second.Next("playerJoined");
        await first.EmitAsync("exitGame");
        // A further player list shows that the exit was handled. Without this wait the disconnect
        // below could overtake it, and the second player would not be seen moving from slot 1 to
        // slot 0.
        await second.Next("playerJoined");
        await second.DisconnectAsync();

        // The first four calls are compared in order, with the address replaced by a fixed word.
        // The close and the last remove are awaited separately below, so their order does not
        // matter.
        Assert.Equal(
        [
            $"admit {first.UserId} loopback {row.Id} 0",
            $"admit {second.UserId} loopback {row.Id} 1",
            $"remove {first.UserId}",
            // The one behind moves up into the freed slot.
            $"admit {second.UserId} loopback {row.Id} 0",
        ], _relay.Calls.Take(4).Select(c => System.Text.RegularExpressions.Regex.Replace(c, @" 127\.\d+\.\d+\.\d+ ", " loopback ")));
        // The last player gone: the lobby ends and the relay lets go of it and of the player.
        await _relay.Made($"close {row.Id}").WaitAsync(LobbyTestClient.Patience);
        await _relay.Made($"remove {second.UserId}").WaitAsync(LobbyTestClient.Patience);
    }

    [Fact]
    public async Task A_bound_hello_is_acknowledged_on_the_players_own_socket_only()
    {
        var row = await Seat();
        using var first = await Joined(row);
        using var second = await Joined(row);

        _relay.Bind(long.Parse(second.UserId, System.Globalization.CultureInfo.InvariantCulture));

        await second.Next("OnUdpConnected");
        // The ping's answer comes after what the server sent this socket earlier, so an event
        // missing from Pending was really not sent, rather than still on its way.
        await first.Settled();
        Assert.DoesNotContain("OnUdpConnected", first.Pending());
    }

    [Fact]
    public async Task A_player_back_on_a_new_socket_stays_admitted_when_the_old_one_leaves()
    {
        var row = await Seat();
        using var old = await Joined(row);
        var userId = long.Parse(old.UserId, System.Globalization.CultureInfo.InvariantCulture);
        // Same user and token on a second socket, while the first is still open: the lobby now has
        // two sockets for one player.
        using var back = new LobbyTestClient(Url, old.Token, JoinType.RECONNECT, new JoinPlayerInfo(), old.UserId);
        await back.ConnectAsync();
        await back.Next("register");
        await back.EmitAsync("reconnectToLobby", new JoinData { LobbyId = row.Id });
        await back.Next("joinedLobby");

        // The old socket saying goodbye is handled in full before its ping is answered.
        await old.EmitAsync("exitGame");
        await old.Settled();
        _relay.Bind(userId);

        await back.Next("OnUdpConnected");
        Assert.DoesNotContain($"remove {userId}", _relay.Calls);
    }
}
