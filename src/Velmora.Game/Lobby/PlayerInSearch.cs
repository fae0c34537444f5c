using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Art;
using Velmora.Game.Economy;
using Velmora.Protocol.Lobby;

namespace Velmora.Game.Lobby;

/// <summary>
/// One player of a room: name, horse, picture and rank, on the player's own colour or the others'.
/// The kick and hand-over buttons show only where the room's admin may use them.
/// </summary>
public sealed class PlayerInSearch : Behaviour
{
    public Label? nameTxt;
    public Label? horseNameTxt;
    public Image? playerImage;
    public Image? horseImage;
    public TsolControl? tsolControl;
    public Image? background;
    public Color meBackgroundColor = Color.FromHex("#F2B632");
    public Color otherBackgroundColor = Color.FromHex("#FFF6E3");
    public Button? kickBtn;
    public Button? changeAdminBtn;

    /// <summary>What an empty place says while it waits for a player.</summary>
    public string emptyText = "";

    /// <summary>The row's place in the room's list (what the admin buttons act on).</summary>
    public int index;

    public string userId = "";

    public bool IsMine { get; private set; }

    /// <summary>Shows a player; <paramref name="canKick"/> is true only for the admin, and never on the admin's own row.</summary>
    public void Init(JoinPlayerInfo p, bool canKick, string myId)
    {
        ArgumentNullException.ThrowIfNull(p);
        var changed = userId != p.Id;
        userId = p.Id;
        IsMine = p.Id.Length > 0 && p.Id == myId;
        kickBtn?.Node.SetActive(canKick && !IsMine);
        changeAdminBtn?.Node.SetActive(canKick && !IsMine);
        if (background is not null)
        {
            background.Color = IsMine ? meBackgroundColor : otherBackgroundColor;
        }
        SetText(nameTxt, p.Name);
        SetText(horseNameTxt, p.Horse.Name);
        if (horseImage is not null)
        {
            var icon = ResourceControl.InstanceOrNull?.GetHorseIcon(p.Horse.Age, p.Horse.Zus)
                ?? HorseIcons.Draw(Math.Clamp(p.Horse.Age, 0, HorseModel.HORSE_SCALE.Length - 1), HorseCoats.Get(p.Horse.Zus));
            horseImage.Sprite = TsolArt.ToSprite(icon);
        }
        tsolControl?.UpdateTsol(p.Xp);
        if (changed && playerImage is not null)
        {
            // Another player on this row: the last one's picture must not stay while the new one loads.
            playerImage.Sprite = null;
            NetworkRequest.Instance?.GetProImgByUrl(p.PictureUrl, ShowPicture);
        }
        Node.SetActive(true);
    }

    /// <summary>An empty row, waiting for a player.</summary>
    public void Clear()
    {
        userId = "";
        IsMine = false;
        SetText(nameTxt, emptyText);
        SetText(horseNameTxt, "");
        kickBtn?.Node.SetActive(false);
        changeAdminBtn?.Node.SetActive(false);
        if (playerImage is not null)
        {
            playerImage.Sprite = null;
        }
        if (horseImage is not null)
        {
            horseImage.Sprite = null;
        }
        if (background is not null)
        {
            background.Color = otherBackgroundColor;
        }
    }

    private void ShowPicture(Sprite? picture)
    {
        if (IsDestroyed || playerImage is null || picture is null)
        {
            return;
        }
        playerImage.Sprite = picture;
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
