using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Protocol.Records;

namespace Velmora.Game.Shell;

/// <summary>
/// One invitation card of the main menu: who invites, the room's stake, and a button that enters
/// the room. Filling it shows it afresh, so its pop-in plays again for a repeated invitation.
/// </summary>
public sealed class InvitedToRoom : Behaviour
{
    public Label? nameTxt;
    public Label? bulaaTxt;
    public Button? enterBtn;
    public ShowHideAnimation? appear;
    public string inviterId = "";
    public string roomtoken = "";

    public void Init(RoomInviteInfo info)
    {
        inviterId = info.InviterId;
        roomtoken = info.RoomToken;
        if (nameTxt is not null)
        {
            nameTxt.Text = info.Name;
        }
        if (bulaaTxt is not null)
        {
            bulaaTxt.Text = info.Bulaa;
        }
        Node.SetActive(false);
        Node.SetActive(true);
    }

    protected override void OnEnable() => appear?.Play(ShowHideAnimation.Show);

    public void OnClickEnter()
    {
        // Entering a room leads to a race, and a race needs a life: the lives panel says how long to wait.
        if (Economy.HearthControl.Instance?.IsHaveHearth(true) == false)
        {
            return;
        }
        int roomId;
        try
        {
            roomId = IdEncoder.DecodeId(roomtoken);
        }
        catch (FormatException)
        {
            ToastControl.Instance?.ShowMiniGreenAlert(MainPanelControl.WrongRoomText + roomtoken, ComingSoon.ErrorColor);
            return;
        }
        MainPanelControl.Instance?.DisableAllInvite();
        if (Lobby.LobbyClient.InstanceOrNull is { } lobby)
        {
            lobby.OnJoinRoom(roomId);
            return;
        }
        MainPanelControl.JoinRoom(roomId);
    }

    /// <summary>Puts the invitation away without entering.</summary>
    public void OnClickClose() => Node.SetActive(false);
}
