using System.Globalization;
using Velmora.Engine.UI;
using Velmora.Game.Economy;
using Velmora.Game.Race;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Lobby;

namespace Velmora.Game.Lobby;

/// <summary>
/// The settings of a horse-race room: only the stake. Opening one needs a life, chips for the
/// stake and a horse of the race's age class, since the race starts with the horse the player has.
/// </summary>
public sealed class RoomNuhConfig : RoomConfigAbs
{
    public const string NoHorseText = "Танд энэ насны морь байхгүй байна.";

    public Label? stakeTxt;

    /// <summary>The player's total experience.</summary>
    public Label? xpTxt;

    /// <summary>The room's experience stake, when the server sends one.</summary>
    public Label? xpStakeTxt;

    /// <summary>The experience stake of the current room (kept for the run; nothing reads it from the store).</summary>
    public int xpStake;

    /// <summary>The race the room is for, which the player may step through the age classes.</summary>
    public Label? raceNameTxt;

    protected override void OnEnable()
    {
        SetText(xpTxt, TsolControl.XP.ToString(CultureInfo.InvariantCulture));
        ShowRace();
        if (selectChips is not null && stakeTxt is not null)
        {
            selectChips.changed = v => SetText(stakeTxt, SelectChips.Format(v));
        }
    }

    /// <summary>Steps the room's race to the next or previous age class, round the six.</summary>
    public void ChangeRace(int step)
    {
        var count = GameCatalogue.LastHorseRace - GameCatalogue.FirstHorseRace + 1;
        var age = GameCatalogue.AgeClassOf(GameData.LOBBY.GAME_TYPE) ?? 0;
        GameData.LOBBY.GAME_TYPE = GameCatalogue.RaceGameTypeOf((((age + step) % count) + count) % count);
        ShowRace();
    }

    private void ShowRace() => SetText(raceNameTxt, GameCatalogue.NameOf(GameData.LOBBY.GAME_TYPE));

    public override void OnClickDone()
    {
        var chips = Stake;
        if (HearthControl.Instance?.IsHaveHearth(true) == false)
        {
            return;
        }
        if (!ChipsControl.IsCanBuy(chips))
        {
            ToastControl.InstanceOrNull?.ShowAlertByHeaderAndMsj(NotEnoughChipsText, true);
            return;
        }
        if (HorsesManager.GetHorsesByAge(GameData.LOBBY.GAME_TYPE - 14).Count == 0)
        {
            ToastControl.InstanceOrNull?.ShowAlertByHeaderAndMsj(NoHorseText, true);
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
            case LOBBY_CONFIGS.SET_XP:
                xpStake = config.Value;
                SetText(xpStakeTxt, SelectChips.Format(config.Value));
                break;
            case LOBBY_CONFIGS.SET_CHIPS:
                GameData.Common.PRIVATE_CHIPS = config.Value;
                SetText(stakeTxt, SelectChips.Format(config.Value));
                break;
        }
    }
}
