/*
 * Drives the panel where age classes are ticked and a random lobby is searched for. The helper
 * opens it from the menu with given horses and a given stored choice; the tests then toggle
 * classes and play the main socket's side by emitting its events. A search goes from asked, with a
 * spinner, to searching once OnSearching arrives, and back to idle on a cancel answer, a closed
 * socket or a timeout. Each stage is checked through the visible controls, the stored ages and the
 * messages received.
 */
using Velmora.Game.Stable;
using Velmora.Protocol.Json;
using Velmora.Protocol.Presence;

namespace Velmora.Game.Tests.Stable;

public sealed class SelectRaceAgeTests
{
    private const string Key = "SELECTED_HORSE_AGES_KEY_V2";

    /// <summary>
    /// The choice is written in the callback that runs before the menu opens, so the panel finds it
    /// already stored. The step after PlayButton lets the panel settle before a test reads it.
    /// </summary>
    private static StableMenu AgePanel((int Id, int Age)[] horses, string? stored = null, int xp = 0)
    {
        var m = new StableMenu(StableMenu.Horses(horses), xp: xp, before: g =>
        {
            if (stored is not null)
            {
                g.Game.Store.SetString(Key, stored);
            }
        });
        m.Game.Press("PlayButton");
        m.Host.Step();
        return m;
    }

    /// <summary>
    /// Keeps the order in which the ages are stored, whereas Ticked goes through the toggles from 0
    /// to 5 and so is ascending.
    /// </summary>
    private static List<int> Stored(StableMenu m) => WireJson.TryDeserialize<SelectedHorseAges>(m.Store.GetString(Key, ""))!.Ages;

    private static List<int> Ticked(StableMenu m) =>
        [.. Enumerable.Range(0, 6).Where(a => m.Game.Find("ToggleAge" + a).GetComponent<ToggleAgeBtn>()!.IsOn)];

    /// <summary>
    /// The expected tuples read in this order: idle is (true, false, true, false, false), asked
    /// adds the spinner, and searching leaves just the cancel button and the searching sign.
    /// </summary>
    private static (bool Search, bool Cancel, bool Close, bool Spinner, bool Searching) Controls(StableMenu m) =>
        (m.Shown("SelectRaceAgeSearch"), m.Shown("SelectRaceAgeCancel"), m.Shown("SelectRaceAgePanelBack"), m.Shown("SelectRaceAgeLoading"), m.Shown("SelectRaceAgeSearching"));

    /// <summary>
    /// From a stored [3,0,1], owning 3 and 5 keeps 3 alone: 0 and 1 are dropped, and 5 is not added
    /// just because it is owned. With nothing stored, class 3 is chosen if owned, and otherwise the
    /// choice is empty.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 3 }, new[] { 3 })]
    [InlineData("{\"selectedHorseAges\":[3,0,1],\"xp\":0}", new[] { 3, 5 }, new[] { 3 })]
    [InlineData("{\"selectedHorseAges\":[3,0,1],\"xp\":0}", new[] { 0, 1, 3 }, new[] { 3, 0, 1 })]
    [InlineData(null, new[] { 0 }, new int[0])]
    public void Showing_the_panel_drops_the_classes_without_horses_from_the_stored_choice(string? stored, int[] owned, int[] kept)
    {
        using var m = AgePanel([.. owned.Select((age, i) => (i + 1, age))], stored);
        Assert.Equal(kept, Stored(m));
        Assert.Equal(kept.Order(), Ticked(m));
        Assert.Equal((true, false, true, false, false), Controls(m));
    }

    [Fact]
    public void Toggling_owned_classes_keeps_the_choice_and_a_class_without_horses_offers_the_shop()
    {
        // With nothing stored the choice starts as class 3, so the presses add 0 and 4 and take 3
        // away, leaving [0, 4].
        using var m = AgePanel([(1, 0), (2, 3), (3, 4)]);
        m.Press("ToggleAge0");
        m.Press("ToggleAge4");
        m.Press("ToggleAge3");
        Assert.Equal([0, 4], Stored(m));
        Assert.Equal([0, 4], Ticked(m));
        Assert.Equal("1 морь", m.Text("ToggleAgeCount0"));
        Assert.Equal("Морьгүй", m.Text("ToggleAgeCount2"));

        // Class 2 has no horse, so the press must leave the choice untouched and open the notice
        // instead; the shop reached from there opens on that same class.
        m.Press("ToggleAge2");
        Assert.Equal([0, 4], Stored(m));
        Assert.True(m.Shown("NoAgeHorsePanel"));
        Assert.Equal("Танд 'Хязаалан' байхгүй байна.", m.Text("NoAgeHorseText"));

        m.Press("NoAgeHorseShop");
        Assert.True(m.Shown("HorseShopPanel"));
        Assert.False(m.Shown("SelectRaceAgePanel"));
        Assert.Equal(2, m.Game.Find("HorseShopPanel").GetComponent<HorseShop>()!.currentAge);
    }

    [Fact]
    public void Searching_with_no_class_chosen_says_so_and_sends_nothing()
    {
        // The one horse is of age 0 and nothing is stored, so the panel opens with an empty
        // choice.
        using var m = AgePanel([(1, 0)]);
        m.Press("SelectRaceAgeSearch");
        Assert.Equal(StableTexts.ChooseAge, m.Text("MiniGreenAlertText"));
        Assert.DoesNotContain(m.Presence.Received, r => r.Event == "searchRandomLobby");
    }

    [Fact]
    public void A_search_runs_through_the_main_sockets_answers_and_can_be_cancelled()
    {
        using var m = AgePanel([(1, 0), (2, 3)], "{\"selectedHorseAges\":[3],\"xp\":0}", xp: 37);
        m.Press("ToggleAge0");

        m.Tap("SelectRaceAgeSearch");
        // The request carries the choice as it stands after the toggle, with 0 ahead of the
        // earlier 3, and the experience read from the store.
        var (e, json) = Assert.Single(m.Presence.Received);
        Assert.Equal(("searchRandomLobby", "{\"selectedHorseAges\":[0,3],\"xp\":37}"), (e, json));
        Assert.False(m.Game.Find("SelectRaceAgeSearch").GetComponent<Engine.UI.Button>()!.Interactable);
        Assert.Equal((true, false, true, true, false), Controls(m));
        // Asked, the choice stands still.
        m.Press("ToggleAge0");
        Assert.Equal([0, 3], Stored(m));

        // The search counts as running only from this event on; until then the cancel button stays
        // hidden and the spinner shows.
        m.Presence.Emit("OnSearching", "null");
        m.Host.Step();
        Assert.Equal((false, true, false, false, true), Controls(m));
        Assert.True(SelectHorseRaceAgePanel.Instance!.isSearching);

        m.Tap("SelectRaceAgeCancel");
        Assert.Equal("cancelSearchRandomLobby", m.Presence.Received.Last().Event);
        Assert.False(m.Game.Find("SelectRaceAgeCancel").GetComponent<Engine.UI.Button>()!.Interactable);
        Assert.True(m.Shown("SelectRaceAgeLoading"));

        // The tap on cancel only sends the request. The panel goes back to idle when this answer
        // arrives.
        m.Presence.Emit("OnCancelSearchLobby", "null");
        m.Host.Step();
        Assert.Equal((true, false, true, false, false), Controls(m));
        Assert.False(SelectHorseRaceAgePanel.Instance.isSearching);
        m.Press("SelectRaceAgePanelBack");
        Assert.True(m.Shown("Menu"));
    }

    [Fact]
    public void A_main_socket_that_registers_again_mid_search_is_asked_again_and_one_that_closes_ends_the_search()
    {
        using var m = AgePanel([(1, 3)], xp: 5);
        m.Tap("SelectRaceAgeSearch");
        m.Presence.Emit("OnSearching", "null");
        m.Host.Step();
        // Emptied so that the comparison below sees nothing but the request repeated after the new
        // registration.
        m.Presence.Received.Clear();

        m.Presence.Emit("register", "null");
        m.Host.Step();
        Assert.Equal([("searchRandomLobby", "{\"selectedHorseAges\":[3],\"xp\":5}")], m.Presence.Received);

        m.Presence.Close();
        m.Host.Step();
        Assert.Equal((true, false, true, false, false), Controls(m));
        Assert.False(SelectHorseRaceAgePanel.Instance!.isSearching);
    }

    [Fact]
    public void A_search_the_server_never_confirms_ends_with_a_message()
    {
        using var m = AgePanel([(1, 3)]);
        m.Tap("SelectRaceAgeSearch");
        // The two advances stop half a second before the timeout and half a second after it, so
        // the search must still be waiting at the first and over at the second.
        m.Host.Advance(SelectHorseRaceAgePanel.AnswerTimeout - 0.5);
        Assert.True(m.Shown("SelectRaceAgeLoading"));
        m.Host.Advance(1);
        Assert.Equal((true, false, true, false, false), Controls(m));
        Assert.Equal(StableTexts.SearchNotStarted, m.Text("MiniGreenAlertText"));
    }

    [Fact]
    public void Without_the_main_socket_the_search_says_it_is_connecting()
    {
        using var m = AgePanel([(1, 3)]);
        // The server lets the game in again but never registers it.
        m.Socket.Main.Accept = _ => true;
        // Presence gives the latest peer, which changes when the game connects again, so the peer
        // to close is held here first.
        var first = m.Presence;
        first.Close();
        m.Host.Advance(1.5);
        m.Press("SelectRaceAgeSearch");
        Assert.Equal(StableTexts.NotConnected, m.Text("MiniGreenAlertText"));
        // Looks through every peer, as the reconnect may have added one and the request must have
        // reached none of them.
        Assert.All(m.Socket.Main.Peers, p => Assert.DoesNotContain(p.Received, r => r.Event == "searchRandomLobby"));
        Assert.Equal((true, false, true, false, false), Controls(m));
    }

    [Fact]
    public void A_lobby_found_before_the_search_is_confirmed_leaves_no_message_behind_and_the_panel_opens_idle_again()
    {
        using var m = AgePanel([(1, 3)]);
        m.Tap("SelectRaceAgeSearch");
        // Leaves the panel while the search is still unanswered. Running past the timeout then
        // shows that the pending wait no longer raises its message over another view.
        ViewControl.Instance!.ShowFindLobby();
        m.Host.Advance(SelectHorseRaceAgePanel.AnswerTimeout + 1);
        Assert.NotEqual(StableTexts.SearchNotStarted, m.Text("MiniGreenAlertText"));

        ViewControl.Instance.ShowMain();
        m.Host.Advance(1.1);
        m.Game.Press("PlayButton");
        m.Host.Step();
        Assert.Equal((true, false, true, false, false), Controls(m));
        Assert.Equal(SelectHorseRaceAgePanel.SearchState.Idle, SelectHorseRaceAgePanel.Instance!.State);
    }
}
