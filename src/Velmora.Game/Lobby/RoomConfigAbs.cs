using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Economy;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;

namespace Velmora.Game.Lobby;

/// <summary>
/// One kind of room's settings: the part only the room's maker fills in (<see cref="adminConfig"/>),
/// the part every player sees (<see cref="commonConfig"/>), and the button that opens the room.
/// The chosen settings are stored, and the room panel sends them once the room exists.
/// </summary>
public abstract class RoomConfigAbs : Behaviour
{
    public const string NotEnoughChipsText = "Таны зоос таны сонгосон булаатай өрөө нээхэд хүрэлцэхгүй байна";
    public const string NoLobbyFlowText = "Өрөө нээх боломжгүй байна. Дахин оролдоно уу.";

    public Node? adminConfig;
    public Node? commonConfig;
    public Button? doneButton;
    public SelectChips? selectChips;

    /// <summary>The stake the picker shows now.</summary>
    public int Stake => selectChips?.currentValue ?? 0;

    protected override void Awake() => doneButton?.AddListener(OnClickDone);

    /// <summary>Checks what the room needs of the player, stores the settings and opens the room.</summary>
    public abstract void OnClickDone();

    /// <summary>A setting the room's server sent.</summary>
    public abstract void OnConfigChanged(LobbyConfig config);

    /// <summary>Leaves the settings and asks the lobby flows for the room.</summary>
    public void OnConfigDone(int chips, int gameMode)
    {
        HideAdminConfig();
        ViewControl.InstanceOrNull?.HideRoomConfigsPanel();
        if (LobbyClient.InstanceOrNull is { } lobby)
        {
            lobby.OnClickCreatePassRoom(chips, gameMode);
            return;
        }
        // Without the lobby flows in this scene the room cannot be made: back to the menu, and say so.
        ViewControl.InstanceOrNull?.ShowMain();
        ToastControl.InstanceOrNull?.ShowAlertByHeaderAndMsj(NoLobbyFlowText, true);
    }

    public void Enable()
    {
        Node.SetActive(true);
        ShowAdminConfig();
        ShowCommonConfig();
    }

    public void ShowCommonConfig() => commonConfig?.SetActive(true);

    public void HideCommonConfig() => commonConfig?.SetActive(false);

    public void ShowAdminConfig() => adminConfig?.SetActive(true);

    public void HideAdminConfig() => adminConfig?.SetActive(false);

    /// <summary>The balance covers the stake; otherwise the not-enough-chips alert says so.</summary>
    protected static bool CoversStake(int chips)
    {
        if (ChipsControl.IsCanBuy(chips))
        {
            return true;
        }
        ToastControl.InstanceOrNull?.ShowChipNotEnought(NotEnoughChipsText);
        return false;
    }

    /// <summary>Keeps the room's settings, in the order the room panel is to send them.</summary>
    public static void StoreConfigs(params (LOBBY_CONFIGS Type, int Value)[] configs) =>
        GameData.LOBBY.ROOM_CONFIGS = WireJson.Serialize(new LobbyConfigs
        {
            Configs = [.. configs.Select(c => new LobbyConfig { Type = (int)c.Type, Value = c.Value })],
        });

    /// <summary>The stored settings, none when nothing (or nothing readable) is stored.</summary>
    public static IReadOnlyList<LobbyConfig> StoredConfigs() =>
        WireJson.TryDeserialize<LobbyConfigs>(GameData.LOBBY.ROOM_CONFIGS)?.Configs ?? [];

    protected static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
