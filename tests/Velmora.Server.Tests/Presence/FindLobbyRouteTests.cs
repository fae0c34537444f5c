/*
 * Checks the public lobby search, whose result arrives in two places: the API call returns only a
 * code, while the lobby itself comes as a LobbyFound event on the player's main socket. Each test
 * signs in a guest, opens that socket or leaves it out, and calls the route through FindRoute. A
 * found lobby is then looked up in the backend's directory to see its real type. InitializeAsync
 * starts the backend before each case and DisposeAsync stops it afterwards.
 */
using System.Globalization;
using Dapper;
using Velmora.Protocol.Api;
using Velmora.Protocol.Catalogue;
using Velmora.Server.Data;
using Velmora.Server.Tests.GameServers;

namespace Velmora.Server.Tests.Presence;

/// <summary>The public lobby search over the API: refused or answered, the lobby found reaches the player on its main socket.</summary>
public sealed class FindLobbyRouteTests : IAsyncLifetime
{
    private const string Address = "127.0.0.91";

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs, so the tests can rely
    /// on it.
    /// </summary>
    private LobbyTestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await LobbyTestBackend.StartAsync(Address);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    private Task<(int Code, System.Text.Json.Nodes.JsonNode? Data)> FindRoute(string token, int gameType, int lobbyType) =>
        _backend.ApiAsync(ApiRoutes.FindLobby, token,
            ("gameType", gameType.ToString(CultureInfo.InvariantCulture)), ("lobbyType", lobbyType.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// The last value of a row is the type of lobby the player ends up in; null means that no lobby
    /// may be announced.
    /// </summary>
    [Theory]
    // A new account holds 1000 chips: enough for the first chip lobby, not for the second (2500).
    [InlineData(LobbyType.CHIP_100, false, ResponseCodes.SUCCESS, LobbyType.CHIP_100)]
    [InlineData(LobbyType.CHIP_500, false, ResponseCodes.NOT_ENOUGHT_CHIPS, null)]
    [InlineData(LobbyType.FREE, false, ResponseCodes.SUCCESS, LobbyType.FREE)]
    // The VIP lobby seats VIP players; anyone else asking for it races in a free lobby.
    [InlineData(LobbyType.PRO, true, ResponseCodes.SUCCESS, LobbyType.PRO)]
    [InlineData(LobbyType.PRO, false, ResponseCodes.SUCCESS, LobbyType.FREE)]
    [InlineData(LobbyType.PRIVATE, false, ResponseCodes.INVALID_SCHEMA, null)]
    [InlineData(LobbyType.COMPETITION, false, ResponseCodes.INVALID_SCHEMA, null)]
    public async Task A_search_is_answered_on_the_main_socket_with_a_lobby_of_the_type_the_player_may_enter(
        LobbyType asked, bool vip, ResponseCodes code, LobbyType? seated)
    {
        var (userId, token) = await _backend.GuestAsync();
        if (vip)
        {
            using var c = _backend.Service<Database>().Open();
            // The role is written after the guest's token was issued but before the socket opens
            // and the search runs.
            c.Execute("UPDATE users SET role = 'pro' WHERE id = @id", new { id = long.Parse(userId, CultureInfo.InvariantCulture) });
        }
        await using var main = await PresenceClient.OpenAsync(_backend.PresenceUri(token));
        // Waiting for register makes sure the server knows the socket; a search sent earlier could
        // be answered as if the player had none.
        await main.NextAsync("register");

        Assert.Equal(code, (ResponseCodes)(await FindRoute(token, 17, (int)asked)).Code);

        if (seated is { } type)
        {
            var found = await main.NextAsync("LobbyFound");
            Assert.Equal((Address + ":4001", 3), (found.GetProperty("serverUrl").GetString(), found.GetProperty("age").GetInt32()));
            var row = (await _backend.Directory.FindAsync(found.GetProperty("lobbyId").GetString()!))!;
            // The directory's row tells which lobby was really opened: a player without VIP who
            // asks for PRO must find FREE here.
            Assert.Equal((17, type), (row.GameType, row.LobbyType));
        }
        else
        {
            // That an event does not come cannot be awaited, so another request is sent on the
            // same socket. Once its answer is in, a LobbyFound sent before it would have been
            // received and kept, and the count must be 0.
            await main.EmitAsync("checkOnlineFriends", "{\"ids\":[]}");
            await main.NextAsync("OnCheckedOnlineFriends");
            Assert.Equal(0, main.Kept("LobbyFound"));
        }
    }

    [Theory]
    [InlineData(13)]
    [InlineData(20)]
    public async Task A_search_for_a_game_that_is_not_a_horse_race_is_refused(int gameType)
    {
        var (_, token) = await _backend.GuestAsync();

        // The lobby type is one that the test above accepts, so the game type alone causes the
        // refusal.
        Assert.Equal(ResponseCodes.INVALID_SCHEMA, (ResponseCodes)(await FindRoute(token, gameType, (int)LobbyType.FREE)).Code);
    }

    [Fact]
    public async Task A_player_without_a_main_socket_is_told_no_lobby_was_opened()
    {
        // Only signs in and opens no socket, so there is nowhere to announce a lobby; the caller
        // learns this from the code.
        var (_, token) = await _backend.GuestAsync();

        Assert.Equal(ResponseCodes.NO_LOBBY_CREATED, (ResponseCodes)(await FindRoute(token, 16, (int)LobbyType.FREE)).Code);
    }
}
