using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Settings;
using Velmora.Game.Store;
using Velmora.Protocol.Catalogue;

namespace Velmora.Game.Race;

/// <summary>
/// The race scene's header: which room or competition round this is, the round's window and the
/// clock, the next-round count, and the room's voice switch. It also makes the scene's results
/// panel the one the race opens.
/// </summary>
public sealed class PlaySceneUi : Singleton<PlaySceneUi>
{
    public const string RoundPrefix = "ҮЕ: ";
    public const string FinalRound = "ЭЦСИЙН";

    public Label? roomNameTxt;
    public Label? roundTxt;
    public Label? timeTxt;

    /// <summary>The scene's smaller header for a lobby that shows only its title (no round, no clock).</summary>
    public Action? titleOnlyLayout;
    public Label? startEndTimeTxt;
    public Node? nextRoundPlayerParent;
    public Label? nextRoundPlayersCountTxt;
    public Button? chatBtn;
    public Node? menuParent;
    public Node? viewerBtns;
    public Button? exitBtnOfViewer;
    public WinPanel? winPanel;
    public List<Sprite> emojis = [];

    /// <summary>
    /// The competition round being raced, from the competition feature; null when it has none to
    /// give (the header then shows the lobby's title).
    /// </summary>
    public static Func<CompetitionRound?>? CurrentRound
    {
        get => ProcessState.Get<Hooks>().CurrentRound;
        set => ProcessState.Get<Hooks>().CurrentRound = value;
    }

    protected override void Start()
    {
        winPanel?.CreateInstance();
        if (GameData.COMPETITION.CURRENT_COMP_ID != 0 && CurrentRound?.Invoke() is { } round)
        {
            SetRoomName(round.Name);
            if (roundTxt is not null)
            {
                roundTxt.Text = RoundPrefix + (round.Round == 0
                    ? FinalRound
                    : (round.TotalRounds - round.Round).ToString(CultureInfo.InvariantCulture) + "/" + round.TotalRounds.ToString(CultureInfo.InvariantCulture));
            }
            if (round.Round != 0)
            {
                SetStartEndTime(round.Start.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture) + "-" + round.End.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture));
            }
            Tick();
        }
        else if (GameData.LOBBY.LAST_LOBBY_TYPE != LobbyType.NONE)
        {
            SetRoomName(LobbyTypes.Title(GameData.LOBBY.LAST_LOBBY_TYPE));
            titleOnlyLayout?.Invoke();
        }
        SoundManager.InstanceOrNull?.ChangeBgVolume(0.1f);
        // A lobby kind without a title and no competition round: an empty header bar would only
        // cover the course, so it stays out of the way.
        if (string.IsNullOrEmpty(roomNameTxt?.Text) && string.IsNullOrEmpty(roundTxt?.Text))
        {
            Node.SetActive(false);
        }
    }

    public void VoiceToggle(bool on)
    {
        if (GameData.LOBBY.LAST_LOBBY_TYPE == LobbyType.PRIVATE)
        {
            NetworkClient.InstanceOrNull?.ChangeLobbyConfigs(0, on ? 1 : 0);
        }
    }

    public Sprite? GetEmoji(int index) => index >= 0 && index < emojis.Count ? emojis[index] : null;

    public void SetRoomName(string name)
    {
        if (roomNameTxt is not null)
        {
            roomNameTxt.Text = name;
        }
        if (name.Length > 0)
        {
            Node.SetActive(true);
        }
    }

    public void SetStartEndTime(string text)
    {
        if (startEndTimeTxt is not null)
        {
            startEndTimeTxt.Text = text;
            startEndTimeTxt.Node.SetActive(true);
            Node.SetActive(true);
        }
    }

    public void SetNextRoundPlayer(int count)
    {
        Node.SetActive(true);
        nextRoundPlayerParent?.SetActive(true);
        if (nextRoundPlayersCountTxt is not null)
        {
            nextRoundPlayersCountTxt.Text = count.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void Tick()
    {
        if (timeTxt is not null)
        {
            timeTxt.Text = Time.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        }
        Schedule(nameof(Tick), 1, Tick);
    }

    private sealed class Hooks
    {
        public Func<CompetitionRound?>? CurrentRound { get; set; }
    }
}

/// <summary>A competition round as the race header shows it; <see cref="Round"/> 0 is the final.</summary>
public sealed record CompetitionRound(string Name, int Round, int TotalRounds, DateTime Start, DateTime End);
