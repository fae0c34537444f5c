using System.Text.Json;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Presence;
using Velmora.Protocol.Records;

namespace Velmora.Protocol.Tests;

public sealed class RecordJsonTests
{
    private sealed record Golden(string Json, Func<string> Write, Func<string, string?> ReadAndWrite);

    private static Golden Case<T>(T value, string json) where T : class =>
        new(json, () => WireJson.Serialize(value), text => WireJson.TryDeserialize<T>(text) is { } read ? WireJson.Serialize(read) : null);

    private static readonly Horse s_horse = new() { Id = 5, Name = "Хээр", Zus = 2, Age = 3 };

    // Every member holds a value other than its default, so a member that is not read back shows.
    private static readonly Dictionary<string, Golden> s_cases = new()
    {
        ["LoginResponse"] = Case(
            new LoginResponse
            {
                UserId = "12", Token = "tok.en", IsFirst = true, Role = "guest", DeviceId = "d-1", Username = "Ганаа \"Хурд\" <&>",
                ProfileUrl = "3", Chips = 1500, Xp = 390, Horse = s_horse,
            },
            "{\"userId\":\"12\",\"token\":\"tok.en\",\"isFirst\":true,\"role\":\"guest\",\"deviceId\":\"d-1\",\"username\":\"Ганаа \\\"Хурд\\\" <&>\"," +
            "\"profileUrl\":\"3\",\"chips\":1500,\"xp\":390,\"horse\":{\"id\":5,\"name\":\"Хээр\",\"zus\":2,\"age\":3}}"),
        // Unset texts travel as "", unset numbers as 0; only the device id of a guest's first sign-in may be null.
        ["LoginResponse unset"] = Case(
            new LoginResponse(),
            "{\"userId\":\"\",\"token\":\"\",\"isFirst\":false,\"role\":\"\",\"deviceId\":null,\"username\":\"\",\"profileUrl\":\"\",\"chips\":0,\"xp\":0," +
            "\"horse\":{\"id\":0,\"name\":\"\",\"zus\":0,\"age\":0}}"),
        ["PlayerNameAndPro"] = Case(
            new PlayerNameAndPro { Id = "9", Username = "Ану", ProfileUrl = "1234567890" },
            "{\"id\":\"9\",\"username\":\"Ану\",\"profile_url\":\"1234567890\"}"),
        ["NameAndPros"] = Case(
            new NameAndPros { List = [new PlayerNameAndPro { Id = "9", Username = "Ану", ProfileUrl = "0" }, new PlayerNameAndPro { Id = "10" }] },
            "{\"nameAndPros\":[{\"id\":\"9\",\"username\":\"Ану\",\"profile_url\":\"0\"},{\"id\":\"10\",\"username\":\"\",\"profile_url\":\"\"}]}"),
        ["IdList"] = Case(new IdList { List = ["1", "2", "30"] }, "{\"list\":[\"1\",\"2\",\"30\"]}"),
        ["TimeResponce"] = Case(new TimeResponce { Time = "1780300800" }, "{\"time\":\"1780300800\"}"),
        ["IsGuestResponse"] = Case(new IsGuestResponse { IsGuest = true }, "{\"isGuest\":true}"),
        ["Horse"] = Case(new Horse { Id = 7, Name = "Бор", Zus = 11, Age = 5 }, "{\"id\":7,\"name\":\"Бор\",\"zus\":11,\"age\":5}"),
        ["Horses"] = Case(
            new Horses { List = [s_horse, new Horse { Id = 8, Name = "Саарал", Zus = 0, Age = 0 }] },
            "{\"horses\":[{\"id\":5,\"name\":\"Хээр\",\"zus\":2,\"age\":3},{\"id\":8,\"name\":\"Саарал\",\"zus\":0,\"age\":0}]}"),
        ["Horses empty"] = Case(new Horses(), "{\"horses\":[]}"),
        ["ChipsAndXp"] = Case(new ChipsAndXp { Chips = 1250, Xp = 40 }, """{"c":1250,"x":40}"""),
        ["CheckHearthResponse"] = Case(new CheckHearthResponse { Status = false, TimeLeft = 120 }, """{"status":false,"timeLeft":120}"""),
        ["NearestCompetition"] = Case(
            new NearestCompetition { Id = 3, StartTime = "2026-06-01T12:00:00.000Z" },
            "{\"id\":3,\"startTime\":\"2026-06-01T12:00:00.000Z\"}"),
        ["RoomInviteInfo"] = Case(
            new RoomInviteInfo { Name = "Бат", InviterId = "12", Id = "30", RoomToken = "QW-E", Bulaa = "500" },
            "{\"name\":\"Бат\",\"inviterId\":\"12\",\"id\":\"30\",\"roomToken\":\"QW-E\",\"bulaa\":\"500\"}"),
        ["SelectedHorseAges"] = Case(new SelectedHorseAges { Ages = [0, 2, 5], Xp = 390 }, """{"selectedHorseAges":[0,2,5],"xp":390}"""),
        ["FriendIds"] = Case(new FriendIds { Ids = ["12", "30"] }, """{"ids":["12","30"]}"""),
        ["LobbyFound"] = Case(
            new LobbyFound { LobbyId = "L-7", ServerUrl = "http://10.0.0.5:4001", Age = 2 },
            """{"lobbyId":"L-7","serverUrl":"http://10.0.0.5:4001","age":2}"""),
        ["OnlineCounts"] = Case(new OnlineCounts { Online = 120, Playing = 35 }, """{"c":120,"p":35}"""),
        ["LobbyServerFound"] = Case(new LobbyServerFound { Name = "L-7" }, """{"name":"L-7"}"""),
        ["JoinPlayerInfo"] = Case(
            new JoinPlayerInfo { Id = "12", Index = 3, Name = "Бат", Xp = 390, PictureUrl = "https://p/1.png", UHat = 4, UCloth = 6, Horse = s_horse },
            "{\"id\":\"12\",\"index\":3,\"name\":\"Бат\",\"xp\":390,\"pU\":\"https://p/1.png\",\"uHat\":4,\"uCloth\":6," +
            "\"horse\":{\"id\":5,\"name\":\"Хээр\",\"zus\":2,\"age\":3}}"),
        ["JoinedPlayers"] = Case(
            new JoinedPlayers { Players = [new JoinPlayerInfo { Id = "12", Index = 1 }], StartDelay = 15000 },
            "{\"players\":[{\"id\":\"12\",\"index\":1,\"name\":\"\",\"xp\":0,\"pU\":\"\",\"uHat\":0,\"uCloth\":0," +
            "\"horse\":{\"id\":0,\"name\":\"\",\"zus\":0,\"age\":0}}],\"startDelay\":15000}"),
        ["JoinData"] = Case(
            new JoinData { RoomId = 4, LobbyId = "L-7", GameType = 16, LobbyType = 7 },
            """{"roomId":4,"lobbyId":"L-7","gameType":16,"lobbyType":7}"""),
        ["EnvData"] = Case(new EnvData { EnvIndex = 2, MountainIndex = 1 }, """{"envIndex":2,"mountainIndex":1}"""),
        ["StartRaceResponce"] = Case(
            new StartRaceResponce { StartTime = "1780300805000", EnvInfo = new EnvData { EnvIndex = 1, MountainIndex = 3 } },
            """{"start_time":"1780300805000","envInfo":{"envIndex":1,"mountainIndex":3}}"""),
        ["PongResponce"] = Case(
            new PongResponce { ServerTime = "1780300800120", ClientTime = "1780300800000" },
            """{"server_time":"1780300800120","client_time":"1780300800000"}"""),
        ["PongResponce ping"] = Case(new PongResponce { ClientTime = "1780300800000" }, """{"server_time":"","client_time":"1780300800000"}"""),
        ["ReconnectDataSimple"] = Case(
            new ReconnectDataSimple { TimeLeft = 7.5f, Players = [new JoinPlayerInfo { Id = "30", Index = 2, Name = "Ану" }] },
            "{\"timeLeft\":7.5,\"players\":[{\"id\":\"30\",\"index\":2,\"name\":\"Ану\",\"xp\":0,\"pU\":\"\",\"uHat\":0,\"uCloth\":0," +
            "\"horse\":{\"id\":0,\"name\":\"\",\"zus\":0,\"age\":0}}]}"),
        ["ReconnectDataDone"] = Case(new ReconnectDataDone(), "{}"),
        ["PlayerAccepted"] = Case(new PlayerAccepted(), "{}"),
        ["PlayAgainJson"] = Case(
            new PlayAgainJson { IsPlay = true, ServerUrl = "10.0.0.5:4001", LobbyId = "L-7", Status = 3 },
            """{"isPlay":true,"serverUrl":"10.0.0.5:4001","lobbyId":"L-7","status":3}"""),
        ["LobbyConfig"] = Case(new LobbyConfig { Type = 2, Value = 500 }, """{"type":2,"value":500}"""),
        ["LobbyConfigs"] = Case(
            new LobbyConfigs { Configs = [new LobbyConfig { Type = 0, Value = 1 }, new LobbyConfig { Type = 5, Value = 40 }] },
            """{"configs":[{"type":0,"value":1},{"type":5,"value":40}]}"""),
        ["ChangeHorseResponce"] = Case(
            new ChangeHorseResponce { Id = "12", Horse = s_horse },
            "{\"id\":\"12\",\"horse\":{\"id\":5,\"name\":\"Хээр\",\"zus\":2,\"age\":3}}"),
        ["JoinedLobby"] = Case(new JoinedLobby { Name = "L-7" }, """{"name":"L-7"}"""),
        ["LobbyChat"] = Case(new LobbyChat { Id = "12", Msg = "EMOJI_3" }, """{"id":"12","msg":"EMOJI_3"}"""),
        ["LobbyStatus"] = Case(new LobbyStatus { Status = 1 }, """{"status":1}"""),
        ["LobbyPlayerId"] = Case(new LobbyPlayerId { Id = "30" }, """{"id":"30"}"""),
        ["ReconnectDataHead"] = Case(new ReconnectDataHead { MainState = -1 }, """{"mainState":-1}"""),
        ["VoiceData"] = Case(new VoiceData { Id = "12", B = "8wAA+/8=", C = 1 }, """{"id":"12","b":"8wAA+/8=","c":1}"""),
        ["FindLobbyResponse"] = Case(new FindLobbyResponse(), "{}"),
        ["CreateRoomResponse"] = Case(
            new CreateRoomResponse { Status = true, RoomId = 482913, LobbyId = "p-7", Server = "http://127.0.0.1:4001" },
            """{"status":true,"roomId":482913,"lobbyId":"p-7","server":"http://127.0.0.1:4001"}"""),
        ["JoinRoomResponse"] = Case(
            new JoinRoomResponse { Code = 1, LobbyId = "p-7", Server = "http://127.0.0.1:4001", GameType = 17, Chips = 500 },
            """{"code":1,"lobbyid":"p-7","server":"http://127.0.0.1:4001","gameType":17,"chips":500}"""),
        ["LobbyStatusResponse"] = Case(
            new LobbyStatusResponse { Status = false, GameType = 17, LobbyUsers = [new LobbyUser { Score = 1500, Ind = 2, UserId = "12" }] },
            """{"status":false,"gameType":17,"lobbyUsers":[{"score":1500,"ind":2,"user_id":"12"}]}"""),
        ["LobbyUser"] = Case(new LobbyUser { Score = -500, Ind = 0, UserId = "9" }, """{"score":-500,"ind":0,"user_id":"9"}"""),
        ["PaymentResponse"] = Case(
            new PaymentResponse { PaymentId = 41, QrText = "0002010102121531", QPayShortUrl = "http://127.0.0.1:3000/pay/41" },
            """{"payment_id":41,"qr_text":"0002010102121531","qPay_shortUrl":"http://127.0.0.1:3000/pay/41"}"""),
        ["PayResponse"] = Case(
            new PayResponse { ProdId = "chips_5000", Chips = 6000, Token = "", AddedChips = 5000 },
            """{"prodId":"chips_5000","chips":6000,"token":"","addedChips":5000}"""),
        ["HeregselResponses"] = Case(
            new HeregselResponses { Datas = [new HeregselResponse { ProdId = "bow_2" }] },
            """{"datas":[{"prod_id":"bow_2"}]}"""),
        ["HeregselResponse"] = Case(new HeregselResponse { ProdId = "cloth_3" }, """{"prod_id":"cloth_3"}"""),
        ["RedeemResponse"] = Case(
            new RedeemResponse { Chips = 500, Xp = 10, VipDay = 7, NewToken = "tok.en" },
            """{"chips":500,"xp":10,"vip_day":7,"newToken":"tok.en"}"""),
        ["RewardedAdvert"] = Case(
            new RewardedAdvert { AuctionId = "a-77", Placement = "Chips", Value = 100 },
            """{"auctionId":"a-77","placement":"Chips","value":100}"""),
        ["PlayAgainResponce"] = Case(new PlayAgainResponce { Server = "http://127.0.0.1:4001", LobbyId = "p-8" }, """{"server":"http://127.0.0.1:4001","lobbyId":"p-8"}"""),
    };

    public static TheoryData<string> Records => [.. s_cases.Keys];

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_is_written_exactly_as_the_wire_spells_it_and_reads_back_to_the_same_text(string name)
    {
        var golden = s_cases[name];
        Assert.Equal(golden.Json, golden.Write());
        Assert.Equal(golden.Json, golden.ReadAndWrite(golden.Json));
    }

    [Fact]
    public void Every_record_of_the_contract_has_a_golden_text()
    {
        string[] payloadNamespaces = ["Velmora.Protocol.Records", "Velmora.Protocol.Lobby", "Velmora.Protocol.Presence"];
        var records = typeof(WireJson).Assembly.GetTypes()
            .Where(t => payloadNamespaces.Contains(t.Namespace) && t.IsPublic && t.IsClass && !(t.IsAbstract && t.IsSealed))
            .Select(t => t.Name);
        Assert.Empty(records.Except(s_cases.Keys.Select(k => k.Split(' ')[0])));
    }

    // What other sides may send and still be read: members left out, numbers as decimal text,
    // members this side does not know.
    [Theory]
    [InlineData("{}", "{\"userId\":\"\",\"token\":\"\",\"isFirst\":false,\"role\":\"\",\"deviceId\":null,\"username\":\"\",\"profileUrl\":\"\",\"chips\":0,\"xp\":0,\"horse\":{\"id\":0,\"name\":\"\",\"zus\":0,\"age\":0}}")]
    [InlineData("{\"chips\":\"1500\",\"xp\":\"-3\",\"horse\":{\"id\":\"5\"}}", "{\"userId\":\"\",\"token\":\"\",\"isFirst\":false,\"role\":\"\",\"deviceId\":null,\"username\":\"\",\"profileUrl\":\"\",\"chips\":1500,\"xp\":-3,\"horse\":{\"id\":5,\"name\":\"\",\"zus\":0,\"age\":0}}")]
    [InlineData("{\"userId\":\"1\",\"level\":9,\"friends\":[1,2]}", "{\"userId\":\"1\",\"token\":\"\",\"isFirst\":false,\"role\":\"\",\"deviceId\":null,\"username\":\"\",\"profileUrl\":\"\",\"chips\":0,\"xp\":0,\"horse\":{\"id\":0,\"name\":\"\",\"zus\":0,\"age\":0}}")]
    public void A_sign_in_answer_reads_what_it_can_and_defaults_the_rest(string json, string read) =>
        Assert.Equal(read, WireJson.Serialize(WireJson.TryDeserialize<LoginResponse>(json)));

    // The game server may send numbers as decimal text; a reconnect answer's head ignores its body.
    [Theory]
    [InlineData(typeof(LobbyStatus), "{\"status\":\"1\"}", "{\"status\":1}")]
    [InlineData(typeof(ReconnectDataHead), "{\"mainState\":\"0\",\"timeLeft\":7.5,\"players\":[]}", "{\"mainState\":0}")]
    [InlineData(typeof(JoinedPlayers), "{\"players\":[{\"id\":\"12\",\"index\":\"2\"}],\"startDelay\":\"900\"}",
        "{\"players\":[{\"id\":\"12\",\"index\":2,\"name\":\"\",\"xp\":0,\"pU\":\"\",\"uHat\":0,\"uCloth\":0,\"horse\":{\"id\":0,\"name\":\"\",\"zus\":0,\"age\":0}}],\"startDelay\":900}")]
    [InlineData(typeof(ReconnectDataSimple), "{\"timeLeft\":\"7.5\"}", "{\"timeLeft\":7.5,\"players\":[]}")]
    public void Lobby_payloads_read_numbers_sent_as_text(Type record, string json, string read) =>
        Assert.Equal(read, JsonSerializer.Serialize(JsonSerializer.Deserialize(json, record, WireJson.Options), record, WireJson.Options));

    // Names are matched as spelt: "UserId" is not "userId", and "profileUrl" is not "profile_url".
    [Fact]
    public void Member_names_are_matched_exactly()
    {
        Assert.Equal("", WireJson.TryDeserialize<LoginResponse>("{\"UserId\":\"1\"}")!.UserId);
        Assert.Equal("", WireJson.TryDeserialize<PlayerNameAndPro>("{\"profileUrl\":\"2\"}")!.ProfileUrl);
        Assert.Equal("", WireJson.TryDeserialize<LoginResponse>("{\"profile_url\":\"2\"}")!.ProfileUrl);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("<html>")]
    [InlineData("[]")]
    [InlineData("{\"chips\":\"many\"}")]
    [InlineData("{\"isFirst\":\"true\"}")]
    [InlineData("{\"horse\":5}")]
    [InlineData("{\"userId\":\"1\"} // note")]
    public void Text_that_is_not_the_record_reads_as_none(string? json) => Assert.Null(WireJson.TryDeserialize<LoginResponse>(json));
}
