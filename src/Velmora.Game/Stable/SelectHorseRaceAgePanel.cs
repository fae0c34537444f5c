using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Economy;
using Velmora.Game.Net;
using Velmora.Game.Race;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Json;
using Velmora.Protocol.Presence;
using Velmora.Rules.Stable;

namespace Velmora.Game.Stable;

/// <summary>
/// The age classes to race in, and the random race search for them. The choice is kept in the
/// store and never holds a class the player has no horse of. The search goes through the main
/// socket, whose answers move the panel between idle, asked, searching and cancelling.
/// </summary>
public sealed class SelectHorseRaceAgePanel : Singleton<SelectHorseRaceAgePanel>
{
    public const int DefaultAge = 3;

    /// <summary>How long an asked search or cancel waits for the server's word before the panel gives up on it.</summary>
    public const double AnswerTimeout = 10;

    public enum SearchState
    {
        Idle,
        Asked,
        Searching,
        Cancelling,
    }

    public List<ToggleAgeBtn> toggles = [];
    public Button? searchBtn;
    public Button? cancelBtn;
    public Button? closeBtn;
    public Node? loading;
    public Node? searchingAnim;

    /// <summary>The note shown for an age class the player has no horse of, and its text.</summary>
    public Node? shortagePanel;
    public Label? shortageTxt;

    public bool isSearching;

    public SearchState State { get; private set; }

    /// <summary>The stored choice; a choice of the single class 3 is stored the first time it is read.</summary>
    public static SelectedHorseAges SELECTED_HORSE_AGES
    {
        get
        {
            if (!PrefsCont.HasKey(LocalKeys.SELECTED_HORSE_AGES_KEY_V2))
            {
                Store(new SelectedHorseAges { Ages = [DefaultAge] });
            }
            return WireJson.TryDeserialize<SelectedHorseAges>(PrefsCont.GetString(LocalKeys.SELECTED_HORSE_AGES_KEY_V2, "")) ?? new SelectedHorseAges();
        }
        set => Store(value);
    }

    private static void Store(SelectedHorseAges ages) => PrefsCont.SetString(LocalKeys.SELECTED_HORSE_AGES_KEY_V2, WireJson.Serialize(ages));

    protected override void Awake()
    {
        _ = SELECTED_HORSE_AGES;
        var hooks = LobbyHooks.Current;
        hooks.SelectAgePanel_OnSearching = OnSearching;
        hooks.SelectAgePanel_OnCancelSearch = OnCanceled;
        hooks.SelectAgePanel_OnSocketResetted = OnSocketResetted;
    }

    protected override void OnDestroy()
    {
        var hooks = LobbyHooks.Current;
        if (hooks.SelectAgePanel_OnSearching == OnSearching)
        {
            hooks.SelectAgePanel_OnSearching = null;
            hooks.SelectAgePanel_OnCancelSearch = null;
            hooks.SelectAgePanel_OnSocketResetted = null;
        }
    }

    // Sent away by the lobby found (or any view): a wait for the server's word ends here, so no
    // message about a search comes up over the lobby; showing the panel again starts it idle.
    protected override void OnDisable() => Cancel(nameof(AnswerTimedOut));

    protected override void OnEnable()
    {
        // Horses sold or never bought: a class without one is no longer searched for.
        var stored = SELECTED_HORSE_AGES;
        SELECTED_HORSE_AGES = stored with { Ages = [.. stored.Ages.Where(HorsesManager.HaveAgeHorses).Distinct()] };
        RefreshToggles();
        shortagePanel?.SetActive(false);
        OnCanceled();
    }

    public void RefreshToggles()
    {
        var chosen = SELECTED_HORSE_AGES.Ages;
        foreach (var t in toggles)
        {
            t.Set(chosen.Contains(t.age), HorsesManager.GetHorsesByAge(t.age).Count);
        }
    }

    public void OnAgeBtnClick(int age, bool enable)
    {
        if (State != SearchState.Idle || !HorsePrices.IsAge(age))
        {
            return;
        }
        if (!HorsesManager.HaveAgeHorses(age))
        {
            // The shop opens on this class if the player goes on to buy one.
            HorseShop.PreselectedAge = age;
            if (shortageTxt is not null)
            {
                shortageTxt.Text = HorsesManager.NOT_HAVE_AGEs[age];
            }
            shortagePanel?.SetActive(true);
            return;
        }
        var ages = SELECTED_HORSE_AGES.Ages.Where(a => a != age).ToList();
        if (enable)
        {
            ages.Add(age);
            ages.Sort();
        }
        SELECTED_HORSE_AGES = SELECTED_HORSE_AGES with { Ages = ages };
        RefreshToggles();
    }

    /// <summary>The shortage note's way on: the horse shop, open on the class that was missing.</summary>
    public void OnClickBuyHorse()
    {
        shortagePanel?.SetActive(false);
        ViewControl.InstanceOrNull?.ShowHorseShop();
    }

    public void OnClickCloseShortage() => shortagePanel?.SetActive(false);

    public void OnClickSearch()
    {
        if (State != SearchState.Idle)
        {
            return;
        }
        if (HearthControl.InstanceOrNull is { } hearth && !hearth.IsHaveHearth(true))
        {
            return;
        }
        if (SELECTED_HORSE_AGES.Ages.Count == 0)
        {
            ToastControl.Instance?.ShowMiniGreenAlert(StableTexts.ChooseAge, ComingSoon.NoticeColor);
            return;
        }
        if (MainSocketClient.InstanceOrNull is not { IsConnected: true } socket)
        {
            ToastControl.Instance?.ShowMiniGreenAlert(StableTexts.NotConnected, ComingSoon.NoticeColor);
            return;
        }
        State = SearchState.Asked;
        if (searchBtn is not null)
        {
            searchBtn.Interactable = false;
        }
        loading?.SetActive(true);
        Schedule(nameof(AnswerTimedOut), AnswerTimeout, AnswerTimedOut);
        Send(socket);
    }

    private static void Send(MainSocketClient socket) =>
        socket.SearchRandomLobby(WireJson.Serialize(SELECTED_HORSE_AGES with { Xp = TsolControl.XP }));

    /// <summary>The server is searching.</summary>
    public void OnSearching()
    {
        if (IsDestroyed)
        {
            return;
        }
        Cancel(nameof(AnswerTimedOut));
        State = SearchState.Searching;
        isSearching = true;
        closeBtn?.Node.SetActive(false);
        searchBtn?.Node.SetActive(false);
        loading?.SetActive(false);
        if (cancelBtn is not null)
        {
            cancelBtn.Node.SetActive(true);
            cancelBtn.Interactable = true;
        }
        searchingAnim?.SetActive(true);
    }

    public void OnClickCancelBtn()
    {
        if (State != SearchState.Searching)
        {
            return;
        }
        State = SearchState.Cancelling;
        if (cancelBtn is not null)
        {
            cancelBtn.Interactable = false;
        }
        loading?.SetActive(true);
        Schedule(nameof(AnswerTimedOut), AnswerTimeout, AnswerTimedOut);
        MainSocketClient.InstanceOrNull?.CancelSearchRandomLobby();
    }

    /// <summary>The search is over without a race (cancelled, or the main socket closed).</summary>
    public void OnCanceled()
    {
        if (IsDestroyed)
        {
            return;
        }
        Cancel(nameof(AnswerTimedOut));
        State = SearchState.Idle;
        isSearching = false;
        loading?.SetActive(false);
        searchingAnim?.SetActive(false);
        if (searchBtn is not null)
        {
            searchBtn.Node.SetActive(true);
            searchBtn.Interactable = true;
        }
        closeBtn?.Node.SetActive(true);
        cancelBtn?.Node.SetActive(false);
    }

    /// <summary>The main socket registered afresh: a search it was running is asked for again.</summary>
    public void OnSocketResetted()
    {
        if (IsDestroyed || !isSearching || MainSocketClient.InstanceOrNull is not { } socket)
        {
            return;
        }
        Send(socket);
    }

    private void AnswerTimedOut()
    {
        var wasAsking = State == SearchState.Asked;
        OnCanceled();
        if (wasAsking)
        {
            ToastControl.Instance?.ShowMiniGreenAlert(StableTexts.SearchNotStarted, ComingSoon.ErrorColor);
        }
    }

    /// <summary>Closes the panel, back to the menu; not while a search runs.</summary>
    public void OnClickClose()
    {
        if (State != SearchState.Idle)
        {
            return;
        }
        if (ViewControl.InstanceOrNull is { } view)
        {
            view.BackToMain(Node);
        }
        else
        {
            Node.SetActive(false);
        }
    }
}
