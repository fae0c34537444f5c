using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Art;
using Velmora.Game.Economy;
using Velmora.Game.Net;
using Velmora.Protocol.Lobby;

namespace Velmora.Game.Race;

/// <summary>
/// One row of the results: who, on which horse, at which place, and what the place won. The row
/// reads the values it is given and shows them; paying them is the panel's business.
/// </summary>
public sealed class PlayerInWin : Behaviour
{
    public Label? nameTxt;
    public Label? horseNameTxt;
    public Label? placeTxt;
    public Label? chipsTxt;
    public Label? unitsTxt;
    public Label? xpTxt;
    public Image? horseImage;
    public Node? trophyIcon;
    public Image? backImage;

    public Color exitedColor = new(1, 0, 0, 1);
    public Color myColor = new(0, 0, 1, 1);
    public Color otherColor = new(0, 0, 1, 1);

    public Node? chipsParent;
    public Node? unitsParent;
    public Node? xpParent;
    public Node? nextRound;
    public Image? playerImage;

    /// <summary>Where this row's stars set off from.</summary>
    public Node? starTrans;

    public Node? exitedObject;
    public TsolControl? tsolControl;

    public string userId = "";
    public int playerIndex;

    /// <summary>The row is the player's own (the scene may give it the same colour as the others').</summary>
    public bool isMine;

    public void Init(JoinPlayerInfo p, string placeName, bool isBaynHodood)
    {
        ArgumentNullException.ThrowIfNull(p);
        _ = isBaynHodood;
        SetText(placeTxt, placeName);
        playerIndex = p.Index;
        userId = p.Id;
        SetText(nameTxt, p.Name);
        LoadPicture(p.PictureUrl);
        Node.SetActive(true);
        if (horseNameTxt is not null)
        {
            horseNameTxt.Text = p.Horse.Name;
            if (horseImage is not null)
            {
                // The scene's icon table when it has one; a scene without draws the icon itself.
                var icon = ResourceControl.InstanceOrNull?.GetHorseIcon(p.Horse.Age, p.Horse.Zus)
                    ?? HorseIcons.Draw(Math.Clamp(p.Horse.Age, 0, HorseModel.HORSE_SCALE.Length - 1), HorseCoats.Get(p.Horse.Zus));
                horseImage.Sprite = TsolArt.ToSprite(icon);
            }
        }
        // An empty id is a seat nobody has taken; it is never the player's own row.
        isMine = p.Id.Length > 0 && p.Id == NetworkClient.USER_ID;
        SetBack(isMine ? myColor : otherColor);
        exitedObject?.SetActive(false);
        tsolControl?.UpdateTsol(p.Xp);
    }

    public void Init(string id, int score, bool withNamePro)
    {
        _ = score;
        Node.SetActive(true);
        userId = id ?? "";
        if (withNamePro && userId.Length > 0)
        {
            NetworkRequest.Instance?.GetPlayerNameAndProByIdAndCache(userId, name => SetText(nameTxt, name), ShowPicture);
        }
    }

    public void Init(string name, int score)
    {
        _ = score;
        Node.SetActive(true);
        SetText(nameTxt, name);
    }

    public void Init(string id, string name, Sprite? picture, int score)
    {
        _ = score;
        SetText(nameTxt, name);
        userId = id ?? "";
        ShowPicture(picture);
        Node.SetActive(true);
    }

    public void SetAddChipsTxt(int v)
    {
        chipsParent?.SetActive(true);
        chipsTxt?.Node.SetActive(v != 0);
        SetText(chipsTxt, Signed(v));
    }

    public void SetAddXPTxt(int v)
    {
        if (xpParent is null)
        {
            return;
        }
        xpParent.SetActive(v != 0);
        SetText(xpTxt, Signed(v));
    }

    public void SetAddUnitsTxt(int v)
    {
        if (unitsParent is null || v <= 0)
        {
            return;
        }
        unitsParent.SetActive(true);
        SetText(unitsTxt, v.ToString(CultureInfo.InvariantCulture));
    }

    public void NextRound() => nextRound?.SetActive(true);

    public void OnPlayerExited()
    {
        SetBack(exitedColor);
        exitedObject?.SetActive(true);
    }

    /// <summary>Back to an empty row, so a row reused for another racer shows nothing of the last.</summary>
    public void Clear()
    {
        chipsParent?.SetActive(false);
        xpParent?.SetActive(false);
        unitsParent?.SetActive(false);
        nextRound?.SetActive(false);
        exitedObject?.SetActive(false);
        trophyIcon?.SetActive(false);
    }

    public bool IsExited => exitedObject?.ActiveSelf == true;

    private static string Signed(int v) => v > 0 ? "+" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);

    private void LoadPicture(string reference)
    {
        if (playerImage is null || NetworkRequest.Instance is not { } network)
        {
            return;
        }
        network.GetProImgByUrl(reference, ShowPicture);
    }

    private void ShowPicture(Sprite? picture)
    {
        if (IsDestroyed || playerImage is null || picture is null)
        {
            return;
        }
        playerImage.Sprite = picture;
    }

    private void SetBack(Color color)
    {
        if (backImage is not null)
        {
            backImage.Color = color;
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
