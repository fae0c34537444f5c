/*
 * Collects the stake and start score for a card room and shows the same settings when they come in
 * as configs. Start fills an empty score field and ties the stake picker to its label. OnClickDone
 * carries the player's choices out to the store, while OnConfigChanged brings a received value
 * back to the labels.
 */
using System.Globalization;
using Velmora.Engine.UI;
using Velmora.Game.Store;
using Velmora.Protocol.Lobby;

namespace Velmora.Game.Lobby;

/// <summary>The settings of a Muushig card room: the stake, the start score and one house option.</summary>
public sealed class RoomMuushigConfig : RoomConfigAbs
{
    public const int DefaultStartScore = 15;

    public Label? stakeTxt;
    public InputField? startScoreInput;
    public Label? startScoreTxt;
    public Toggle? optionToggle;

    protected override void Start()
    {
        if (startScoreInput is not null && startScoreInput.Text.Length == 0)
        {
            startScoreInput.Text = DefaultStartScore.ToString(CultureInfo.InvariantCulture);
        }
        if (selectChips is not null)
        {
            selectChips.changed = v => SetText(stakeTxt, SelectChips.Format(v));
        }
    }

    /// <summary>The start score typed in; a field left empty or unreadable counts as the default.</summary>
    public int StartScore =>
        int.TryParse(startScoreInput?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : DefaultStartScore;

    public override void OnClickDone()
    {
        // Read once, so the amount checked is also the one stored and passed on.
        var chips = Stake;
        if (!CoversStake(chips))
        {
            return;
        }
        // StartScore is parsed here: "20" is stored as 20, while "0", "-3" or "abc" is stored as
        // 15.
        StoreConfigs((LOBBY_CONFIGS.SET_CHIPS, chips), (LOBBY_CONFIGS.SET_START_SCORE, StartScore));
        OnConfigDone(chips, 0);
    }

    public override void OnConfigChanged(LobbyConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        switch ((LOBBY_CONFIGS)config.Type)
        {
            case LOBBY_CONFIGS.SET_START_SCORE:
                SetText(startScoreTxt, config.Value.ToString(CultureInfo.InvariantCulture));
                break;
            case LOBBY_CONFIGS.SET_CHIPS:
                // The received stake also goes into the shared game data, not just the label.
                GameData.Common.PRIVATE_CHIPS = config.Value;
                SetText(stakeTxt, SelectChips.Format(config.Value));
                break;
        }
    }
}
