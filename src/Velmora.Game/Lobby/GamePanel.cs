using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Economy;
using Velmora.Game.Race;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Catalogue;

namespace Velmora.Game.Lobby;

/// <summary>
/// The lobbies of one race: a button per lobby type, the one the player's chips suit best marked
/// and scrolled to, free play, and the horses' age class the race is run for.
/// </summary>
public sealed class GamePanel : Behaviour
{
    public List<FindLobbyBtn> findLobbyBtns = [];
    public Button? showHistoryBtn;

    /// <summary>The content that holds the lobby buttons; it moves to bring the suggested one in front.</summary>
    public Node? lobbyButtonsParentContent;

    /// <summary>The view the content scrolls in.</summary>
    public Node? scrollRect;

    /// <summary>Width of the view, in canvas units: the content never scrolls its last button away from the view's right edge.</summary>
    public float viewWidth;

    public bool isTeam;

    /// <summary>The age class the lobbies are for.</summary>
    public Label? ageTxt;

    public Label? titleTxt;

    /// <summary>Whether scrolling is on: only once a lobby has been suggested.</summary>
    public bool scrollEnabled;

    public FindLobbyBtn? Suggested { get; private set; }

    protected override void OnEnable()
    {
        ChooseAge();
        SuggestLobby();
    }

    public void InitBtns()
    {
        foreach (var button in findLobbyBtns)
        {
            button.Init(this);
        }
        if (showHistoryBtn is not null)
        {
            showHistoryBtn.RemoveAllListeners();
            // The history has its own screen in the profile; this button is a place holder.
            showHistoryBtn.AddListener(() => { });
        }
    }

    /// <summary>Marks the last lobby the player's chips cover, walking from the cheapest, and scrolls to it.</summary>
    public void SuggestLobby()
    {
        if (findLobbyBtns.Count == 0)
        {
            return;
        }
        var chips = ChipsControl.CHIPS_COUNT;
        var suggested = findLobbyBtns[0];
        foreach (var button in findLobbyBtns)
        {
            if (button.ChipUsage > chips)
            {
                break;
            }
            suggested = button;
        }
        foreach (var button in findLobbyBtns)
        {
            button.UnSuggest();
        }
        Suggested = suggested;
        if (lobbyButtonsParentContent is not null)
        {
            var x = findLobbyBtns[0].Node.Rect.OffsetMin.X - suggested.Node.Rect.OffsetMin.X;
            var last = findLobbyBtns[^1].Node.Rect;
            var overflow = viewWidth > 0 ? Math.Max(0, last.OffsetMax.X - viewWidth) : float.MaxValue;
            var position = lobbyButtonsParentContent.Transform.LocalPosition;
            lobbyButtonsParentContent.Transform.LocalPosition = new Vector3(Math.Max(x, -overflow), position.Y, position.Z);
        }
        scrollEnabled = true;
        suggested.Suggest();
    }

    public void OnClickFindLobby(LobbyType lobbyType)
    {
        if (isTeam)
        {
            // Team matchmaking plugs in with the teams.
            ComingSoon.ShowShort();
            return;
        }
        if (HasHorseOfRace())
        {
            LobbyClient.Instance?.OnClickFindLobby(lobbyType);
        }
    }

    /// <summary>Free play: the searches of a device are counted, and the later ones are matched with VIP players.</summary>
    public void OnClickFreePlay()
    {
        if (HasHorseOfRace())
        {
            LobbyClient.Instance?.SearchFreeLobby();
        }
    }

    public void OnClickBackHome()
    {
        GameData.LOBBY.GAME_TYPE = -1;
        ViewControl.InstanceOrNull?.ShowMain();
    }

    public void OnClickPrevAge() => StepAge(-1);

    public void OnClickNextAge() => StepAge(1);

    /// <summary>Keeps the current race when there is one; otherwise the youngest class the player has a horse of.</summary>
    private void ChooseAge()
    {
        if (GameCatalogue.AgeClassOf(GameData.LOBBY.GAME_TYPE) is null)
        {
            var owned = Enumerable.Range(0, AgeClasses).FirstOrDefault(a => HorsesManager.GetHorsesByAge(a).Count > 0);
            GameData.LOBBY.GAME_TYPE = GameCatalogue.RaceGameTypeOf(owned);
        }
        ShowAge();
    }

    private void StepAge(int by)
    {
        var age = GameCatalogue.AgeClassOf(GameData.LOBBY.GAME_TYPE) ?? 0;
        GameData.LOBBY.GAME_TYPE = GameCatalogue.RaceGameTypeOf(((age + by) % AgeClasses + AgeClasses) % AgeClasses);
        ShowAge();
    }

    private void ShowAge()
    {
        var gameType = GameData.LOBBY.GAME_TYPE;
        if (ageTxt is not null && GameCatalogue.AgeClassOf(gameType) is { } age)
        {
            ageTxt.Text = HorsesManager.HORSE_AGE_NAMES[age];
        }
        if (titleTxt is not null && gameType >= 0 && gameType < GameData.Games.GameNames.Count)
        {
            titleTxt.Text = GameData.Games.GameNames[gameType];
        }
    }

    /// <summary>A race needs a horse of its age class; without one the player is told which is missing.</summary>
    private static bool HasHorseOfRace()
    {
        if (GameCatalogue.AgeClassOf(GameData.LOBBY.GAME_TYPE) is not { } age)
        {
            return false;
        }
        if (HorsesManager.GetHorsesByAge(age).Count > 0)
        {
            return true;
        }
        ToastControl.InstanceOrNull?.ShowAlertByHeaderAndMsj(LobbyClient.NoHorseText.Replace("{0}", HorsesManager.HORSE_AGE_NAMES[age], StringComparison.Ordinal), true);
        return false;
    }

    private static int AgeClasses => HorsesManager.HORSE_AGE_NAMES.Count;
}
