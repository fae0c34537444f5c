/*
 * Fixes how GameData maps its properties to the key-value store: defaults, key names, text forms
 * and what happens to unreadable values. The tests build a game without booting it, set values
 * through GameData or directly in the store, and read them back from the other side. GameData is
 * static, and a new GameFixture points it at that fixture's store and resets its in-memory values.
 * Whatever a test changes outside the fixture, such as the culture or the competition hook, it has
 * to put back itself.
 */
using System.Globalization;
using Velmora.Engine.Storage;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Records;

namespace Velmora.Game.Tests;

public sealed class GameDataTests
{
    [Fact]
    public void A_fresh_install_reads_the_documented_defaults()
    {
        using var game = new GameFixture(boot: false);

        // With no expiry stored the sign-in counts as expired, so a new install has to sign in.
        Assert.True(GameData.AUTHENT.IS_TOKEN_EXPIRED);
        Assert.Equal("", GameData.AUTHENT.TOKEN);
        Assert.Equal(0, GameData.AUTHENT.LAST_LOGIN_TYPE);
        Assert.Equal(0, GameData.AUTHENT.GET_USER_ROLE);
        Assert.False(GameData.AUTHENT.IS_PRO);
        Assert.Equal("0", GameData.AUTHENT.PROFILE_URL);
        Assert.True(GameData.LOBBY.GAME_DONE);
        Assert.Equal(LobbyType.PRIVATE, GameData.LOBBY.LAST_LOBBY_TYPE);
        Assert.Equal(4, GameData.LOBBY.GAME_TYPE);
        Assert.Null(GameData.LOBBY.lobbyId);
        Assert.Equal(-1, GameData.Team.LAST_TEAM_ID);
        Assert.Equal(0, GameData.COMPETITION.CURRENT_COMP_ID);
        Assert.Null(GameData.COMPETITION.NEAREST_COMPETITION);
        Assert.False(GameData.COMPETITION.IS_COMP_LOBBY_LAST);
        Assert.Null(GameData.USAGE.addChipValues);
        Assert.Equal(LocalKeys.HEARTH_DEFAULT, PrefsCont.GetInt(LocalKeys.HEARTH_KEY, LocalKeys.HEARTH_DEFAULT));
        Assert.Equal(15, LocalKeys.HEARTH_DEFAULT);
        // Reading defaults writes nothing.
        Assert.Empty(game.Store.Keys);
    }

    /// <summary>
    /// Matching is exact and case-sensitive: "PRO" is not "pro".
    /// </summary>
    [Theory]
    [InlineData("pro", 2)]
    [InlineData("user", 1)]
    [InlineData("guest", 0)]
    [InlineData("admin", 1)]
    [InlineData("PRO", 1)]
    [InlineData("", 1)]
    [InlineData(null, 1)]
    public void SetUserRole_maps_the_three_roles_and_leaves_anything_else_unchanged(string? role, int expected)
    {
        using var game = new GameFixture(boot: false);
        // Starts from 1, because a fresh store already reads 0 and an ignored role could not be
        // told from one that was set to guest.
        GameData.AUTHENT.SetUserRole("user");
        GameData.AUTHENT.SetUserRole(role);
        Assert.Equal(expected, GameData.AUTHENT.GET_USER_ROLE);
        Assert.Equal(expected == 2, GameData.AUTHENT.IS_PRO);
    }

    /// <summary>
    /// A missing integer reads as 0, and 0 stands for done. That is how a fresh install gets its
    /// default of true without anything being written.
    /// </summary>
    [Fact]
    public void Game_done_is_stored_inverted()
    {
        using var game = new GameFixture(boot: false);
        GameData.LOBBY.GAME_DONE = false;
        Assert.Equal(1, game.Store.GetInt("LOBBY.GAME_DONE_KEY"));
        Assert.False(GameData.LOBBY.GAME_DONE);
        GameData.LOBBY.GAME_DONE = true;
        Assert.Equal(0, game.Store.GetInt("LOBBY.GAME_DONE_KEY"));
        Assert.True(GameData.LOBBY.GAME_DONE);
    }

    [Fact]
    public void A_sign_in_expires_when_its_time_is_reached_and_reads_the_same_under_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            using var game = new GameFixture(boot: false);
            // Written under one culture and read under two others whose date formats differ, so a
            // text formed by the current culture would show up here.
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            GameData.AUTHENT.EXPIRE_TIME = Time.Now.AddMinutes(2);
            CultureInfo.CurrentCulture = new CultureInfo("mn-MN");
            Assert.False(GameData.AUTHENT.IS_TOKEN_EXPIRED);
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // 119 of the 120 seconds leave the sign-in valid. One more reaches the expiry time
            // exactly, and that already counts as expired.
            game.Host.ManualClock!.ShiftWallClock(TimeSpan.FromSeconds(119));
            Assert.False(GameData.AUTHENT.IS_TOKEN_EXPIRED);
            game.Host.ManualClock!.ShiftWallClock(TimeSpan.FromSeconds(1));
            Assert.True(GameData.AUTHENT.IS_TOKEN_EXPIRED);
        }
        finally
        {
            // The culture outlives the fixture and would leak into code that runs afterwards.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void An_unreadable_expiry_counts_as_expired_and_is_left_as_it_is()
    {
        using var game = new GameFixture(boot: false);
        // Month 31 and hour 99 exist in no calendar form, so parsing must fail. Reading reports
        // expired and does not replace the text.
        game.Store.SetString(GameData.AUTHENT.EXPIRE_TIME_KEY, "31/31/2099 99:99");
        Assert.True(GameData.AUTHENT.IS_TOKEN_EXPIRED);
        Assert.Equal("31/31/2099 99:99", game.Store.GetString(GameData.AUTHENT.EXPIRE_TIME_KEY));
    }

    /// <summary>
    /// The slash form is read month first: 03/04/2026 is 4 March, whatever the machine's own order.
    /// </summary>
    [Theory]
    [InlineData("2026-03-04 05:06:07")]
    [InlineData("03/04/2026 05:06:07")]
    [InlineData("2026-03-04T05:06:07")]
    public void Stored_date_times_are_read_in_the_written_form_and_in_general_forms(string text)
    {
        Assert.Equal(new DateTime(2026, 3, 4, 5, 6, 7), StoreDate.Parse(text));
    }

    [Fact]
    public void Json_keys_read_as_no_record_when_absent_empty_or_broken_and_round_trip_when_whole()
    {
        using var game = new GameFixture(boot: false);
        // The last two are valid JSON but hold no record; the first two cannot be parsed. All four
        // must read as null and not throw.
        foreach (var text in new[] { "", "{", "[]", "null" })
        {
            game.Store.SetString(GameData.COMPETITION.NEAREST_COMP_KEY, text);
            Assert.Null(GameData.COMPETITION.NEAREST_COMPETITION);
        }
        GameData.COMPETITION.NEAREST_COMPETITION = new NearestCompetition { Id = 9, StartTime = "2026-12-24 10:00:00" };
        // The exact text is compared because property names and date form are part of what an
        // existing store contains.
        Assert.Equal("{\"id\":9,\"startTime\":\"2026-12-24 10:00:00\"}", game.Store.GetString(GameData.COMPETITION.NEAREST_COMP_KEY));
        Assert.Equal(9, GameData.COMPETITION.NEAREST_COMPETITION!.Id);

        GameData.LOBBY.SELECTED_HORSE = new Horse { Id = 3, Name = "Хурдан хүрэн", Zus = 5, Age = 2 };
        // Cyrillic letters stay readable in the store and are not turned into escape sequences.
        Assert.Equal("{\"id\":3,\"name\":\"Хурдан хүрэн\",\"zus\":5,\"age\":2}", game.Store.GetString("SELECTED_HORSE"));
    }

    [Fact]
    public void Clearing_a_competition_removes_it_from_the_registered_ones_first_then_every_competition_key()
    {
        using var game = new GameFixture(boot: false);
        // Keeps the current id as it was at the moment of the call, which is what makes the order
        // visible.
        var removed = new List<(int Id, int CurrentAtCall)>();
        GameData.COMPETITION.RemoveRegisteredCompetition = id => removed.Add((id, GameData.COMPETITION.CURRENT_COMP_ID));
        try
        {
            GameData.COMPETITION.CURRENT_COMP_ID = 12;
            GameData.COMPETITION.NEAREST_COMPETITION = new NearestCompetition { Id = 12 };
            GameData.COMPETITION.JOINED_COMP = "{\"round\":1}";
            GameData.COMPETITION.SetLastCompLobby("{\"id\":12}");
            Assert.True(GameData.COMPETITION.IS_COMP_LOBBY_LAST);

            GameData.COMPETITION.ClearComp();

            // The second 12 shows that the hook ran before the keys were cleared; afterwards it
            // would have been 0.
            Assert.Equal([(12, 12)], removed);
            Assert.Equal(0, GameData.COMPETITION.CURRENT_COMP_ID);
            Assert.False(game.Store.HasKey(GameData.COMPETITION.NEAREST_COMP_KEY));
            Assert.False(game.Store.HasKey(GameData.COMPETITION.JOINED_COMP_KEY));
            Assert.False(GameData.COMPETITION.IS_COMP_LOBBY_LAST);
        }
        finally
        {
            // The hook is static, so a leftover one would keep adding to this test's list from
            // other tests.
            GameData.COMPETITION.RemoveRegisteredCompetition = null;
        }
    }

    [Fact]
    public void In_memory_values_start_fresh_with_every_game_and_stored_ones_follow_the_store()
    {
        var store = KeyValueStore.InMemory();
        // The first game is disposed before the second starts on the same store, like a restart of
        // the app.
        using (var first = new GameFixture(store, boot: false))
        {
            GameData.LOBBY.GAME_TYPE = 17;
            GameData.Common.isViewer = true;
            GameData.AUTHENT.USERNAME = "Бат";
        }
        using var second = new GameFixture(store, boot: false);
        // The game type falls back from 17 to 4 and the viewer flag to false, as neither is
        // stored; the user name comes back from the store.
        Assert.Equal(4, GameData.LOBBY.GAME_TYPE);
        Assert.False(GameData.Common.isViewer);
        Assert.Equal("Бат", GameData.AUTHENT.USERNAME);
    }

    [Fact]
    public void GameData_and_direct_store_use_address_one_key_space()
    {
        using var game = new GameFixture(boot: false);
        // Written by key and read by property, then the other way round for the device id.
        // Renaming a key on one side alone would break this.
        Prefs.SetString("USER_ID_KEY", "77");
        Assert.Equal("77", GameData.AUTHENT.USER_ID);
        DeviceId.SetDeviceId("dev-1");
        Assert.Equal("dev-1", Prefs.GetString("DEV_ID_KEY"));
    }
}
