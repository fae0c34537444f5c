/*
 * Drives the horse picker inside a StableMenu, with the test playing the lobby server through the
 * joined peer. A test opens the panel for an age class, steps the host so that it is drawn, then
 * presses buttons or lets the countdown run. The outcome is read in three places: the buttons'
 * selection, the changeHorse messages the peer received, and the store, where the last pick of
 * each class is kept under a key ending in the age.
 */
using Velmora.Game.Net;
using Velmora.Game.Stable;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

namespace Velmora.Game.Tests.Stable;

public sealed class SelectHorsePanelTests
{
    /// <summary>
    /// The pairs are (id, age). Horse 2 is of age 0 and must be left out of class 3, so places 0, 1
    /// and 2 of that class hold ids 1, 3 and 4, and a place can't be mistaken for an id.
    /// </summary>
    private static readonly (int, int)[] ThreeOfAge3 = [(1, 3), (2, 0), (3, 3), (4, 3)];

    private static StableMenu Menu(Action<Engine.Storage.KeyValueStore>? store = null) =>
        new(StableMenu.Horses(ThreeOfAge3), before: g => store?.Invoke(g.Game.Store));

    private static SelectHorsePanel Picker => SelectHorsePanel.Instance!;

    /// <summary>
    /// Gives the ids of all selected buttons rather than the first, so comparing with a single id
    /// also proves that the earlier selection was cleared.
    /// </summary>
    private static List<int> Marked() => [.. Picker.buttons.Where(b => b.IsSelected).Select(b => b.Horse!.Id)];

    /// <summary>
    /// Each horse beyond the first moves the content 130 to the left: five horses give 4 * -130 =
    /// -520.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, -130)]
    [InlineData(3, -260)]
    [InlineData(5, -520)]
    public void The_row_is_centred_on_the_panel(int count, float x) => Assert.Equal(x, SelectHorsePanel.ContentX(count));

    [Fact]
    public void The_picker_shows_the_horses_of_the_class_and_counts_down_five_seconds_then_closes_sending_nothing()
    {
        using var m = Menu();
        var peer = m.Socket.JoinedRandom(gameType: 17);
        Picker.ShowPanel(3, HorsesManagerOf(3), 5);
        m.Host.Step();

        Assert.True(m.Shown("SelectHorsePanel"));
        Assert.Equal(-260, Picker.contentX);
        Assert.Equal(["Морь 1", "Морь 3", "Морь 4"], Picker.buttons.Select(b => b.nameTxt!.Text));
        Assert.All(Picker.buttons, b => Assert.NotNull(b.icon!.Sprite));
        Assert.Equal([1], Marked());

        var shown = new List<string>();
        // The text is read before each second is advanced, so the five readings run from 05 to 01
        // and the fifth advance is the one that closes the panel.
        for (var i = 0; i < 5; i++)
        {
            shown.Add(m.Text("SelectHorseTimerText"));
            m.Host.Advance(1);
        }
        Assert.Equal(["05", "04", "03", "02", "01"], shown);
        Assert.False(m.Shown("SelectHorsePanel"));
        // The peer had joined before the panel opened, so a horse sent at the end of the countdown
        // would have been recorded here.
        Assert.DoesNotContain(peer.Received, r => r.Event == "changeHorse");
    }

    [Fact]
    public void A_pick_and_done_send_the_horse_store_it_and_remember_its_place_for_the_next_race()
    {
        using var m = Menu();
        var peer = m.Socket.JoinedRandom(gameType: 17);
        Picker.ShowPanel(3, HorsesManagerOf(3), 5);
        m.Host.Step();

        m.Press("SelectHorseContent/HorseButton2");
        Assert.Equal([4], Marked());
        // What is stored is the place in the class's list, 2, and not the horse's id, 4. The
        // default of -1 makes a missing key fail the check.
        Assert.Equal(2, m.Store.GetInt("LAST_SELECRTED_HORSE_KEY_3", -1));
        m.Press("SelectHorseDone");

        var horse = new Horse { Id = 4, Name = "Морь 4", Zus = 4, Age = 3 };
        Assert.Equal(("changeHorse", WireJson.Serialize(horse)), peer.Received.Single(r => r.Event == "changeHorse"));
        Assert.Equal(WireJson.Serialize(horse), m.Store.GetString(GameData.LOBBY.SELECTED_HORSE_KEY));
        Assert.False(m.Shown("SelectHorsePanel"));

        // The next picker for the class opens on it, and the next lobby is joined with it.
        Assert.Equal(horse, SelectHorsePanel.GetLastSelectedHorseByAge(3));
        // With zero seconds the picker opens without a timer, and its selection comes from the
        // stored place alone.
        Picker.ShowPanel(3, HorsesManagerOf(3), 0);
        m.Host.Step();
        Assert.Equal([4], Marked());
        Assert.False(m.Shown("SelectHorseTimer"));
    }

    [Fact]
    public void A_horse_pressed_before_the_countdown_ends_is_the_one_sent()
    {
        using var m = Menu();
        var peer = m.Socket.JoinedRandom(gameType: 17);
        Picker.ShowPanel(3, HorsesManagerOf(3), 5);
        m.Host.Step();
        m.Press("SelectHorseContent/HorseButton1");
        // Done is not pressed here: the countdown running out sends the horse because one was
        // picked, unlike the untouched picker, which sends nothing.
        m.Host.Advance(5);
        Assert.False(m.Shown("SelectHorsePanel"));
        Assert.Equal(WireJson.Serialize(new Horse { Id = 3, Name = "Морь 3", Zus = 3, Age = 3 }), peer.Received.Single(r => r.Event == "changeHorse").Json);
    }

    /// <summary>
    /// The stored value is a place among ids 1, 3 and 4, so 1 gives horse 3 and 2 gives horse 4. No
    /// value, -1 and 3, one past the end, all fall back to the first horse.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    [InlineData(3, 1)]
    [InlineData(-1, 1)]
    public void The_horse_a_lobby_is_joined_with_is_the_one_last_picked_of_its_class_or_its_first(int? stored, int id)
    {
        using var m = Menu(s =>
        {
            if (stored is { } i)
            {
                s.SetInt("LAST_SELECRTED_HORSE_KEY_3", i);
            }
        });
        Assert.Equal(id, SelectHorsePanel.GetLastSelectedHorseByAge(3)!.Id);
        Assert.Null(SelectHorsePanel.GetLastSelectedHorseByAge(5));

        m.Socket.Client.FindRandomLobby("127.0.0.3:4001", Protocol.Catalogue.LobbyType.FREE, "L-1", 17);
        m.Host.Step();
        // The horse travels as escaped JSON in the lobby URL. The comma after the number keeps id
        // 1 from matching an id that merely begins with 1.
        Assert.Contains(Uri.EscapeDataString("\"id\":" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ","), m.Socket.LobbyPeer.Url, StringComparison.Ordinal);
    }

    [Fact]
    public void Clearing_forgets_every_class()
    {
        using var m = Menu(s =>
        {
            for (var a = 0; a < 6; a++)
            {
                s.SetInt("LAST_SELECRTED_HORSE_KEY_" + a, 1);
            }
        });
        SelectHorsePanel.ClearLastSelectedHorse();
        Assert.All(Enumerable.Range(0, 6), a => Assert.False(m.Store.HasKey("LAST_SELECRTED_HORSE_KEY_" + a)));
    }

    private static List<Horse> HorsesManagerOf(int age) => Velmora.Game.Race.HorsesManager.GetHorsesByAge(age);

    [Fact]
    public void A_row_longer_than_the_card_is_drawn_smaller_and_every_button_still_takes_its_press()
    {
        using var m = new StableMenu(StableMenu.Horses([.. Enumerable.Range(1, 8).Select(i => (i, 2))]));
        Picker.ShowPanel(2, Velmora.Game.Race.HorsesManager.GetHorsesByAge(2), 0);
        m.Host.Step();
        var card = m.Game.Find("SelectHorsePanelCard").Rect.ScreenRect;
        foreach (var name in new[] { "HorseButton0", "HorseButton7" })
        {
            var r = m.Game.Find("SelectHorseContent/" + name).Rect.ScreenRect;
            // The left edge may lie at most one button width short of the card's right edge, so
            // the first and last buttons are both wholly inside the card horizontally.
            Assert.InRange(r.X, card.X, card.X + card.W - r.W);
        }
        m.Press("SelectHorseContent/HorseButton7");
        Assert.Equal([8], Marked());
    }
}
