using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Protocol.Api;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Records;
using Velmora.Server.Accounts;
using Velmora.Server.Hosting;
using Velmora.Server.Lobbies;
using Velmora.Server.Presence;
using Velmora.Server.Races;

namespace Velmora.Server.Http;

/// <summary>
/// Getting into a lobby over the API: a public lobby search (answered on the main socket), whether
/// a lobby still runs, and the private rooms: opening one, finding one by its number, and where
/// its next round is played.
/// </summary>
public static class LobbyEndpoints
{
    /// <summary>The lobby types a public search may ask for.</summary>
    private static readonly LobbyType[] PublicTypes =
        [LobbyType.FREE, LobbyType.PRO, LobbyType.CHIP_100, LobbyType.CHIP_500, LobbyType.CHIP_1000, LobbyType.CHIP_5000, LobbyType.CHIP_10000];

    public static IEndpointRouteBuilder MapLobbies(this IEndpointRouteBuilder routes)
    {
        routes.MapApi(ApiRoutes.FindLobby, withToken: true, FindLobbyAsync);
        routes.MapApi(ApiRoutes.LobbyIsLive, withToken: true, IsLiveAsync);
        routes.MapApi(ApiRoutes.CreateLobbyWithPassword, withToken: true, CreateRoomAsync);
        routes.MapApi(ApiRoutes.JoinLobbyWithPassword, withToken: true, JoinRoomAsync);
        routes.MapApi(ApiRoutes.PlayAgainInPass, withToken: true, PlayAgainAsync);
        return routes;
    }

    private static T Service<T>(ApiRequest r) where T : notnull => r.Http.RequestServices.GetRequiredService<T>();

    private static async Task<UserRow> UserAsync(ApiRequest r) =>
        await Service<AccountStore>(r).FindAsync(r.UserId).ConfigureAwait(false) ?? throw new ApiFailure(ResponseCodes.USER_NOT_FOUND);

    /// <summary>
    /// A chip lobby takes only a player whose settled chips cover what it requires. The VIP lobby is
    /// for VIP players; the free play of a device moves to it after its first searches whoever the
    /// player is, so anyone else asking for it races in a free lobby rather than being refused.
    /// </summary>
    private static async Task<Microsoft.AspNetCore.Http.IResult> FindLobbyAsync(ApiRequest r)
    {
        var gameType = r.IntField("gameType");
        var asked = r.IntField("lobbyType");
        if (GameCatalogue.AgeClassOf(gameType) is not { } age || !PublicTypes.Contains((LobbyType)asked))
        {
            throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);
        }
        var type = (LobbyType)asked;
        var user = await UserAsync(r).ConfigureAwait(false);
        if (user.Chips < (LobbyTypes.ChipsRequired(type) ?? 0))
        {
            throw new ApiFailure(ResponseCodes.NOT_ENOUGHT_CHIPS);
        }
        if (type == LobbyType.PRO && !user.IsVipAt(Service<TimeProvider>(r).GetUtcNow().ToUnixTimeSeconds()))
        {
            type = LobbyType.FREE;
        }
        if (Service<RealtimeOptions>(r).GameServers.Count == 0
            || !await Service<PresenceHub>(r).SearchForAsync(r.UserId, age, type).ConfigureAwait(false))
        {
            // Without a main socket the found lobby could not reach the player.
            throw new ApiFailure(ResponseCodes.NO_LOBBY_CREATED);
        }
        return Envelope.Ok(new FindLobbyResponse());
    }

    /// <summary>An ended lobby answers with its last race's racers by place, each with what the place won and its slot.</summary>
    private static async Task<Microsoft.AspNetCore.Http.IResult> IsLiveAsync(ApiRequest r)
    {
        var id = r.Field("lobbyid");
        var row = id.Length is > 0 and <= 64 ? await Service<LobbyDirectory>(r).FindAsync(id).ConfigureAwait(false) : null;
        if (row is null)
        {
            return Envelope.Ok(new LobbyStatusResponse { Status = false });
        }
        if (row.State != LobbyMainStateEnum.DONE)
        {
            return Envelope.Ok(new LobbyStatusResponse { Status = true, GameType = row.GameType });
        }
        var race = await Service<RaceResultStore>(r).LatestOfLobbyAsync(id).ConfigureAwait(false);
        return Envelope.Ok(new LobbyStatusResponse
        {
            Status = false,
            GameType = row.GameType,
            LobbyUsers = race is null ? [] : [.. race.Places.OrderBy(p => p.Place).Select(p => new LobbyUser
            {
                Score = p.Chips,
                Ind = p.Slot,
                UserId = p.UserId?.ToString(CultureInfo.InvariantCulture) ?? "",
            })],
        });
    }

    /// <summary>
    /// Rooms are opened for the horse races only: a room of any other game would gather its players
    /// and then have no match to play.
    /// </summary>
    private static async Task<Microsoft.AspNetCore.Http.IResult> CreateRoomAsync(ApiRequest r)
    {
        var gameType = r.IntField("gameType");
        var stake = r.IntField("bulaa");
        var gameMode = r.FieldOrNull("gameMode") is null ? 0 : r.IntField("gameMode");
        if (gameType < 0 || gameType >= GameCatalogue.GameNames.Count || !RoomStore.Stakes.Contains(stake) || gameMode is not (0 or 1))
        {
            throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);
        }
        if (!GameCatalogue.IsHorseRace(gameType))
        {
            throw new ApiFailure(ResponseCodes.ROOM_NOT_HORSE_RACE);
        }
        var user = await UserAsync(r).ConfigureAwait(false);
        if (user.Chips < stake)
        {
            throw new ApiFailure(ResponseCodes.NOT_ENOUGHT_CHIPS);
        }
        var realtime = Service<RealtimeOptions>(r);
        if (realtime.GameServers.Count == 0)
        {
            throw new ApiFailure(ResponseCodes.NO_ROOM_CREATED);
        }
        var server = Service<Matchmaker>(r).NextServer();
        var room = await Service<RoomStore>(r).CreateAsync(r.UserId, gameType, stake, gameMode, server).ConfigureAwait(false);
        return Envelope.Ok(new CreateRoomResponse
        {
            Status = true,
            RoomId = room.RoomNo,
            LobbyId = room.LobbyId,
            Server = realtime.GameServerAddress(room.GameServer),
        });
    }

    /// <summary>An unknown or closed number is answered as a closed room; "code" 1 is a room playing a round.</summary>
    private static async Task<Microsoft.AspNetCore.Http.IResult> JoinRoomAsync(ApiRequest r)
    {
        var number = r.IntField("room_id");
        var rooms = Service<RoomStore>(r);
        var room = number is >= RoomStore.FirstRoomNo and <= RoomStore.LastRoomNo ? await rooms.FindLiveAsync(number).ConfigureAwait(false) : null;
        var realtime = Service<RealtimeOptions>(r);
        if (room is null || room.GameServer >= realtime.GameServers.Count)
        {
            return Envelope.Ok(new JoinRoomResponse { Code = 2 });
        }
        if (!GameCatalogue.IsHorseRace(room.GameType))
        {
            throw new ApiFailure(ResponseCodes.ROOM_NOT_HORSE_RACE);
        }
        if (await rooms.IsBannedAsync(room.LobbyId, r.UserId).ConfigureAwait(false))
        {
            throw new ApiFailure(ResponseCodes.ROOM_BANNED);
        }
        var gathering = room.State is LobbyMainStateEnum.CREATED or LobbyMainStateEnum.PRIVATE;
        return Envelope.Ok(new JoinRoomResponse
        {
            Code = gathering ? 0 : 1,
            LobbyId = room.LobbyId,
            Server = realtime.GameServerAddress(room.GameServer),
            GameType = room.GameType,
            Chips = room.Stake,
        });
    }

    /// <summary>Every round of a room is played in the room's own lobby; only its admin asks for the next.</summary>
    private static async Task<Microsoft.AspNetCore.Http.IResult> PlayAgainAsync(ApiRequest r)
    {
        var number = r.IntField("roomId");
        r.IntField("gameType");
        r.Field("serverUrl");
        var room = number is >= RoomStore.FirstRoomNo and <= RoomStore.LastRoomNo
            ? await Service<RoomStore>(r).FindLiveAsync(number).ConfigureAwait(false)
            : null;
        var realtime = Service<RealtimeOptions>(r);
        if (room is null || room.GameServer >= realtime.GameServers.Count)
        {
            throw new ApiFailure(ResponseCodes.NO_ROOM_CREATED);
        }
        if (room.AdminId != r.UserId)
        {
            throw new ApiFailure(ResponseCodes.NOT_ROOM_OWNER);
        }
        return Envelope.Ok(new PlayAgainResponce { Server = realtime.GameServerAddress(room.GameServer), LobbyId = room.LobbyId });
    }
}
