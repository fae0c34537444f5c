/*
 * Checks the main menu's own behaviour: invitation cards, the delayed guest check, the state it
 * starts in, and what the settings panel can do. Tests build their game through Menu, which seeds
 * an in-memory store before the game reads it and then opens the main scene. They act through
 * MainPanelControl or by pressing named buttons, and move time on with Host.Advance or Host.Step,
 * because timers, animations and scene changes progress only with frames. Results are read from
 * the scene, the store and the stub's recorded calls.
 */
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Race;
using Velmora.Protocol.Records;
using Velmora.Game.Shell;
using Velmora.Game.Store;

namespace Velmora.Game.Tests;

public sealed class MenuShellTests
{
    /// <summary>
    /// The prepare callback runs after ASK_AGREE is set and before the game is built, so it can add
    /// to or override the seed and the first frame already sees it. The caller owns the returned
    /// game and must dispose it.
    /// </summary>
    private static GameFixture Menu(StubApi api, Action<KeyValueStore>? prepare = null)
    {
        var store = KeyValueStore.InMemory();
        store.SetInt(LocalKeys.ASK_AGREE, 1);
        prepare?.Invoke(store);
        var game = api.Game(store);
        MenuScene.Open(game);
        return game;
    }

    /// <summary>
    /// Invitations share the Id "7", so the tests can tell inviters apart only by InviterId. The
    /// room number travels encoded in RoomToken and has to be decoded again on joining.
    /// </summary>
    private static RoomInviteInfo Invite(string inviterId, string name, string stake, int room = 31) =>
        new() { InviterId = inviterId, Name = name, Bulaa = stake, RoomToken = IdEncoder.EncodeId(room), Id = "7" };

    /// <summary>
    /// Lists the active cards in card order as "name stake", for example "Бат 2000 | Дорж 1000",
    /// and gives an empty string when no card is active. One comparison thus checks which cards are
    /// taken, by whom and in what order.
    /// </summary>
    private static string Cards(GameFixture game) =>
        string.Join(" | ", Enumerable.Range(0, Scenes.MenuViews.InvitationCards)
            .Where(i => game.Find("InviteCard" + i).ActiveSelf)
            .Select(i => game.Find("InviteName" + i).GetComponent<Label>()!.Text + " " + game.Find("InviteStake" + i).GetComponent<Label>()!.Text));

    [Fact]
    public async Task Invitations_fill_the_free_cards_a_repeated_inviter_refreshes_its_card_and_a_new_one_is_dropped_when_all_are_taken()
    {
        await using var api = StubApi.InProcess();
        using var game = Menu(api);
        var main = MainPanelControl.Instance!;

        main.Invited(Invite("1", "Бат", "500"));
        main.Invited(Invite("2", "Дорж", "1000"));
        // A second passes before the repeat, so that the animation seen playing below comes from
        // the refresh and not from the card's first appearance.
        game.Host.Advance(1);
        main.Invited(Invite("1", "Бат", "2000"));
        // The repeat changed the stake from 500 to 2000 in place: Бат keeps the first card and
        // takes no second one.
        Assert.Equal("Бат 2000 | Дорж 1000", Cards(game));
        Assert.True(game.Find("InviteCard0").GetComponent<ShowHideAnimation>()!.IsPlaying);

        main.Invited(Invite("3", "Сүх", "100"));
        // Three inviters already hold the cards, so Болд is ignored and pushes nobody out.
        main.Invited(Invite("4", "Болд", "300"));
        Assert.Equal("Бат 2000 | Дорж 1000 | Сүх 100", Cards(game));

        main.DisableAllInvite();
        Assert.Equal("", Cards(game));
    }

    [Fact]
    public async Task No_invitation_shows_while_the_private_room_is_open()
    {
        await using var api = StubApi.InProcess();
        using var game = Menu(api);
        // The room panel has to be open before the invitation arrives, as the rule is applied to
        // an invitation coming in.
        ViewControl.Instance!.ShowRoomPanel();

        MainPanelControl.Instance!.Invited(Invite("1", "Бат", "500"));

        Assert.Equal("", Cards(game));
    }

    [Fact]
    public async Task Entering_an_invitation_joins_its_room_and_puts_every_card_away()
    {
        await using var api = StubApi.InProcess();
        using var game = Menu(api);
        var main = MainPanelControl.Instance!;
        // The two rooms differ so that the result shows whose card was entered: card 1 must lead
        // to 77, not to 4242.
        main.Invited(Invite("1", "Бат", "500", room: 4242));
        main.Invited(Invite("2", "Дорж", "1000", room: 77));

        game.Press("InviteEnter1");

        // The lobby flows took the room by its number.
        Assert.Equal(77, GameData.LOBBY.roomId);
        Assert.Equal("", Cards(game));

        // A card can also be put away alone (once the stub's refusal of the join is closed).
        game.Settle();
        ToastControl.Instance!.panel!.SetActive(false);
        // Entering had emptied the cards, so this invitation lands on card 0 again, the one closed
        // next.
        main.Invited(Invite("1", "Бат", "500"));
        game.Press("InviteClose0");
        Assert.Equal("", Cards(game));
    }

    /// <summary>
    /// A null delay means the request must never come. An account already checked is asked again
    /// only when it is a guest's, and then after one second instead of two; without the production
    /// address neither flag matters.
    /// </summary>
    public static TheoryData<bool, bool, bool, double?> GuestChecks => new()
    {
        // released, checked before, a guest's account → after how long the server is asked
        { true, false, false, 2.0 },
        { true, true, true, 1.0 },
        { true, true, false, null },
        { false, false, false, null },
        { false, true, true, null },
    };

    [Theory]
    [MemberData(nameof(GuestChecks))]
    public async Task The_guest_check_is_asked_only_against_the_production_server(bool released, bool checkedBefore, bool guest, double? after)
    {
        await using var api = StubApi.InProcess();
        api.Answer("/user/isGuest", "{\"code\":0,\"data\":{\"isGuest\":false}}");
        using var game = Menu(api, store =>
        {
            if (released)
            {
                // The game counts as released when its stored production address is the one it
                // talks to, so the stub's own address is stored here.
                store.SetString(NetworkRequest.PROD_URL_KEY, api.Url);
            }
            store.SetInt(LocalKeys.GUEST_CHECK, checkedBefore ? 1 : 0);
            store.SetInt(LocalKeys.GUEST_ACC, guest ? 1 : 0);
        });
        // Looks through the recorded calls anew each time, so it can be asked before and after the
        // delay.
        bool Asked() => api.Calls.Any(c => c.Path == "/user/isGuest");

        // The two advances bracket the expected moment: for a delay of 1.0 they stop at 0.9 and
        // 1.1 seconds. Rows with null use 2, the longer delay, and so look at 1.9 and 2.1.
        game.Host.Advance((after ?? 2) - 0.1);
        Assert.False(Asked());
        game.Host.Advance(0.2);
        Assert.Equal(after is not null, Asked());
        // Five more seconds rule out a late request in the rows that expect none.
        game.Host.Advance(5);
        Assert.Equal(after is not null, Asked());
    }

    [Theory]
    [InlineData(0, false, "")]
    [InlineData(3, true, "+3")]
    public async Task The_menu_starts_at_30_frames_awake_with_birdsong_its_scenery_turning_and_the_new_competitions_counted(int unseen, bool badge, string text)
    {
        await using var api = StubApi.InProcess();
        using var game = Menu(api, store => store.SetInt(LocalKeys.NOT_SHOW_COMP_COUNT, unseen));
        var sound = await Audio.SoundManagerTests.Ready(game);
        var nextRoundChecks = 0;
        // Set between the two openings of the menu, so the counter sees only the second one and
        // must end at exactly 1.
        MainPanelControl.CheckPendingNextRound = () => nextRoundChecks++;
        // Again, now that the clips are ready and the competitions are listening.
        MenuScene.Open(game);

        Assert.Equal((30, true), (game.Host.TargetFrameRate, game.Host.KeepScreenOn));
        Assert.Equal(0.2f, MenuEnvControl.Instance!.rotationSpeed);
        Assert.Equal((sound.birdBack, true, 0.5f), (sound._audioSourceBg!.Clip, sound._audioSourceBg.IsPlaying, sound._audioSourceBg.Volume));
        Assert.False(sound._tuvurguunSource!.IsPlaying);
        Assert.Equal(1, nextRoundChecks);
        Assert.Equal(badge, game.Find("NewCompBadge").ActiveSelf);
        // The text matters only while the badge is active; with a count of 0 the badge is off and
        // its label is left unchecked.
        if (badge)
        {
            Assert.Equal(text, game.Find("NewCompCountText").GetComponent<Label>()!.Text);
        }
    }

    [Fact]
    public async Task Erasing_all_data_asks_first_and_only_a_yes_erases_the_store_and_goes_to_the_login()
    {
        await using var api = StubApi.InProcess();
        using var game = Menu(api);
        game.Press("SettingsButton");

        game.Press("EraseAllButton");
        Assert.True(game.IsShown("AreYouSurePanel"));
        Assert.Equal(MainPanelControl.EraseTitle, game.Find("AreYouSurePanelTitle").GetComponent<Label>()!.Text);
        game.Press("AreYouSureNo");
        // ASK_AGREE was stored by Menu, so its presence after "no" shows that the store was left
        // alone.
        Assert.True(game.Store.HasKey(LocalKeys.ASK_AGREE));

        game.Press("EraseAllButton");
        game.Press("AreYouSureYes");
        Assert.Empty(game.Store.Keys);
        // The scene change takes effect with the next frame, while the store is already empty
        // before it.
        game.Host.Step();
        Assert.Equal("Login", game.SceneName);
        // The agreement is asked for again because its flag went with the rest of the store.
        Assert.True(game.IsShown("AgreementPanel"));
    }

    [Fact]
    public async Task The_settings_open_the_social_links_from_the_settings_and_flip_sound_and_music()
    {
        await using var api = StubApi.InProcess();
        using var game = Menu(api);
        // Changed after the menu has opened, so the button must read the address when pressed. The
        // social page keeps its default, which a fresh GameConfig supplies for the comparison.
        GameConfig.Current.MessengerUrl = "https://chat.example/velmora";
        var sound = await Audio.SoundManagerTests.Ready(game);
        game.Press("SettingsButton");

        game.Press("SocialPageButton");
        game.Press("MessengerButton");
        Assert.Equal([new GameConfig().SocialPageUrl, "https://chat.example/velmora"], game.Links.Opened);

        game.Press("SoundSwitch");
        game.Press("MusicSwitch");
        // The fallback is 1, so a 0 can only come from a value the switches really wrote.
        Assert.Equal((0, 0), (game.Store.GetInt(LocalKeys.Toggle(SettingsPanel.SoundId), 1), game.Store.GetInt(LocalKeys.Toggle(SettingsPanel.MusicId), 1)));
        Assert.Equal((true, true), (sound.EffectsMuted, sound.BackgroundMuted));
        Assert.Equal((false, true), (game.IsShown("SoundSwitch/On"), game.IsShown("SoundSwitch/Off")));
        // A second press must undo the first, which shows that the switch toggles and does not
        // merely mute.
        game.Press("SoundSwitch");
        Assert.False(sound.EffectsMuted);

        game.Press("MenuSettingsClose");
        // The panel plays its hide animation before it goes, so it is checked only after a second.
        game.Host.Advance(1);
        Assert.False(game.IsShown("MenuSettings"));
    }

    [Fact]
    public async Task The_admin_entry_opens_the_console_and_its_back_button_returns_to_the_menu()
    {
        await using var api = StubApi.InProcess();
        using var game = Menu(api);
        game.Press("SettingsButton");
        game.Press("AdminButton");
        game.Host.Step();
        Assert.Equal(SceneNames.Admin, game.SceneName);
        game.Host.Advance(1.5);
        game.Press("AdminBackButton");
        // The way back may take several frames, so the host runs until the scene has changed, with
        // 3 as the limit.
        game.Host.RunUntil(() => game.SceneName == SceneNames.Main, 3);
        Assert.Equal(SceneNames.Main, game.SceneName);
    }
}
