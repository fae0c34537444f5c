/*
 * Builds the avatar buttons at Start and passes a tap on one of them to the profile panel. A
 * position in proImages ties the parts together: each ProImgBtn keeps it as index, and probuttons
 * is filled in the same order. OnClickSelect uses it to move the mark, then hands it to
 * ProfilePanel.OnProImgSelected, which previews the picture; nothing is sent to the server from
 * here.
 */
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Account;

/// <summary>The avatar picker: one button per built-in avatar, one of them marked as chosen.</summary>
public sealed class ProfileImages : Singleton<ProfileImages>
{
    /// <summary>Makes one avatar button under the given parent (the button template).</summary>
    public Func<Node, ProImgBtn>? proImgBtnObj;
    public ProfilePanel? profilePanel;
    public Sprite[] proImages = [];
    public Node? proImgBtnsParent;
    public readonly List<ProImgBtn> probuttons = [];
    public int lastSelected = -1;

    protected override void Start()
    {
        if (proImgBtnObj is null || proImgBtnsParent is null)
        {
            return;
        }
        for (var i = 0; i < proImages.Length; i++)
        {
            var button = proImgBtnObj(proImgBtnsParent);
            button.SetImg(i, proImages[i]);
            probuttons.Add(button);
        }
    }

    public void Show() => Node.SetActive(true);

    public void Close() => Node.SetActive(false);

    public void OnClickSelect(int index)
    {
        // The old mark is cleared before the new one is set, so tapping the chosen avatar again
        // keeps it marked: with lastSelected 2 and index 2, button 2 goes off and then on.
        if (lastSelected != -1 && lastSelected < probuttons.Count)
        {
            probuttons[lastSelected].Selected(false);
        }
        if (index >= 0 && index < probuttons.Count)
        {
            probuttons[index].Selected(true);
        }
        lastSelected = index;
        profilePanel?.OnProImgSelected(index);
    }
}

/// <summary>One avatar of the picker.</summary>
public sealed class ProImgBtn : Behaviour
{
    public Image? proImg;
    public Node? selectedObj;
    public int index;

    public void OnClick()
    {
        Log.Write("OnClick: " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ProfileImages.Instance?.OnClickSelect(index);
    }

    /// <summary>
    /// Until this runs index is 0, so a click would be reported as the first avatar.
    /// </summary>
    public void SetImg(int i, Sprite sprite)
    {
        index = i;
        if (proImg is not null)
        {
            proImg.Sprite = sprite;
        }
    }

    public void Selected(bool on) => selectedObj?.SetActive(on);
}
