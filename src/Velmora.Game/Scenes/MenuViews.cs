using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Economy;
using Velmora.Game.Shell;

namespace Velmora.Game.Scenes;

/// <summary>
/// The main menu's own screen over the steppe: the game's name across the top, the settings button
/// under the profile widget, the invitation cards down the left and the ways to play down the right.
/// The middle stays open for the horses at the hitching line.
/// </summary>
internal static class MenuViews
{
    public const string Subtitle = "Хурдан морины уралдаан";
    public const string PlayText = "Уралдах";
    public const string PlayNote = "Нас сонгоод уралдаанд ор";
    public const string FriendText = "Найзтайгаа тоглох";
    public const string LobbiesText = "Бооцоот уралдаан";
    public const string CompetitionsText = "Тэмцээн";
    public const string SettingsText = "Тохиргоо";
    public const string InviteTitle = "Урилга";
    public const string StakeCaption = "Булаа:";
    public const string EnterText = "Орох";
    public const int InvitationCards = 3;

    public static void Logo(Node menu)
    {
        var name = SceneKit.Label("MenuTitle", menu, LoginScene.GameTitle, 96, Theme.Cream, bold: true);
        name.Shadow = Theme.Shadow;
        name.Node.Rect.Place(-400, 24, 800, 120, 0.5f, 0);
        var sub = SceneKit.Label("MenuSubtitle", menu, Subtitle, 36, Theme.Gold, bold: true);
        sub.Shadow = Theme.Shadow;
        sub.Node.Rect.Place(-400, 138, 800, 52, 0.5f, 0);
    }

    public static Button SettingsButton(Node menu)
    {
        var button = SceneKit.Button("SettingsButton", menu, SettingsText, null, Theme.Cream, Theme.Ink, 34);
        var image = button.Node.GetComponent<Image>()!;
        image.OutlineColor = Theme.Gold;
        image.OutlineWidth = 3;
        // Top right, under the chips: the left column is the player's card and rank.
        button.Node.Rect.Place(-280, 140, 250, 84, 1, 0);
        return button;
    }

    /// <summary>The ways to play, biggest first; the competitions only against the production server.</summary>
    public static void PlayColumn(Node menu, ViewControl view, MainPanelControl main)
    {
        var column = SceneKit.Stack("PlayColumn", menu, StackDirection.Vertical, 22);
        column.Rect.Place(-490, 420, 460, 530, 1, 0);

        // Without a life the race cannot start: the player hears why, and how long to wait, at once.
        var play = SceneKit.Button("PlayButton", column, "", () =>
        {
            if (HearthControl.Instance?.IsHaveHearth(true) != false)
            {
                view.ShowSelectAgePanel();
            }
        }, Theme.Gold, Theme.Ink);
        play.Node.Rect.Sized(460, 180);
        var playImage = play.Node.GetComponent<Image>()!;
        playImage.Radius = 40;
        playImage.GradientBottom = Theme.GoldDark;
        playImage.OutlineColor = Theme.Cream;
        playImage.OutlineWidth = 4;
        var caption = play.Node.FindDeep("PlayButtonText")!.GetComponent<Label>()!;
        caption.Text = PlayText;
        caption.FontSize = 76;
        caption.Shadow = Theme.Shadow.WithAlpha(0.25f);
        caption.Node.Rect.Place(20, 14, 420, 104);
        var note = SceneKit.Label("PlayButtonNote", play.Node, PlayNote, 30, Theme.Ink);
        note.Node.Rect.Place(20, 116, 420, 48);

        // The chip lobbies and free play of a race.
        var lobbies = SceneKit.Button("GameLobbiesButton", column, LobbiesText, view.ShowGameLobbies, Theme.SteppeDark, Theme.Cream, 40);
        lobbies.Node.Rect.Sized(460, 88);

        var friend = SceneKit.Button("PlayWithFriendButton", column, FriendText, view.ShowPlayWithFriend, Theme.Blue, Theme.Cream, 40);
        friend.Node.Rect.Sized(460, 88);

        var comps = new Node("CompetitionsButton", column);
        comps.Rect.Sized(460, 88);
        var compsImage = comps.AddComponent<Image>();
        compsImage.Color = Theme.Red;
        compsImage.Radius = 26;
        compsImage.ShadowOffset = 6;
        var compsButton = comps.AddComponent<Button>();
        // The tab bar plays the click and marks its tab, as if its own tab were pressed.
        compsButton.AddListener(() => BottomNavigationControl.Instance?.OnClickNavBtn(BottomNavigationControl.CompetitionTab));
        var compsText = SceneKit.Label("CompetitionsButtonText", comps, CompetitionsText, 40, Theme.Cream, bold: true);
        compsText.Node.Rect.Stretch(12);
        comps.AddComponent<ReleasedOnly>();

        var badge = SceneKit.Box("NewCompBadge", comps, Theme.Gold, active: false);
        badge.Round = true;
        badge.OutlineColor = Theme.Cream;
        badge.OutlineWidth = 4;
        badge.Node.Rect.Centered(86, 86, -10, 8, 1, 0);
        var count = SceneKit.Label("NewCompCountText", badge.Node, "", 34, Theme.Ink, bold: true);
        count.ShrinkToFit = true;
        count.Node.Rect.Stretch(8);
        main.newCompCountObj = badge.Node;
        main.newCompCountTxt = count;
    }

    /// <summary>The cards of invitations into friends' rooms, down the left; each shows only while it holds one.</summary>
    public static InvitedToRoom[] Invitations(Node menu)
    {
        var column = SceneKit.Stack("InvitationCards", menu, StackDirection.Vertical, 14);
        column.Rect.Place(30, 396, 560, (InvitationCards * 150) + ((InvitationCards - 1) * 14));
        var cards = new InvitedToRoom[InvitationCards];
        for (var i = 0; i < InvitationCards; i++)
        {
            cards[i] = Invitation(column, i);
        }
        return cards;
    }

    private static InvitedToRoom Invitation(Node column, int i)
    {
        var box = SceneKit.Box("InviteCard" + i, column, Theme.Cream.WithAlpha(0.96f), 30, active: false);
        box.OutlineColor = Theme.Gold;
        box.OutlineWidth = 3;
        box.ShadowOffset = 8;
        box.Node.Rect.Sized(560, 150);
        var card = box.Node.AddComponent(new InvitedToRoom { appear = box.Node.AddComponent<ShowHideAnimation>() });

        var title = SceneKit.Label("InviteTitle" + i, box.Node, InviteTitle, 28, Theme.Blue, bold: true);
        title.Align = TextAlign.Left;
        title.Node.Rect.Place(28, 10, 300, 38);
        var name = SceneKit.Label("InviteName" + i, box.Node, "", 38, Theme.Ink, bold: true);
        name.Align = TextAlign.Left;
        name.ShrinkToFit = true;
        name.Node.Rect.Place(28, 46, 330, 52);
        var stake = SceneKit.Label("InviteStakeCaption" + i, box.Node, StakeCaption, 30, Theme.InkSoft);
        stake.Align = TextAlign.Left;
        stake.Node.Rect.Place(28, 98, 110, 42);
        var bulaa = SceneKit.Label("InviteStake" + i, box.Node, "", 30, Theme.Red, bold: true);
        bulaa.Align = TextAlign.Left;
        bulaa.Node.Rect.Place(138, 98, 220, 42);

        var enter = SceneKit.Button("InviteEnter" + i, box.Node, EnterText, card.OnClickEnter, Theme.Gold, Theme.Ink, 36);
        enter.Node.Rect.Place(370, 56, 166, 80);
        var close = SceneKit.Button("InviteClose" + i, box.Node, "✕", card.OnClickClose, Theme.CreamEdge, Theme.InkSoft, 30);
        close.Node.Rect.Place(480, 8, 60, 48);
        close.Node.GetComponent<Image>()!.ShadowOffset = 0;

        card.nameTxt = name;
        card.bulaaTxt = bulaa;
        card.enterBtn = enter;
        return card;
    }

    /// <summary>Shows its node only against the production server (as the competitions tab).</summary>
    private sealed class ReleasedOnly : Behaviour
    {
        protected override void Start() => Node.SetActive(NetworkRequest.IsReleased);
    }
}
