/*
 * Exercises the panels through which a player reaches a race: joining by room code, choosing a
 * lobby by chips and age class, and the gathering before the start. Most steps are real taps
 * through GameFixture.Press, which also fails when something covers the widget, so the order in
 * which panels and alerts open and close matters. The stub's recorded calls show whether a refusal
 * happened before anything was sent. LobbyGame supplies the menu, the backend answers and the game
 * server's end of the connection.
 */
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Lobby;
using Velmora.Protocol.Catalogue;

namespace Velmora.Game.Tests.Lobby;

public sealed class MatchmakingPanelTests
{
    private const string Find = "/lobby/findLobby";
    private const string Join = "/lobby/joinLobbyWithPassword";
    /// <summary>
    /// The data of a join answer that passes the client's checks: open, no stake, and game type 16,
    /// which the horse of age 2 can run. It has to be wrapped by LobbyGame.Answer.
    /// </summary>
    private const string OpenRoom = "{\"code\":1,\"lobbyid\":\"L-9\",\"server\":\"127.0.0.3:4001\",\"gameType\":16,\"chips\":0}";

    /// <summary>Puts the device's clock at <paramref name="hour"/>:<paramref name="minute"/> local time, frames and all.</summary>
    private static void SetLocalTime(LobbyGame g, int hour, int minute)
    {
        // Needs a host with a manual clock. The target is on the clock's current local day, and
        // the wall clock is shifted by the difference, so going from 14:03 to 14:07 adds four
        // minutes; an earlier time shifts it backwards.
        var clock = g.Host.ManualClock!;
        var now = clock.UtcNow.ToLocalTime();
        var target = new DateTime(now.Year, now.Month, now.Day, hour, minute, 0, DateTimeKind.Local);
        clock.ShiftWallClock(target.ToUniversalTime() - clock.UtcNow);
    }

    /// <summary>
    /// Finds the field anew on each use; it throws when no such node exists.
    /// </summary>
    private static InputField Code(LobbyGame g) => g.Game.Find("RoomCodeInput").GetComponent<InputField>()!;

    [Fact]
    public void A_kick_bans_joins_by_code_for_five_minutes_and_nothing_is_sent_meanwhile()
    {
        // The player has to be seated first, because a kick arrives over the open lobby
        // connection.
        using var g = LobbyGame.InMenu(horseAges: 2);
        g.Answer(Join, OpenRoom);
        g.Client.OnJoinRoom(31);
        g.Settle();
        g.Register();
        g.Peer!.Emit("joinedLobby", "{\"name\":\"L-9\"}");
        g.Host.Step();
        // A fixed time makes the end of the ban predictable, 14:03 plus five minutes being 14:08,
        // and keeps it away from midnight.
        SetLocalTime(g, 14, 3);
        g.Peer!.Emit("kicked", "null");
        g.Host.Step();
        Assert.False(g.Peer.IsOpen);
        // Only the time of day is compared, so the date of the machine running the test does not
        // matter.
        Assert.Equal(DateTime.Today.AddHours(14).AddMinutes(8).TimeOfDay, JoinRoomPanel.GetBanTime().TimeOfDay);

        // One minute before the end: the press shows when the ban ends, and the single call is
        // still the join made before the kick.
        SetLocalTime(g, 14, 7);
        Assert.True(JoinRoomPanel.IsBanned());
        ViewControl.Instance!.ShowJoinRoom();
        Code(g).Text = IdEncoder.EncodeId(31);
        g.Game.Press("JoinRoomButton");
        g.Settle();
        Assert.Equal("Та 14:08 хүртэл бандуулсан байна.", g.Text("JoinRoomWrongTry"));
        Assert.Single(g.CallsTo(Join));

        // One minute after the end. The code is not typed again: the refused press left it in the
        // field, and this one sends it and clears the ban notice.
        SetLocalTime(g, 14, 9);
        Assert.False(JoinRoomPanel.IsBanned());
        g.Game.Press("JoinRoomButton");
        g.Settle();
        Assert.Equal(2, g.CallsTo(Join).Length);
        Assert.Equal("room_id=31", g.CallsTo(Join)[1].Form);
        Assert.Equal("", g.Text("JoinRoomWrongTry"));
    }

    [Fact]
    public void Without_a_stored_ban_the_ban_ends_now()
    {
        using var g = LobbyGame.InMenu();
        Assert.False(JoinRoomPanel.IsBanned());
        // With nothing stored the method returns the current time, so IsBanned is false; the
        // second of tolerance covers the two separate readings of the clock.
        Assert.Equal(Time.Now, JoinRoomPanel.GetBanTime(), TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// All three texts are refused on the device: the alert appears, the field is emptied for
    /// another try, and no join is sent.
    /// </summary>
    [Theory]
    [InlineData("ZZ", "")]
    [InlineData("QIA", "")]
    [InlineData("room-31", "")]
    public void A_code_that_is_no_room_number_says_so_and_empties_the_field(string code, string left)
    {
        using var g = LobbyGame.InMenu(horseAges: 2);
        ViewControl.Instance!.ShowJoinRoom();
        Code(g).Text = code;
        g.Game.Press("JoinRoomButton");
        g.Settle();
        Assert.Equal(JoinRoomPanel.WrongCodeText, g.Text("AlertPanelText"));
        Assert.Equal(left, Code(g).Text);
        Assert.Empty(g.CallsTo(Join));
    }

    [Fact]
    public void An_empty_field_sends_nothing()
    {
        using var g = LobbyGame.InMenu(horseAges: 2);
        ViewControl.Instance!.ShowJoinRoom();
        // An empty field is not treated as a wrong code, so the press raises no alert either.
        g.Game.Press("JoinRoomButton");
        g.Settle();
        Assert.Empty(g.CallsTo(Join));
        Assert.False(g.Shown("AlertPanel"));
    }

    [Fact]
    public void The_join_choice_of_the_friend_card_opens_a_join_panel_that_takes_the_code()
    {
        using var g = LobbyGame.InMenu(horseAges: 2);
        g.Game.Press("PlayWithFriendButton");
        g.Game.Press("FriendJoinRoomButton");
        Assert.False(g.Shown("PlayWithFriendPanel"));
        // Press fails if another widget takes the tap or if two live nodes match, so this also
        // shows that the friend card no longer lies over the join panel.
        g.Game.Press("RoomCodeInput");
        Assert.True(Code(g).IsFocused);
    }

    /// <summary>
    /// Crosses the two ways in, pasting when the panel opens and pasting by the button, with a text
    /// of 6 characters, which is joined, and one of 40, which is ignored.
    /// </summary>
    [Theory]
    [InlineData(6, true, true)]
    [InlineData(40, true, false)]
    [InlineData(6, false, true)]
    [InlineData(40, false, false)]
    public void A_short_code_on_the_clipboard_is_pasted_and_joined_a_long_text_is_not(int length, bool onShow, bool joins)
    {
        using var g = LobbyGame.InMenu(horseAges: 2);
        g.Answer(Join, OpenRoom);
        var code = IdEncoder.EncodeId(123456);
        // The real code is padded on the left with Q up to the wanted length, and the padded text
        // still has to decode. PadLeft never shortens, so the assertion below catches a code
        // longer than six characters.
        var text = length < 20 ? code.PadLeft(length, 'Q') : new string('Q', length);
        Assert.Equal(length, text.Length);
        // The clipboard is filled before the panel opens in one case and only afterwards in the
        // other, so that the button, not the opening, does the pasting.
        if (onShow)
        {
            g.Host.Platform.Clipboard.SetText(text);
        }
        ViewControl.Instance!.ShowJoinRoom();
        g.Settle();
        if (!onShow)
        {
            g.Host.Platform.Clipboard.SetText(text);
            g.Game.Press("PasteRoomCodeButton");
            g.Settle();
        }
        Assert.Equal(joins ? 1 : 0, g.CallsTo(Join).Length);
        // The field keeps the pasted text as it was, padding included; a text that is too long
        // leaves it empty.
        Assert.Equal(joins ? text : "", Code(g).Text);
    }

    [Fact]
    public void A_text_on_the_clipboard_that_is_no_room_code_is_left_alone_when_the_panel_opens_and_refused_when_pasted()
    {
        using var g = LobbyGame.InMenu(horseAges: 2);
        // Short enough to be tried as a code, but not one. Opening the panel stays silent since
        // the player did not ask for a paste; the button did ask, so it answers with the alert.
        g.Host.Platform.Clipboard.SetText("hello");
        ViewControl.Instance!.ShowJoinRoom();
        g.Settle();
        Assert.False(g.Shown("AlertPanel"));
        g.Game.Press("PasteRoomCodeButton");
        g.Settle();
        Assert.Equal(JoinRoomPanel.WrongCodeText, g.Text("AlertPanelText"));
        Assert.Empty(g.CallsTo(Join));
    }

    /// <summary>
    /// The lobbies ask for 100, 2,500, 10,000, 50,000 and 100,000 chips. So 2499 stays at the
    /// first, 2500 reaches the second, 12000 the third and 99999 the fourth. With 0 chips none is
    /// covered, and the first is suggested all the same.
    /// </summary>
    [Theory]
    [InlineData(0, LobbyType.CHIP_100)]
    [InlineData(2499, LobbyType.CHIP_100)]
    [InlineData(2500, LobbyType.CHIP_500)]
    [InlineData(12000, LobbyType.CHIP_1000)]
    [InlineData(99999, LobbyType.CHIP_5000)]
    [InlineData(5000000, LobbyType.CHIP_10000)]
    public void The_suggested_lobby_is_the_last_one_the_chips_cover(int chips, LobbyType suggested)
    {
        using var g = LobbyGame.InMenu(chips: chips, horseAges: 2);
        g.Game.Press("GameLobbiesButton");
        var panel = g.Game.Find("GamePanel").GetComponent<GamePanel>()!;
        Assert.True(g.Shown("GamePanel"));
        Assert.False(g.Shown("Menu"));
        Assert.Equal(suggested, panel.Suggested!.lobbyType);
        // Exactly one button may carry the mark, and it must be the one the panel reports.
        Assert.Equal([suggested], panel.findLobbyBtns.Where(b => b.IsSuggested).Select(b => b.lobbyType));
        Assert.True(panel.scrollEnabled);
    }

    [Fact]
    public void Each_lobby_button_shows_its_title_and_the_chips_it_asks_for()
    {
        using var g = LobbyGame.InMenu(horseAges: 2);
        ViewControl.Instance!.ShowGameLobbies();
        g.Host.Step();
        // The label nodes are named by the number of the lobby type. The chips asked for are not
        // the figure in the type's name: CHIP_500 asks for 2,500.
        var shown = LobbyPanels_Buttons.Select(t => (g.Text("FindLobbyBtn" + (int)t + "Name"), g.Text("FindLobbyBtn" + (int)t + "Chips")));
        Assert.Equal([("ШИНЭ ТОГЛОГЧ", "100"), ("СОНИРХОГЧ", "2,500"), ("ДУНД", "10,000"), ("ДЭЭД", "50,000"), ("МЭРГЭН", "100,000")], shown);
    }

    /// <summary>
    /// In the order of the expected titles above, since the two lists are compared position by
    /// position.
    /// </summary>
    private static readonly LobbyType[] LobbyPanels_Buttons = [LobbyType.CHIP_100, LobbyType.CHIP_500, LobbyType.CHIP_1000, LobbyType.CHIP_5000, LobbyType.CHIP_10000];

    /// <summary>
    /// The limit is inclusive: 2500 chips enter the lobby that asks for 2,500, and 2499 get the
    /// alert with no call made.
    /// </summary>
    [Theory]
    [InlineData(2499, false)]
    [InlineData(2500, true)]
    public void A_lobby_the_chips_do_not_cover_is_refused_before_anything_is_sent(int chips, bool searches)
    {
        using var g = LobbyGame.InMenu(chips: chips, horseAges: 2);
        g.Game.Press("GameLobbiesButton");
        g.Game.Press("FindLobbyBtn" + (int)LobbyType.CHIP_500);
        g.Settle();
        Assert.Equal(searches ? 1 : 0, g.CallsTo(Find).Length);
        Assert.Equal(!searches, g.Shown("ChipNotEnoughAlert"));
        Assert.Equal(searches, g.Shown("FindLobby"));
        if (searches)
        {
            var call = g.CallsTo(Find)[0];
            // The lobby type travels as its number, which is 3 for CHIP_500.
            Assert.Equal(("16", "3"), (LobbyGame.Field(call, "gameType"), LobbyGame.Field(call, "lobbyType")));
        }
    }

    [Fact]
    public void The_race_is_chosen_by_age_class_and_a_class_without_a_horse_is_refused_with_its_name()
    {
        // The only horse is of age 2, which fits the class the panel opens on; the next class,
        // game type 17, has none.
        using var g = LobbyGame.InMenu(horseAges: 2);
        g.Game.Press("GameLobbiesButton");
        Assert.Equal("Хязаалан", g.Text("GamePanelAge"));
        g.Game.Press("GamePanelAgeNext");
        Assert.Equal(17, GameData.LOBBY.GAME_TYPE);
        g.Game.Press("FreePlayButton");
        g.Settle();
        Assert.Empty(g.CallsTo(Find));
        Assert.Equal("Танд '" + g.Text("GamePanelAge") + "' насны морь байхгүй байна.", g.Text("AlertPanelText"));
        // The alert has to be closed first, because a tap on a widget it covers would fail the
        // test.
        g.Game.Press("AlertPanelClose");
        g.Game.Press("GamePanelAgePrev");
        g.Game.Press("FreePlayButton");
        g.Settle();
        // Back in the class with a horse the search goes out, as type 7, since this is the first
        // free search of a new store.
        Assert.Equal("7", LobbyGame.Field(Assert.Single(g.CallsTo(Find)), "lobbyType"));
        g.Game.Press("FindLobbyCancel");
        Assert.True(g.Shown("Menu"));
    }

    [Fact]
    public void Back_home_forgets_the_race_and_shows_the_menu()
    {
        using var g = LobbyGame.InMenu(horseAges: 2);
        g.Game.Press("GameLobbiesButton");
        g.Game.Press("GamePanelBack");
        // Here -1 stands for no race chosen.
        Assert.Equal(-1, GameData.LOBBY.GAME_TYPE);
        Assert.True(g.Shown("Menu"));
        Assert.False(g.Shown("GamePanel"));
    }

    [Fact]
    public void The_gathering_lists_the_players_and_counts_down_from_six_whatever_delay_the_server_gave()
    {
        using var g = LobbyGame.InMenu(horseAges: 2);
        // The player is seated in a random lobby for game type 16, but no list of players has come
        // yet, so the panel still shows the search.
        var peer = g.Socket.JoinedRandom(16);
        Assert.True(g.Shown("FindLobby"));
        Assert.True(g.Shown("FindLobbySearching"));
        Assert.False(g.Shown("FindLobbyCountdown"));
        peer.Emit("playerJoined", "{\"players\":[{\"id\":\"u-me\",\"name\":\"Бат\",\"horse\":{\"id\":12,\"name\":\"Хээр\",\"age\":2}},{\"id\":\"u-2\",\"name\":\"Дорж\"}],\"startDelay\":15000}");
        g.Host.Step();
        Assert.Equal(("Бат", "Хээр", "Дорж"), (g.Text("FindLobbyRowName0"), g.Text("FindLobbyRowHorse0"), g.Text("FindLobbyRowName1")));
        Assert.Equal([true, true, false, false, false], Enumerable.Range(0, 5).Select(i => g.Shown("FindLobbyRow" + i)));
        Assert.False(g.Shown("FindLobbySearching"));
        // The first reading is taken before any time passes, so seven advances give eight
        // readings: 6 down to 0, then 0 again, as the count does not go below zero. The 15000 sent
        // as the delay plays no part.
        var seen = new List<string> { g.Text("FindLobbyCountdown") };
        for (var i = 0; i < 7; i++)
        {
            g.Host.Advance(1);
            seen.Add(g.Text("FindLobbyCountdown"));
        }
        Assert.Equal(["6", "5", "4", "3", "2", "1", "0", "0"], seen);

        // A later list refreshes the rows and leaves the countdown as it ran.
        peer.Emit("playerJoined", "{\"players\":[{\"id\":\"u-me\",\"name\":\"Бат\"}],\"startDelay\":1000}");
        g.Host.Step();
        Assert.Equal([true, false], Enumerable.Range(0, 2).Select(i => g.Shown("FindLobbyRow" + i)));
        Assert.Equal("0", g.Text("FindLobbyCountdown"));
    }

    [Fact]
    public void Cancelling_on_the_lobby_asks_the_game_server_and_before_it_leaves_the_search_at_once()
    {
        using var g = LobbyGame.InMenu(horseAges: 2);
        // Once seated, cancelling is a request: the game sends cancelJoinRandomLobby, and the menu
        // comes back after the server's reply with status 1.
        var peer = g.Socket.JoinedRandom(16);
        g.Game.Press("FindLobbyCancel");
        Assert.Contains(peer.Received, r => r.Event == "cancelJoinRandomLobby");
        peer.Emit("OnCancelJoinLobby", "{\"status\":1}");
        g.Host.Step();
        Assert.True(g.Shown("Menu"));

        // In this second search the server never registers the connection or confirms a seat, so
        // there is nobody to ask: the cancel shows the menu without another frame and marks the
        // game done, which also keeps the menu from trying to reconnect.
        g.Client.OnClickFindLobby(LobbyType.FREE);
        g.Settle();
        Assert.True(g.Shown("FindLobby"));
        g.Game.Press("FindLobbyCancel");
        Assert.True(g.Shown("Menu"));
        Assert.False(g.Shown("LoadingVisual"));
        Assert.True(GameData.LOBBY.GAME_DONE);
    }
}
