using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Net;

namespace Velmora.Game.Lobby;

/// <summary>
/// The admin's confirmation before a player is put out of the room: who it is, kick and cancel.
/// Kicking keeps the confirmation up until the server's new list shows the player gone.
/// </summary>
public sealed class KickPlayer : Behaviour
{
    public const string TitleText = "Тоглогчийг өрөөнөөс гаргах уу?";

    public Node? panel;
    public Label? nameTxt;
    public Image? playerImage;
    public Button? kickBtn;
    public Button? cancelBtn;

    public string playerId = "";

    protected override void Awake()
    {
        kickBtn?.AddListener(OnClickKick);
        cancelBtn?.AddListener(Close);
    }

    public bool IsOpen => (panel ?? Node).ActiveSelf;

    /// <summary>Shows the player of <paramref name="id"/> and waits for the admin's answer.</summary>
    public void KickHim(string id)
    {
        playerId = id ?? "";
        var player = CreateRoomPanel.InstanceOrNull?.players.FirstOrDefault(p => p.Id == playerId)
            ?? NetworkClient.InstanceOrNull?.playerJoinedTemp.Players.FirstOrDefault(p => p.Id == playerId);
        if (nameTxt is not null)
        {
            nameTxt.Text = player?.Name ?? "";
        }
        if (playerImage is not null)
        {
            playerImage.Sprite = null;
            Api.NetworkRequest.Instance?.GetProImgByUrl(player?.PictureUrl ?? "", s =>
            {
                if (!IsDestroyed && s is not null)
                {
                    playerImage.Sprite = s;
                }
            });
        }
        (panel ?? Node).SetActive(true);
    }

    public void OnClickKick()
    {
        if (playerId.Length > 0)
        {
            NetworkClient.InstanceOrNull?.KickPlayer(playerId);
        }
    }

    public void Close() => (panel ?? Node).SetActive(false);
}
