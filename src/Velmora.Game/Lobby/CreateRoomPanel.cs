/*
 * Runs the private room screen, from opening it to leaving it, for the admin and for joiners.
 * Awake wires the buttons and puts this panel's methods into LobbyHooks, through which player
 * lists, setting changes, closing and kicks arrive. Init must come first for a room: it sets the
 * role, the own user id and the empty rows that UpdatePlayersData then fills. Row i, ids[i] and
 * players[i] stand for the same player, and the row buttons rely on that. Clicks send requests
 * through NetworkClient, and the ways out of the room end in Close, which returns to the main
 * menu.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Economy;
using Velmora.Game.Net;
using Velmora.Game.Race;
using Velmora.Game.Settings;
using Velmora.Game.Shell;
using Velmora.Game.Stable;
using Velmora.Game.Store;
using Velmora.Protocol.Lobby;

namespace Velmora.Game.Lobby;

/// <summary>The private room in the main menu: its code, its players, and the admin's and joiners' buttons.</summary>
public sealed class CreateRoomPanel : Singleton<CreateRoomPanel>
{
    /// <summary>
    /// The figure after the slash in the player count; the number of rows on show depends on
    /// playerInAdmins instead.
    /// </summary>
    public const int MaxPlayers = 16;
    /// <summary>
    /// Rows left visible, but empty, between Init and the first player list.
    /// </summary>
    public const int FirstRows = 5;
    public const string RoomClosedText = "Өрөөний админ өрөөг хаасан байна.";
    /// <summary>
    /// Both places take the same number, the stake, since the player must hold at least that much.
    /// </summary>
    public const string StakeNotCoveredText = "Өрөөний булаа: {0}\n Та хамгийн багадаа {1} зоостой байх хэрэгтэй.";
    public const string PlayersCountPrefix = "Тоглогч: ";
    public const string SharedText = "Өрөөний холбоос хуулагдлаа.";
    public const string ShareTemplate = "Velmora-д хамт уралдъя! Өрөөний дугаар: {0}\n{1}";
    public const string FriendsSoonText = "Найзын жагсаалт удахгүй нэмэгдэнэ.";
    public const string NoHorsePickerText = "Морь сонгох боломжгүй байна.";

    /// <summary>How long the horse picker of a room gives the player.</summary>
    public const int HorsePickSeconds = 30;

    /// <summary>The random order is offered again this long after it was asked for.</summary>
    public const double RandomOrderPause = 2;

    public Node? panel;
    public Label? tokenTxt;
    public Label? gameNameTxt;
    public Label? playersCountTxt;
    public Label? bulaaChipsTxt;
    public Button? startButton;
    public Button? cancelBtn;
    public Button? copyTokenBtn;
    public Button? randomOrderBtn;
    public Button? exitLobbyBtn;
    public Button? changeHorseBtn;
    public Button? inviteBtn;
    public Button? friendBtn;
    /// <summary>
    /// The rows in display order. Awake ties each row's buttons to its position here, so the order
    /// must stay as it was then.
    /// </summary>
    public List<PlayerInSearch> playerInAdmins = [];
    public Node? copiedVisual;
    public Node? adminBtns;
    public Node? joinerBtns;
    public KickPlayer? kickPlayer;
    public Node? chatSection;
    public Node? friendsPanel;

    /// <summary>
    /// User id to row, rebuilt with each list. Players beyond the last row are in ids and players
    /// but not in here.
    /// </summary>
    public readonly Dictionary<string, PlayerInSearch> playerByIdDic = [];
    /// <summary>
    /// Set by Init and dropped when the role is handed on. Call ShowRoleButtons after changing it,
    /// as the button groups do not follow by themselves.
    /// </summary>
    public bool isAdmin;

    /// <summary>The players' user ids in row order, as the lobby socket's last list gives them.</summary>
    public List<string> ids = [];

    public string myId = "";

    /// <summary>The last list shown, in row order.</summary>
    public List<JoinPlayerInfo> players = [];

    /// <summary>The room code shown (what invitations carry).</summary>
    public static string ROOM_TOKEN => InstanceOrNull?.tokenTxt?.Text ?? "";

    /// <summary>The stake shown (what invitations carry).</summary>
    public static string BULAA => InstanceOrNull?.bulaaChipsTxt?.Text ?? "";

    private int _roomId;

    /// <summary>
    /// Read afresh at each use, so OnDestroy keeps one reference to compare and clear on the same
    /// object.
    /// </summary>
    private static LobbyHooks Hooks => LobbyHooks.Current;

    protected override void Awake()
    {
        // The lobby socket reaches the room through these while the menu is up.
        Hooks.CreateRoomPanel_UpdatePlayersData = UpdatePlayersData;
        Hooks.CreateRoomPanel_OnConfigChanged = OnConfigChanged;
        Hooks.CreateRoomPanel_Hide = Hide;
        Hooks.CreateRoomPanel_OnKicked = OnKicked;
        Hooks.CreateRoomPanel_ShowTalking = Talking;
        startButton?.AddListener(OnClickStart);
        cancelBtn?.AddListener(OnClickCancel);
        copyTokenBtn?.AddListener(OnClickCopyToken);
        randomOrderBtn?.AddListener(OnClickRandomOrder);
        exitLobbyBtn?.AddListener(OnClickExit);
        changeHorseBtn?.AddListener(OnClickChangeHorse);
        inviteBtn?.AddListener(OnClickShare);
        friendBtn?.AddListener(OnClickFriends);
        for (var i = 0; i < playerInAdmins.Count; i++)
        {
            var row = playerInAdmins[i];
            row.index = i;
            // The handlers run long after the loop, and a for loop's variable is shared by all
            // lambdas that capture it. Without this copy every row would pass
            // playerInAdmins.Count, which the click methods would refuse or take for the wrong
            // player.
            var index = i;
            row.kickBtn?.AddListener(() => OnClickKick(index));
            row.changeAdminBtn?.AddListener(() => OnClickChangeAdmin(index));
        }
    }

    protected override void OnDestroy()
    {
        // A later menu sets its own; only this panel's are taken away.
        var hooks = Hooks;
        // Two delegates are equal when both method and target object match, so a hook set by
        // another panel instance fails this test and stays in place.
        if (hooks.CreateRoomPanel_UpdatePlayersData == UpdatePlayersData)
        {
            hooks.CreateRoomPanel_UpdatePlayersData = null;
        }
        if (hooks.CreateRoomPanel_OnConfigChanged == OnConfigChanged)
        {
            hooks.CreateRoomPanel_OnConfigChanged = null;
        }
        if (hooks.CreateRoomPanel_Hide == Hide)
        {
            hooks.CreateRoomPanel_Hide = null;
        }
        if (hooks.CreateRoomPanel_OnKicked == OnKicked)
        {
            hooks.CreateRoomPanel_OnKicked = null;
        }
        if (hooks.CreateRoomPanel_ShowTalking == Talking)
        {
            hooks.CreateRoomPanel_ShowTalking = null;
        }
    }

    /// <summary>
    /// With no panel node this is false, so Hide then closes without the alert.
    /// </summary>
    public bool IsShown => panel?.ActiveInHierarchy == true;

    public int RoomId => _roomId;

    /// <summary>
    /// Resets the panel for a new room. The stake is settled before its label is written, and the
    /// role field is set before ShowRoleButtons reads it. A joiner sees the PRIVATE_CHIPS already
    /// held until OnConfigChanged brings the room's own stake.
    /// </summary>
    public void Init(int roomId, bool isAdmin)
    {
        _roomId = roomId;
        if (ViewControl.InstanceOrNull is { } view)
        {
            view.ShowRoomPanel();
            // The tabs would lead away from a room whose connection stays open; leaving is the room's own button.
            view.Hide(view.btmNavi);
        }
        // A game type outside the name list gives an empty title instead of an exception.
        SetText(gameNameTxt, GameData.Games.GameNames.ElementAtOrDefault(GameData.LOBBY.GAME_TYPE) ?? "");
        playerByIdDic.Clear();
        ids.Clear();
        players.Clear();
        var stored = RoomConfigAbs.StoredConfigs();
        if (isAdmin)
        {
            // The admin's stake is the one just chosen, whatever an earlier room left behind; the
            // race start takes it from the balance.
            if (stored.LastOrDefault(c => c.Type == (int)LOBBY_CONFIGS.SET_CHIPS) is { } chips)
            {
                // The last stored stake wins: with 100 and then 500 stored, 500 is shown. This
                // happens even when there is no NetworkClient to send the settings to.
                GameData.Common.PRIVATE_CHIPS = chips.Value;
            }
            if (NetworkClient.InstanceOrNull is { } client)
            {
                foreach (var config in stored)
                {
                    client.ChangeLobbyConfigs(config.Type, config.Value);
                }
            }
        }
        copiedVisual?.SetActive(false);
        SetText(tokenTxt, IdEncoder.EncodeId(roomId));
        SetText(bulaaChipsTxt, GameData.Common.PRIVATE_CHIPS.ToString(CultureInfo.InvariantCulture));
        // The parameter hides the field of the same name, so "this." is needed for later clicks
        // and lists to see the role.
        this.isAdmin = isAdmin;
        myId = GameData.AUTHENT.USER_ID;
        ShowRoleButtons();
        ToastControl.InstanceOrNull?.HideLoading();
        kickPlayer?.Close();
        friendsPanel?.SetActive(false);
        for (var i = 0; i < playerInAdmins.Count; i++)
        {
            playerInAdmins[i].Clear();
            playerInAdmins[i].Node.SetActive(i < FirstRows);
        }
        // Zero players also turns the start button off until a list with two or more arrives.
        SetPlayersCount(0);
        SoundManager.InstanceOrNull?.ChangeBgVolume(0.1f);
        chatSection?.SetActive(NetworkRequest.IsReleased);
    }

    /// <summary>
    /// Replaces the whole list instead of merging it, so joins, departures and a new order all
    /// arrive the same way. With 3 players and 5 rows, rows 0 to 2 are filled, rows 3 and 4 are
    /// cleared and hidden, and the count reads 3/16. Rows get the role and own id stored by Init.
    /// </summary>
    public void UpdatePlayersData(JoinedPlayers players)
    {
        ArgumentNullException.ThrowIfNull(players);
        var list = players.Players;
        // A new list, so later changes to the message's own list do not reach the panel.
        this.players = [.. list];
        playerByIdDic.Clear();
        ids = [.. list.Select(p => p.Id)];
        for (var i = 0; i < playerInAdmins.Count; i++)
        {
            var row = playerInAdmins[i];
            if (i < list.Count)
            {
                row.Init(list[i], isAdmin, myId);
                playerByIdDic[list[i].Id] = row;
            }
            else
            {
                row.Clear();
                row.Node.SetActive(false);
            }
        }
        SetPlayersCount(list.Count);
        // A kicked player's confirmation has done its work once the player is off the list.
        if (kickPlayer is { IsOpen: true } && !ids.Contains(kickPlayer.playerId))
        {
            kickPlayer.Close();
        }
    }

    /// <summary>
    /// Settings other than the stake go straight to the settings panel. A stake the player can
    /// cover is also stored and shown here; one they cannot cover is neither, and takes them out of
    /// the room.
    /// </summary>
    public void OnConfigChanged(LobbyConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // The room's settings panel keeps its own display of what the room plays by.
        var settings = RoomConfigsPanel.InstanceOrNull?.PanelFor(GameData.LOBBY.GAME_TYPE);
        if (config.Type != (int)LOBBY_CONFIGS.SET_CHIPS)
        {
            settings?.OnConfigChanged(config);
            return;
        }
        if (ChipsControl.IsCanBuy(config.Value))
        {
            settings?.OnConfigChanged(config);
            GameData.Common.PRIVATE_CHIPS = config.Value;
            SetText(bulaaChipsTxt, config.Value.ToString(CultureInfo.InvariantCulture));
            return;
        }
        ToastControl.InstanceOrNull?.ShowChipNotEnought(string.Format(CultureInfo.InvariantCulture, StakeNotCoveredText, config.Value, config.Value));
        // The admin's way out cancels the room itself, while a joiner just drops their own
        // connection.
        if (isAdmin)
        {
            OnClickCancel();
        }
        else
        {
            OnClickExit();
        }
        NetworkClient.InstanceOrNull?.ExitGame();
    }

    public void Hide()
    {
        // Must be asked before Close, which hides the panel and would make the answer false.
        if (IsShown)
        {
            ToastControl.InstanceOrNull?.ShowAlertByHeaderAndMsj(RoomClosedText, true);
        }
        Close();
    }

    public void OnKicked()
    {
        Log.Write("Kicked");
        Close();
    }

    public void Talking(string id)
    {
        _ = id;
    }

    /// <summary>
    /// Checks the role alone; the minimum of two players comes from SetPlayersCount, which keeps
    /// the button off below that.
    /// </summary>
    public void OnClickStart()
    {
        if (isAdmin)
        {
            NetworkClient.InstanceOrNull?.StartLobbyRoom();
        }
    }

    public void OnClickCancel()
    {
        NetworkClient.InstanceOrNull?.CancelCreateLobby();
        Close();
    }

    public void OnClickExit()
    {
        NetworkClient.InstanceOrNull?.ClearConnection();
        Close();
    }

    /// <summary>
    /// Needs the admin role and at least two players. The rows are not shuffled here: they change
    /// when UpdatePlayersData receives a list in the new order.
    /// </summary>
    public void OnClickRandomOrder()
    {
        if (!isAdmin || ids.Count <= 1)
        {
            return;
        }
        NetworkClient.InstanceOrNull?.RandomOrder();
        if (randomOrderBtn is not null)
        {
            randomOrderBtn.Interactable = false;
            Schedule(nameof(OnClickRandomOrder), RandomOrderPause, () => randomOrderBtn.Interactable = true);
        }
    }

    /// <summary>
    /// The index is a row position and can lie past the list, as empty rows are shown before the
    /// first one arrives: ids is then empty and row 0 is refused. The player's own row is refused
    /// too.
    /// </summary>
    public void OnClickChangeAdmin(int index)
    {
        if (!isAdmin || index < 0 || index >= ids.Count || ids[index] == myId)
        {
            return;
        }
        NetworkClient.InstanceOrNull?.ChangeAdmin(ids[index]);
        // The room is the other player's from here: this player's admin buttons would be refused.
        isAdmin = false;
        ShowRoleButtons();
        // The rows were drawn while this player was admin, so their buttons are hidden now instead
        // of at the next list.
        foreach (var row in playerInAdmins)
        {
            row.kickBtn?.Node.SetActive(false);
            row.changeAdminBtn?.Node.SetActive(false);
        }
    }

    public void OnClickKick(int index)
    {
        if (!isAdmin || index < 0 || index >= ids.Count || ids[index] == myId)
        {
            return;
        }
        // The user id is passed on, not the row, so the player can still be found in ids if a new
        // list moves the rows meanwhile.
        kickPlayer?.KickHim(ids[index]);
    }

    public void OnClickCopyToken()
    {
        Host.Platform.Clipboard.SetText(tokenTxt?.Text ?? "");
        ShowCopied();
    }

    /// <summary>The room's link that opens the game straight into the room (the menu's deep link).</summary>
    public static string RoomLink(int roomId) =>
        DeepLinks.Scheme + "room?" + ProcessDeepLinkMngr.RoomKey
        + roomId.ToString("X", CultureInfo.InvariantCulture) + "-"
        + (roomId + MainPanelControl.RoomCheck).ToString("X", CultureInfo.InvariantCulture);

    /// <summary>What the share hands on: the code to type in and the link to tap.</summary>
    public string ShareText() => string.Format(CultureInfo.InvariantCulture, ShareTemplate, tokenTxt?.Text ?? "", RoomLink(_roomId));

    /// <summary>The desktop's share sheet is the clipboard: the text goes there and the player is told.</summary>
    public void OnClickShare()
    {
        var shared = new ClipboardShare(Host.Platform.Clipboard, Log.Write).Share(ShareText());
        Log.Write("Share result: " + shared);
        ShowCopied();
        ToastControl.InstanceOrNull?.ShowMiniGreenAlert(SharedText, ComingSoon.NoticeColor);
    }

    public void OnClickChangeHorse()
    {
        // Serves both as the picker's age and as the filter for the horses offered: game type 16
        // gives 2.
        var age = GameData.LOBBY.GAME_TYPE - 14;
        if (SelectHorsePanel.InstanceOrNull is not { } picker)
        {
            ToastControl.InstanceOrNull?.ShowMiniGreenAlert(NoHorsePickerText, ComingSoon.ErrorColor);
            return;
        }
        picker.ShowPanel(age, HorsesManager.GetHorsesByAge(age), HorsePickSeconds);
    }

    /// <summary>Inviting friends comes with the friends list; until then the player hears so.</summary>
    public void OnClickFriends()
    {
        if (friendsPanel is null)
        {
            ToastControl.InstanceOrNull?.ShowMiniGreenAlert(FriendsSoonText, ComingSoon.NoticeColor);
            return;
        }
        friendsPanel.SetActive(true);
    }

    private void ShowCopied()
    {
        // Switching it off first makes a second copy count as a fresh showing; turning on a node
        // that is already on would change nothing.
        copiedVisual?.SetActive(false);
        copiedVisual?.SetActive(true);
    }

    private void ShowRoleButtons()
    {
        adminBtns?.SetActive(isAdmin);
        joinerBtns?.SetActive(!isAdmin);
    }

    /// <summary>
    /// With n = 1 the text ends in 1/16 and start is off; n = 2 turns it on. Joiners get the same
    /// state, but OnClickStart stops them by role.
    /// </summary>
    private void SetPlayersCount(int n)
    {
        SetText(playersCountTxt, PlayersCountPrefix + n.ToString(CultureInfo.InvariantCulture) + "/" + MaxPlayers.ToString(CultureInfo.InvariantCulture));
        if (startButton is not null)
        {
            startButton.Interactable = n > 1;
        }
    }

    /// <summary>
    /// Changes the view and leaves the connection alone, so callers that must tell the network do
    /// so themselves. Without a ViewControl there is no main menu to show, and the panel is simply
    /// hidden.
    /// </summary>
    private void Close()
    {
        kickPlayer?.Close();
        var view = ViewControl.InstanceOrNull;
        if (view is null)
        {
            panel?.SetActive(false);
            return;
        }
        view.Hide(panel);
        view.ShowMain();
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
