using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Net;
using Velmora.Game.Race;
using Velmora.Game.Shell;
using Velmora.Game.Stable;
using Velmora.Game.Store;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Lobby;

namespace Velmora.Game.Lobby;

/// <summary>
/// The players gathering for a public race: who has come in so far, a short countdown once the
/// lobby is found, and the way out of the search.
/// </summary>
public sealed class FindLobbyPanel : Behaviour
{
    /// <summary>Seconds the countdown shows, whatever start delay the server gave.</summary>
    public const int CountdownSeconds = 6;

    /// <summary>The horse picker's mode before a public race.</summary>
    public const int HorsePickerMode = 5;

    public Node? loadingObj;
    public Node? searchingObj;
    public Behaviour? searchingImgAnim;
    public Label? gameNameTxt;
    public Label? startGameInSecondTxt;
    public List<PlayerInSearchRow> playerInSearches = [];
    public SelectHorsePanel? selectHorsePanel;

    private Routine? _countdown;

    /// <summary>Whether the countdown runs (or has run) for the lobby on show.</summary>
    public bool IsCounting => _countdown is not null;

    protected override void OnEnable()
    {
        Finding();
        Log.Write("FindLobbyPanel: " + GameData.LOBBY.LAST_LOBBY_TYPE);
        var gameType = GameData.LOBBY.GAME_TYPE;
        if (gameNameTxt is not null)
        {
            gameNameTxt.Text = gameType >= 0 && gameType < GameData.Games.GameNames.Count ? GameData.Games.GameNames[gameType] : "";
        }
        foreach (var row in playerInSearches)
        {
            row.Node.SetActive(false);
        }
        if (GameCatalogue.AgeClassOf(gameType) is { } age)
        {
            var horses = HorsesManager.GetHorsesByAge(age);
            if (horses.Count > 1)
            {
                (selectHorsePanel ?? SelectHorsePanel.InstanceOrNull)?.ShowPanel(age, horses, HorsePickerMode);
            }
            else if (horses.Count == 1)
            {
                GameData.LOBBY.SELECTED_HORSE = horses[0];
            }
        }
        CamControlHorseMain.Instance?.CoinShopCam();
    }

    protected override void OnDisable() => StopCountdown();

    /// <summary>The players of the lobby so far; their count starts the countdown the first time.</summary>
    public void UpdatePlayersData(JoinedPlayers players, int timer)
    {
        _ = timer;
        ArgumentNullException.ThrowIfNull(players);
        for (var i = 0; i < playerInSearches.Count; i++)
        {
            var row = playerInSearches[i];
            if (i < players.Players.Count)
            {
                row.Init(players.Players[i]);
                row.Node.SetActive(true);
            }
            else
            {
                row.Node.SetActive(false);
            }
        }
        if (_countdown is null && Node.ActiveInHierarchy)
        {
            _countdown = StartRoutine(Countdown());
        }
    }

    /// <summary>Still looking: the searching visuals, no countdown.</summary>
    public void Finding()
    {
        StopCountdown();
        loadingObj?.SetActive(true);
        searchingObj?.SetActive(true);
        if (searchingImgAnim is not null)
        {
            searchingImgAnim.Enabled = true;
        }
        startGameInSecondTxt?.Node.SetActive(false);
    }

    /// <summary>
    /// Leaves the search. Connected to the lobby, the game server hears it and answers; before the
    /// lobby is found only the matchmaking does, and the menu comes back at once.
    /// </summary>
    public void OnClickCancel()
    {
        var socket = NetworkClient.InstanceOrNull;
        if (socket is { IsConnected: true })
        {
            socket.CancelJoinRandomLobby();
            return;
        }
        MainSocketClient.InstanceOrNull?.CancelSearchRandomLobby();
        socket?.ClearConnection();
        GameData.LOBBY.GAME_DONE = true;
        ToastControl.InstanceOrNull?.HideLoading();
        ViewControl.InstanceOrNull?.ShowMain();
    }

    private IEnumerator Countdown()
    {
        loadingObj?.SetActive(false);
        searchingObj?.SetActive(false);
        if (searchingImgAnim is not null)
        {
            searchingImgAnim.Enabled = false;
        }
        startGameInSecondTxt?.Node.SetActive(true);
        for (var left = CountdownSeconds; left >= 0; left--)
        {
            if (startGameInSecondTxt is not null)
            {
                startGameInSecondTxt.Text = string.Format(CultureInfo.InvariantCulture, "{0:0}", left);
            }
            if (left > 0)
            {
                yield return Wait.Seconds(1);
            }
        }
    }

    private void StopCountdown()
    {
        StopRoutine(_countdown);
        _countdown = null;
    }

    /// <summary>One player of the gathering lobby: their name and their horse.</summary>
    public sealed class PlayerInSearchRow : Behaviour
    {
        public Label? nameTxt;
        public Label? horseTxt;
        public string userId = "";

        public void Init(JoinPlayerInfo player)
        {
            ArgumentNullException.ThrowIfNull(player);
            userId = player.Id;
            if (nameTxt is not null)
            {
                nameTxt.Text = player.Name.Length > 0 ? player.Name : player.Id;
            }
            if (horseTxt is not null)
            {
                horseTxt.Text = player.Horse.Name;
            }
        }
    }
}
