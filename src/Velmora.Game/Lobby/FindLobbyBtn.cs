using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Economy;
using Velmora.Game.Shell;
using Velmora.Protocol.Catalogue;

namespace Velmora.Game.Lobby;

/// <summary>One lobby type of the game panel: its title, the chips it asks for, and the search.</summary>
public sealed class FindLobbyBtn : Behaviour
{
    public const string NotEnoughChipsText = "Лоббийн булаа: {0}\n Та хамгийн багадаа {0} зоостой байх хэрэгтэй.";

    public LobbyType lobbyType = LobbyType.CHIP_100;
    public Node? suggestObj;
    public Node? flushObj;
    public Label? nameTxt;
    public Label? chipsTxt;
    public Button? button;
    public GamePanel? gamePanel;

    /// <summary>The chips a player must hold to enter this lobby.</summary>
    public int ChipUsage => ChipsUsage.Of(lobbyType);

    public bool IsSuggested => suggestObj?.ActiveSelf == true;

    public void Init(GamePanel panel)
    {
        gamePanel = panel;
        if (nameTxt is not null)
        {
            nameTxt.Text = LobbyClient.LobbyName(lobbyType);
        }
        if (chipsTxt is not null)
        {
            chipsTxt.Text = ChipUsage.ToString("N0", CultureInfo.InvariantCulture);
        }
        if (button is not null)
        {
            button.RemoveAllListeners();
            button.AddListener(OnClick);
        }
    }

    public void Suggest()
    {
        suggestObj?.SetActive(true);
        flushObj?.SetActive(true);
    }

    public void UnSuggest()
    {
        suggestObj?.SetActive(false);
        flushObj?.SetActive(false);
    }

    /// <summary>A lobby the player cannot cover is refused here, before anything is sent.</summary>
    public void OnClick()
    {
        if (!ChipsControl.IsCanBuy(ChipUsage))
        {
            ToastControl.InstanceOrNull?.ShowChipNotEnought(string.Format(CultureInfo.InvariantCulture, NotEnoughChipsText, ChipUsage));
            return;
        }
        gamePanel?.OnClickFindLobby(lobbyType);
    }
}
