/*
 * Moves the menu's profile widget between a loading look and a filled one. Loading hides the name,
 * picture and edit button, and either Init overload brings them back. The overload that takes a
 * reference stores it in GameData.AUTHENT.PROFILE_URL and gets the picture through a callback,
 * while the one that takes a sprite shows it at once. ProfilePanel calls the second after a save
 * attempt and reads GetCurrentImg to mirror the picture shown here.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Store;

namespace Velmora.Game.Account;

/// <summary>The main menu's own-profile widget: name, picture, VIP mark and the code to share.</summary>
public sealed class Profile : Behaviour
{
    public ProfileImages? profileImages;
    public Label? nameTxt;
    public Button? editProButton;
    public Node? loadingObj;
    public Image? proImage;
    public Node? vipIcon;
    public Node? copiedVisual;
    public Node? starTrans;
    public string myCode = "";

    public Node? STARPOS => starTrans;

    public Sprite? GetCurrentImg => proImage?.Sprite;

    protected override void Start() => UpdatePro();

    /// <summary>Shows the VIP mark for a VIP account (never hidden again here).</summary>
    public void UpdatePro()
    {
        if (GameData.AUTHENT.IS_PRO)
        {
            vipIcon?.SetActive(true);
        }
    }

    /// <summary>
    /// The name appears at once, but after Loading the picture node stays hidden until the callback
    /// reaches ShowPicture.
    /// </summary>
    public void Init(string username, string reference)
    {
        SetName(username);
        loadingObj?.SetActive(false);
        editProButton?.Node.SetActive(true);
        GameData.AUTHENT.PROFILE_URL = reference;
        NetworkRequest.Instance?.GetProImgByUrl(reference, picture =>
        {
            // The cache is filled before the destroyed check, so ProfilePanel can still read the
            // picture from it when this widget was gone before the answer came.
            if (NetworkRequest.Instance is { } network)
            {
                network.cacheProimg = picture;
            }
            if (IsDestroyed)
            {
                return;
            }
            ShowPicture(picture);
            editProButton?.Node.SetActive(true);
        });
    }

    public void Init(string username, Sprite? picture)
    {
        SetName(username);
        ShowPicture(picture);
        loadingObj?.SetActive(false);
        editProButton?.Node.SetActive(true);
        NetworkRequest.Instance?.UpdatePlayerCache(GameData.AUTHENT.USER_ID, username, picture);
    }

    public void Loading()
    {
        nameTxt?.Node.SetActive(false);
        editProButton?.Node.SetActive(false);
        proImage?.Node.SetActive(false);
        loadingObj?.SetActive(true);
    }

    public void OnClickCopyCode()
    {
        Host.Platform.Clipboard.SetText(myCode);
        // Switching off first gives the mark a fresh enable even when it is still showing from an
        // earlier copy.
        copiedVisual?.SetActive(false);
        copiedVisual?.SetActive(true);
    }

    private void SetName(string username)
    {
        if (nameTxt is not null)
        {
            nameTxt.Text = username;
            nameTxt.Node.SetActive(true);
        }
    }

    private void ShowPicture(Sprite? picture)
    {
        if (proImage is not null)
        {
            proImage.Sprite = picture;
            proImage.Node.SetActive(true);
        }
    }
}
