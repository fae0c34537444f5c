/*
 * Checks admission to the lobby socket, the joins it turns away, and its answers to pings, chat
 * and bad input. xUnit builds a new instance for each test, so InitializeAsync gives each its own
 * backend and tests share no lobby state. A test typically has the backend seat a lobby row,
 * connects clients, sends events with EmitAsync and takes answers by event name with Next. Pending
 * shows the names of events not yet taken, so a check that something did not arrive belongs after
 * an answer that proves the server got that far.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Records;
using Velmora.Server.Accounts;

namespace Velmora.Server.Tests.GameServers;

/// <summary>Who gets onto a game server's lobby socket, as whom, and which lobbies it lets them into.</summary>
public sealed class LobbyConnectionTests : IAsyncLifetime
{
    private LobbyTestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await LobbyTestBackend.StartAsync("127.0.0.81");

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Theory]
    [InlineData("missing")]
    [InlineData("forged")]
    [InlineData("revoked")]
    [InlineData("replaced")]
    [InlineData("unreadable player")]
    public async Task A_socket_without_a_valid_token_and_player_record_is_refused(string fault)
    {
        // The account and token start out valid and a single thing is spoiled below, so a refusal
        // can be put down to that one fault.
        var (userId, token) = await _backend.GuestAsync();
        var info = WireJson.Serialize(new JoinPlayerInfo { Id = userId });
        switch (fault)
        {
            case "forged":
                token = TestBackend.Base64Url(new byte[32]);
                break;
            case "revoked":
                await _backend.Server.Services.GetRequiredService<SessionStore>().RevokeAsync(token);
                break;
            case "replaced":
                // Signing in again to the same account is expected to end the earlier session, so
                // the token already in hand stops working although nobody revoked it.
                await _backend.Server.Services.GetRequiredService<AccountStore>().SignInAsync(long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture), _ => { });
                break;
            case "unreadable player":
                // JSON cut off in the middle. The token stays good here, which makes the
                // unreadable record the only ground for refusal.
                info = "{\"id\":";
                break;
        }
        // The player record goes in as a ready-made string, since an object could not be
        // serialized into the broken JSON one case needs.
        using var client = new LobbyTestClient(_backend.GameServerUrl, fault == "missing" ? null : token, JoinType.JOIN_RANDOM, new JoinPlayerInfo(), userId, info);

        var message = await client.RefusedAsync();

        Assert.False(string.IsNullOrWhiteSpace(message));
        Assert.DoesNotContain("register", client.Pending());
    }

    [Fact]
    public async Task The_player_is_who_the_token_says_with_only_its_own_horse_and_outfits_in_range()
    {
        var row = await _backend.SeatAsync();
        // Nearly everything here is a false claim: another id, name and experience, and a horse
        // the account does not own. UHat 4 is the one acceptable value, and it shows that valid
        // choices are kept rather than the whole record being thrown away.
        using var player = await _backend.PlayerAsync(info: new JoinPlayerInfo
        {
            Id = "1", Name = "Админ", Xp = 999_999, UHat = 4, UCloth = 1_000_000,
            Horse = new Horse { Id = 987_654, Name = "Хулгайн морь", Zus = 3, Age = 2 },
        });
        var own = await _backend.FirstHorseAsync(player.UserId);

        await player.EmitAsync("joinRandomLobby", new JoinData { LobbyId = row.Id, GameType = row.GameType, LobbyType = (int)row.LobbyType });
        await player.Next("joinedLobby");
        // Single also proves that nobody else is listed in the lobby.
        var listed = Players(await player.Next("playerJoined")).Single();

        Assert.Equal(player.UserId, listed.Id);
        Assert.StartsWith("Зочин-", listed.Name, StringComparison.Ordinal);
        Assert.Equal(0, listed.Xp);
        Assert.Equal(own, listed.Horse);
        Assert.Equal(4, listed.UHat);
        // The claimed 1,000,000 must be brought into 0 to 31. The test accepts any value in that
        // range, so it does not fix how the server picks one.
        Assert.InRange(listed.UCloth, 0, 31);
    }

    /// <summary>
    /// Two names pick a different seating, "done" changes the row afterwards, and "unknown id" and
    /// "another game" seat an ordinary lobby and alter only the join request.
    /// </summary>
    public static TheoryData<string> NotThisServersLobby => ["unknown id", "another server", "another game", "private room", "done"];

    [Theory]
    [MemberData(nameof(NotThisServersLobby))]
    public async Task A_join_for_a_lobby_this_server_does_not_hold_open_is_not_found(string which)
    {
        var row = which switch
        {
            "another server" => await _backend.SeatAsync(server: 1),
            "private room" => await _backend.SeatAsync(type: LobbyType.PRIVATE),
            _ => await _backend.SeatAsync(),
        };
        // The state is changed in the directory before the player connects, so the join meets a
        // lobby that is already over.
        if (which == "done")
        {
            await _backend.Directory.SetStateAsync(row.Id, LobbyMainStateEnum.DONE);
        }
        using var player = await _backend.PlayerAsync();

        await player.EmitAsync("joinRandomLobby", new JoinData
        {
            LobbyId = which == "unknown id" ? "000000000000" : row.Id,
            GameType = which == "another game" ? row.GameType + 1 : row.GameType,
            LobbyType = (int)row.LobbyType,
        });

        await player.Next("lobbyNF");
        Assert.DoesNotContain("joinedLobby", player.Pending());
        // The first successful join moves a row from CREATED to FINDING, so a row still in CREATED
        // shows the refused join left no trace. The row is looked up by its real id even when the
        // join named an unknown one.
        Assert.Equal(which == "done" ? LobbyMainStateEnum.DONE : LobbyMainStateEnum.CREATED, (await _backend.Directory.FindAsync(row.Id))!.State);
    }

    [Theory]
    [InlineData("createLobbyFromPlayer")]
    [InlineData("joinLobbyFromPlayer")]
    [InlineData("joinLobbyAsViewer")]
    [InlineData("reconnectToLobby")]
    public async Task Joins_of_other_kinds_find_no_random_lobby(string eventName)
    {
        // This lobby would accept joinRandomLobby with the same data, so the event name alone
        // decides the outcome. For reconnectToLobby the player is also one who was never in.
        var row = await _backend.SeatAsync();
        using var player = await _backend.PlayerAsync();

        await player.EmitAsync(eventName, new JoinData { LobbyId = row.Id, GameType = row.GameType, LobbyType = (int)row.LobbyType });

        await player.Next("lobbyNF");
    }

    [Fact]
    public async Task A_lobby_with_every_seat_taken_answers_full_and_its_players_stay_as_they_were()
    {
        var row = await _backend.SeatAsync();
        var seated = new List<LobbyTestClient>();
        // Fills the lobby to exactly Race.Seats, so the next join is the first one too many.
        for (var i = 0; i < _backend.Race.Seats; i++)
        {
            seated.Add(await _backend.JoinedAsync(row));
        }
        using var late = await _backend.PlayerAsync();

        await late.EmitAsync("joinRandomLobby", new JoinData { LobbyId = row.Id, GameType = row.GameType, LobbyType = (int)row.LobbyType });

        await late.Next("lobbyFull");
        // The ping goes out after the joins, so once it is answered the earlier player lists have
        // reached this client and can be drained.
        await Pong(seated[0]);
        var last = Players(await LastPlayerList(seated[0]));
        // Compares order as well as membership: ids stand in the order of joining, and the late
        // player's id is absent.
        Assert.Equal(seated.Select(s => s.UserId), last.Select(p => p.Id));
        foreach (var s in seated)
        {
            s.Dispose();
        }
    }

    [Theory]
    [InlineData("\"1780000000123\"")]
    [InlineData("1780000000123")]
    public async Task A_ping_is_answered_with_the_server_time_and_the_echoed_client_time(string clientTime)
    {
        using var player = await _backend.PlayerAsync();
        // The client time is spliced in raw so that one case sends a JSON string and the other a
        // number. Both must come back as the same string.
        using var ping = JsonDocument.Parse("{\"server_time\":\"\",\"client_time\":" + clientTime + "}");

        // Clone detaches the element from the JsonDocument, which frees its memory on disposal.
        await player.EmitAsync("ping", ping.RootElement.Clone());
        var pong = WireJson.TryDeserialize<PongResponce>((await player.Next("OnPong")).GetRawText())!;

        Assert.Equal("1780000000123", pong.ClientTime);
        // Exact equality is possible because the backend's clock moves only when a test advances
        // it.
        Assert.Equal(_backend.NowMs.ToString(System.Globalization.CultureInfo.InvariantCulture), pong.ServerTime);
    }

    [Fact]
    public async Task Chat_reaches_the_whole_lobby_under_the_senders_account_id_and_capped()
    {
        var row = await _backend.SeatAsync();
        using var first = await _backend.JoinedAsync(row);
        using var second = await _backend.JoinedAsync(row);
        // Eight characters repeated 100 times make 800, four times the 200 allowed below.
        var longText = string.Concat(Enumerable.Repeat("Сайн уу ", 100));

        await first.EmitAsync("chat", "Сайн уу, найзаа");
        await first.EmitAsync("chat", longText);

        // The sender is in the loop too, since it gets its own messages back. The texts are read
        // in the order they were sent.
        foreach (var client in new[] { first, second })
        {
            var chat = WireJson.TryDeserialize<LobbyChat>((await client.Next("chat")).GetRawText())!;
            Assert.Equal(new LobbyChat { Id = first.UserId, Msg = "Сайн уу, найзаа" }, chat);
            var capped = WireJson.TryDeserialize<LobbyChat>((await client.Next("chat")).GetRawText())!;
            // The capped text must be a non-empty beginning of what was sent, so the server may
            // cut the message but not drop or replace it.
            Assert.True(capped.Msg.Length is > 0 and <= 200 && longText.StartsWith(capped.Msg, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Malformed_and_unknown_events_change_nothing_and_the_socket_goes_on()
    {
        var row = await _backend.SeatAsync();
        using var player = await _backend.JoinedAsync(row);
        await player.Next("playerJoined");

        await player.EmitAsync("joinRandomLobby", "not json");
        await player.EmitAsync("setLobbyConfigs", "{\"type\":");
        await player.EmitAsync("OnWin", 42);
        await player.EmitAsync("changeHorse", new Horse { Id = 123_456 });
        await player.EmitAsync("noSuchEvent", new { a = 1 });
        await player.EmitAsync("setLobbyConfigs", new LobbyConfig { Type = (int)LOBBY_CONFIGS.SET_CHIPS, Value = 1_000_000 });
        // This is the one valid request, sent last. Had the chips change been let through, its
        // syncConfig would arrive first and fail the comparison below.
        await player.EmitAsync("setLobbyConfigs", new LobbyConfig { Type = (int)LOBBY_CONFIGS.SET_VOICE, Value = 0 });

        // Only the voice switch is a random lobby player's to change.
        Assert.Equal(new LobbyConfig { Type = 0, Value = 0 }, WireJson.TryDeserialize<LobbyConfig>((await player.Next("syncConfig")).GetRawText()));
        await Pong(player);
        // Lists what may be left unread after joining. Any other name means one of the bad events
        // got an answer or a broadcast.
        Assert.DoesNotContain(player.Pending(), n => n is not ("syncAllConfigs" or "playerJoined"));
        Assert.True(player.Connected);
    }

    /// <summary>
    /// Works as a barrier: when the answer is in, the server has dealt with what this client sent
    /// before the ping.
    /// </summary>
    private static async Task Pong(LobbyTestClient client)
    {
        await client.EmitAsync("ping", new PongResponce { ClientTime = "1" });
        await client.Next("OnPong");
    }

    /// <summary>
    /// Looks only at what has already arrived, so call Pong first. With no list waiting it returns
    /// a default element, which Players cannot read.
    /// </summary>
    private static async Task<JsonElement> LastPlayerList(LobbyTestClient client)
    {
        JsonElement last = default;
        while (client.Pending().Contains("playerJoined"))
        {
            last = await client.Next("playerJoined");
        }
        return last;
    }

    /// <summary>
    /// Internal because LobbyLifeCycleTests reads its lists through it too. A payload that does not
    /// parse gives null and fails the test here.
    /// </summary>
    internal static List<JoinPlayerInfo> Players(JsonElement joined) => WireJson.TryDeserialize<JoinedPlayers>(joined.GetRawText())!.Players;
}
