/*
 * Lets the player choose a stake and whether the room is played by rounds or up to a maximum
 * score, then stores the choice. Awake attaches the listeners; Start fills in the defaults and
 * shows the view that matches the toggle. From then on ShowScoreMode switches between the two
 * views, and OnClickDone stores a different set of configs for each mode. OnConfigChanged applies
 * received settings to the same labels and toggle.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Net;
using Velmora.Game.Store;
using Velmora.Protocol.Lobby;

namespace Velmora.Game.Lobby;

/// <summary>
/// The settings of a Poker 13 card room: the stake, and either rounds or a score to play to. In
/// score mode the maximum score is kept between 10 and 50.
/// </summary>
public sealed class RoomPoker13Config : RoomConfigAbs
{
    public const string ScoreModeText = "Оноогоор тоглоно";
    public const string RoundModeText = "Үеээр тоглоно";
    public const int MinScore = 10;
    public const int MaxScore = 50;
    public const int DefaultScore = 30;

    public InputField? maxScoreInput;
    public Toggle? scoreModeToggle;
    public Label? scoreModeTxt;

    /// <summary>The stake display of score mode (stake and maximum score) and the one of round mode.</summary>
    public Node? scoreModeStake;
    public Node? roundModeStake;
    public Label? scoreStakeTxt;
    public Label? roundStakeTxt;
    public Label? maxScoreTxt;

    protected override void Awake()
    {
        base.Awake();
        maxScoreInput?.AddEndEditListener(_ => OnMaxScoreEdited());
        scoreModeToggle?.AddListener(ShowScoreMode);
    }

    protected override void Start()
    {
        if (maxScoreInput is not null)
        {
            // Replaces whatever text the field held, so the score starts at 30.
            maxScoreInput.Text = DefaultScore.ToString(CultureInfo.InvariantCulture);
        }
        SetText(maxScoreTxt, DefaultScore.ToString(CultureInfo.InvariantCulture));
        if (selectChips is not null)
        {
            selectChips.changed = ShowStake;
        }
        // Called directly because the listener only hears later changes of the toggle; this makes
        // the first view agree with its starting state.
        ShowScoreMode(IsScoreMode);
    }

    public bool IsScoreMode => scoreModeToggle?.IsOn == true;

    /// <summary>The maximum score as the field holds it, clamped.</summary>
    public int MaxScoreValue =>
        Clamp(int.TryParse(maxScoreInput?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : DefaultScore);

    /// <summary>
    /// Both bounds are allowed: 5 becomes 10, 72 becomes 50, and 30 stays 30.
    /// </summary>
    public static int Clamp(int score) => Math.Clamp(score, MinScore, MaxScore);

    /// <summary>Writes the clamped value back, so the player sees the score that will be used.</summary>
    public void OnMaxScoreEdited()
    {
        // Typing "72" gives "50" here, and unreadable text such as "abc" gives "30".
        var text = MaxScoreValue.ToString(CultureInfo.InvariantCulture);
        if (maxScoreInput is not null)
        {
            maxScoreInput.Text = text;
        }
        SetText(maxScoreTxt, text);
    }

    public void ShowScoreMode(bool on)
    {
        SetText(scoreModeTxt, on ? ScoreModeText : RoundModeText);
        maxScoreInput?.Node.SetActive(on);
        scoreModeStake?.SetActive(on);
        roundModeStake?.SetActive(!on);
    }

    public override void OnClickDone()
    {
        var chips = Stake;
        if (!CoversStake(chips))
        {
            return;
        }
        if (IsScoreMode)
        {
            // Normalises the field before storing, so the score on screen equals the one sent even
            // if the text was out of range.
            OnMaxScoreEdited();
            // The maximum score travels under the start score setting, which OnConfigChanged reads
            // back into the maximum score label.
            StoreConfigs((LOBBY_CONFIGS.SET_SCORE_MODE, 1), (LOBBY_CONFIGS.SET_CHIPS, chips), (LOBBY_CONFIGS.SET_START_SCORE, MaxScoreValue));
            OnConfigDone(chips, 1);
            return;
        }
        StoreConfigs((LOBBY_CONFIGS.SET_CHIPS, chips));
        OnConfigDone(chips, 0);
    }

    public override void OnConfigChanged(LobbyConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        switch ((LOBBY_CONFIGS)config.Type)
        {
            case LOBBY_CONFIGS.SET_SCORE_MODE:
                NetworkClient.POKER13_SCORE_MODE = config.Value == 1;
                // The toggle is set without raising its listener, so the view has to be switched
                // by the explicit call that follows.
                scoreModeToggle?.SetWithoutNotify(config.Value == 1);
                ShowScoreMode(config.Value == 1);
                break;
            case LOBBY_CONFIGS.SET_START_SCORE:
                SetText(maxScoreTxt, config.Value.ToString(CultureInfo.InvariantCulture));
                break;
            case LOBBY_CONFIGS.SET_CHIPS:
                GameData.Common.PRIVATE_CHIPS = config.Value;
                ShowStake(config.Value);
                break;
        }
    }

    /// <summary>
    /// Fills the labels of both modes, hidden or not, so switching mode shows the current stake at
    /// once.
    /// </summary>
    private void ShowStake(int value)
    {
        SetText(scoreStakeTxt, SelectChips.Format(value));
        SetText(roundStakeTxt, SelectChips.Format(value));
    }
}
