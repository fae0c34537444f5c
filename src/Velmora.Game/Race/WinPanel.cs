using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Game.Account;
using Velmora.Game.Api;
using Velmora.Game.Core;
using Velmora.Game.Economy;
using Velmora.Game.Net;
using Velmora.Game.Settings;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Race;

namespace Velmora.Game.Race;

/// <summary>
/// The results after a race: the racers by place, what each place won, the player's own reward
/// paid once, the experience flown into the profile, and the way on (leave; in a private room
/// also play again or take everyone back to the room).
/// </summary>
public sealed partial class WinPanel : Behaviour
{
    public const string NoLivesText = "үнэгүй тоглох эрх дууссан";
    public const string NoCoinsLeaveText = "Дахин тоглоход таны зоос хүрэлцэхгүй байгаа тул өрөөнөөс гарлаа.";
    public const string TooFewPlayersText = "Дахин тоглоход тоглогчийн тоо хүрэлцэхгүй байна.";

    /// <summary>Seconds before a public lobby's buttons show, so the places are read first.</summary>
    public const double NormalButtonsDelay = 3;

    public const double CollectDelay = 1;

    public static readonly IReadOnlyList<string> PLACE_NAMES = BuildPlaceNames();

    public List<PlayerInWin> playerInWins = [];
    public Label? headerTxt;
    public Profile? profile;

    /// <summary>The profile's rank bar, which the stars fill.</summary>
    public TsolControl? profileTsol;

    /// <summary>Where the stars land.</summary>
    public Node? profileStarTrans;

    /// <summary>Played each time a star lands.</summary>
    public ShowHideAnimation? profileStarAnim;

    public Pooler? starPooler;
    public Node? newTsolVisual;
    public Label? newTsolTxt;
    public AudioClip? starCollectSFX;
    public AudioClip? celebrationSFX;
    public Node? normalLobbyButtons;
    public Node? privateCreatorButtons;
    public Node? privateJoinerButtons;
    public Button? closeRoomBtn;
    public Button? gotoHomeBtn;
    public Button? playAgainBtn;
    public Button? exitRoomBtn;
    public Button? exitBtn;
    public Node? playerExitAlert;
    public Node? coinstNotEnougthAdmin;

    /// <summary>
    /// The race's list of racers who dropped out, which the race keeps appending to; the panel only
    /// reads it.
    /// </summary>
    public List<int> disconnectedPlayers = [];

    public Random random = Random.Shared;

    public bool isInited;
    public bool isCreator;
    public PlayerInWin? myPlayer;
    public int addXp;
    public bool isCollecting;
    public WinOrders? winOrders;

    private bool _activated;
    private bool _resultsShown;

    /// <summary>The race scene's panel, once its interface has started.</summary>
    public static WinPanel? Instance
    {
        get => ProcessState.Get<Holder>().Panel is { IsDestroyed: false } panel ? panel : null;
        private set => ProcessState.Get<Holder>().Panel = value;
    }

    public void CreateInstance() => Instance = this;

    /// <summary>
    /// The menu's copy, which shows only the outcome of a lobby that ended while the player was away:
    /// it takes no news of a room closed after its round, which is for the race's own results.
    /// </summary>
    public bool outcomeOnly;

    protected override void Awake()
    {
        if (!outcomeOnly)
        {
            LobbyHooks.Current.WinPanel_AdminCanceled = AdminCanceled;
        }
    }

    protected override void Start()
    {
        // Shown only by the race; a panel opened before its first frame stays open.
        if (!_activated)
        {
            Node.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        var hooks = LobbyHooks.Current;
        if (hooks.WinPanel_AdminCanceled == AdminCanceled)
        {
            hooks.WinPanel_AdminCanceled = null;
        }
        if (ReferenceEquals(ProcessState.Get<Holder>().Panel, this))
        {
            Instance = null;
        }
    }

    public void ActivePanel()
    {
        _activated = true;
        Node.SetActive(true);
        if (NetworkRequest.Instance?.cacheProimg is { } picture)
        {
            profile?.Init(GameData.AUTHENT.USERNAME, picture);
        }
        else if (profile?.nameTxt is { } name)
        {
            // Without a cached picture the name alone: the player's entry in the cache keeps its own.
            name.Text = GameData.AUTHENT.USERNAME;
        }
        HearthControl.InstanceOrNull?.ProUpdate();
    }

    public void ShowPanel(WinOrders orders)
    {
        ArgumentNullException.ThrowIfNull(orders);
        // A repeated settlement must not pay the place twice.
        if (_resultsShown)
        {
            return;
        }
        _resultsShown = true;
        winOrders = orders;
        var n = FillOrderRows(orders);
        var me = Math.Max(0, orders.Orders.FindIndex(o => o.Index == NetworkClient.PLAYER_INDEX));
        SetHeader(PLACE_NAMES[Math.Min(me, PLACE_NAMES.Count - 1)]);
        var chips = GameData.USAGE.addChipValues ?? [];
        var xp = GameData.USAGE.addXpValues ?? [];

        if (!IsPrivate)
        {
            Schedule(nameof(ShowNormalButtons), NormalButtonsDelay, ShowNormalButtons);
            ShowRewards(chips, xp);
            profileTsol?.SetCurrentStar();
            myPlayer = me < playerInWins.Count ? playerInWins[me] : null;
            AddChips(At(chips, me));
            addXp = At(xp, me);
            Schedule(nameof(StartCollect), CollectDelay, StartCollect);
        }
        else
        {
            if (GameData.PRIVATE.isRoomCreator)
            {
                isCreator = true;
                privateCreatorButtons?.SetActive(true);
                SetInteractable(gotoHomeBtn, disconnectedPlayers.Count + n == PlayerCount);
                SetInteractable(playAgainBtn, n == PlayerCount);
                if (!HasLife())
                {
                    gotoHomeBtn?.Node.SetActive(false);
                    playAgainBtn?.Node.SetActive(false);
                    GreenAlert(NoLivesText);
                    coinstNotEnougthAdmin?.SetActive(true);
                }
            }
            else
            {
                privateJoinerButtons?.SetActive(true);
            }
            if (me == 0)
            {
                AddChips(At(chips, 0));
            }
            for (var k = 0; k < chips.Length && k < playerInWins.Count; k++)
            {
                playerInWins[k].SetAddChipsTxt(chips[k]);
            }
            LeaveWhenStakeUncovered();
        }
        Finish();
    }

    public void BaynHodood(WinOrders orders)
    {
        ArgumentNullException.ThrowIfNull(orders);
        if (_resultsShown)
        {
            return;
        }
        _resultsShown = true;
        winOrders = orders;
        var n = FillOrderRows(orders);
        // The player did not finish; their own row follows the finishers, without a place.
        var ownRow = -1;
        if (!orders.Orders.Exists(o => o.Index == NetworkClient.PLAYER_INDEX) && n < playerInWins.Count && PlayerAt(NetworkClient.PLAYER_INDEX) is { } self)
        {
            ownRow = n;
            playerInWins[n].Init(self, "", true);
        }
        SetHeader(PLACE_NAMES[5]);
        var chips = GameData.USAGE.addChipValues ?? [];
        var xp = GameData.USAGE.addXpValues ?? [];

        if (!IsPrivate)
        {
            ShowNormalButtons();
            ShowRewards(chips, xp);
            profileTsol?.SetCurrentStar();
            if (ownRow >= 0)
            {
                playerInWins[ownRow].chipsParent?.SetActive(false);
                playerInWins[ownRow].xpParent?.SetActive(false);
            }
        }
        else
        {
            if (GameData.PRIVATE.isRoomCreator)
            {
                isCreator = true;
                SetInteractable(playAgainBtn, disconnectedPlayers.Count + n == PlayerCount);
                privateCreatorButtons?.SetActive(true);
                if (!HasLife())
                {
                    playAgainBtn?.Node.SetActive(false);
                    gotoHomeBtn?.Node.SetActive(false);
                    GreenAlert(NoLivesText);
                }
            }
            else
            {
                privateJoinerButtons?.SetActive(true);
            }
            var stake = GameData.Common.PRIVATE_CHIPS;
            for (var k = 0; k < chips.Length && k < playerInWins.Count; k++)
            {
                playerInWins[k].SetAddChipsTxt(k == 0 ? chips[0] : -stake);
            }
            LeaveWhenStakeUncovered();
        }
        Finish();
    }

    public void OnPlayerExit(int index)
    {
        foreach (var row in playerInWins)
        {
            if (row.Node.ActiveSelf && row.playerIndex == index)
            {
                row.OnPlayerExited();
            }
        }
        playAgainBtn?.Node.SetActive(false);
        playerExitAlert?.SetActive(true);
    }

    public void AdminCanceled() => OnClickExit();

    public void OnClickExit()
    {
        if (NetworkClient.InstanceOrNull is { } client)
        {
            if (isCreator)
            {
                client.PlayAgainInPass(false, "", "");
            }
            else
            {
                client.ExitGame();
            }
        }
        if (SceneChanger.InstanceOrNull is { } changer)
        {
            changer.ChangeScene(SceneNames.Main);
        }
        else
        {
            SceneLoader.Load(SceneNames.Main);
        }
    }

    public void OnClickGotoHome() => ZudaSocket.Instance?.GotoMainScene();

    public void OnClickPlayAgain()
    {
        if (PlayerCount - disconnectedPlayers.Count < 2)
        {
            Alert(TooFewPlayersText);
            return;
        }
        if (GameCatalogue.IsHorseRace(GameData.LOBBY.GAME_TYPE))
        {
            ZudaSocket.Instance?.PlayAgain();
            return;
        }
        // Only horse races are played in this game's lobbies; another kind has no round to repeat here.
        Log.Write("Play again: game type " + GameData.LOBBY.GAME_TYPE.ToString(CultureInfo.InvariantCulture) + " is not a race");
    }

    private static bool IsPrivate => GameData.LOBBY.LAST_LOBBY_TYPE == LobbyType.PRIVATE;

    private static List<JoinPlayerInfo> Players => NetworkClient.InstanceOrNull?.playerJoinedTemp.Players ?? [];

    private static int PlayerCount => Players.Count;

    private static JoinPlayerInfo? PlayerAt(int slot)
    {
        var players = Players;
        return players.Find(p => p.Index == slot) ?? (slot >= 0 && slot < players.Count ? players[slot] : null);
    }

    private static int At(int[] values, int i) => i >= 0 && i < values.Length ? values[i] : 0;

    /// <summary>Rows for the finishers in order, the rest hidden; returns how many were filled.</summary>
    private int FillOrderRows(WinOrders orders)
    {
        foreach (var row in playerInWins)
        {
            row.Clear();
        }
        var n = 0;
        for (var j = 0; j < orders.Orders.Count && j < playerInWins.Count; j++)
        {
            var row = playerInWins[j];
            row.Init(PlayerAt(orders.Orders[j].Index) ?? new JoinPlayerInfo { Index = orders.Orders[j].Index }, PLACE_NAMES[Math.Min(j, PLACE_NAMES.Count - 1)], false);
            row.trophyIcon?.SetActive(j == 0);
            n++;
        }
        for (var j = n; j < playerInWins.Count; j++)
        {
            playerInWins[j].Node.SetActive(false);
        }
        return n;
    }

    private void ShowRewards(int[] chips, int[] xp)
    {
        for (var k = 0; k < chips.Length && k < playerInWins.Count; k++)
        {
            playerInWins[k].SetAddChipsTxt(chips[k]);
            playerInWins[k].SetAddXPTxt(At(xp, k));
        }
    }

    /// <summary>
    /// Racers who dropped out fill the rows from the bottom of the race's places up, each marked as
    /// left; one already in the order keeps its place there.
    /// </summary>
    private void ShowDisconnected()
    {
        var order = winOrders?.Orders ?? [];
        var bottom = Math.Min(playerInWins.Count, Math.Max(PlayerCount, order.Count)) - 1;
        var listed = new HashSet<int>();
        for (var k = 0; k < disconnectedPlayers.Count; k++)
        {
            var slot = disconnectedPlayers[k];
            // A drop reported twice is still one racer, in one row.
            if (!listed.Add(slot) || order.Exists(o => o.Index == slot))
            {
                continue;
            }
            var r = bottom - k;
            if (r < 0 || PlayerAt(slot) is not { } player)
            {
                continue;
            }
            var row = playerInWins[r];
            row.Init(player, PLACE_NAMES[Math.Min(r, PLACE_NAMES.Count - 1)], false);
            row.OnPlayerExited();
        }
    }

    private void Finish()
    {
        GameData.LOBBY.GAME_DONE = true;
        ShowDisconnected();
        Node.SetActive(true);
    }

    private void ShowNormalButtons() => normalLobbyButtons?.SetActive(true);

    private void LeaveWhenStakeUncovered()
    {
        if (ChipsControl.CHIPS_COUNT >= GameData.Common.PRIVATE_CHIPS)
        {
            return;
        }
        ZudaSocket.Instance?.CoinsNotEnought();
        Alert(NoCoinsLeaveText);
        NetworkClient.InstanceOrNull?.ExitGame();
        if (isCreator)
        {
            gotoHomeBtn?.Node.SetActive(false);
        }
    }

    private static bool HasLife() =>
        HearthControl.InstanceOrNull is { } hearts ? hearts.IsHaveHearth(false) : GameData.AUTHENT.IS_PRO || HearthControl.HEARTH_COUNT > 0;

    private static void AddChips(int value)
    {
        if (ChipsControl.InstanceOrNull is { } chips)
        {
            chips.AddChipsWithUpdate(value);
        }
        else
        {
            ChipsControl.AddChips(value);
        }
    }

    private void SetHeader(string text)
    {
        if (headerTxt is not null)
        {
            headerTxt.Text = text;
        }
    }

    private static void SetInteractable(Button? button, bool on)
    {
        if (button is not null)
        {
            button.Interactable = on;
        }
    }

    private static void Alert(string text) => ToastControl.InstanceOrNull?.ShowAlertByHeaderAndMsj(text, true);

    private static void GreenAlert(string text) => ToastControl.InstanceOrNull?.ShowMiniGreenAlert(text, new Color(0.2f, 0.75f, 0.3f, 1));

    private static List<string> BuildPlaceNames()
    {
        var names = new List<string> { "ТҮРҮҮ", "АМАН ХҮЗҮҮ", "АЙРГИЙН 3", "АЙРГИЙН 4", "АЙРГИЙН 5" };
        for (var place = 6; place <= 25; place++)
        {
            names.Add("#" + place.ToString(CultureInfo.InvariantCulture));
        }
        return names;
    }

    private sealed class Holder
    {
        public WinPanel? Panel { get; set; }
    }
}
