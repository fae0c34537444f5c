using System.Text.Json.Serialization;

namespace Velmora.Protocol.Race;

/// <summary>A finish order: what each client saw ("OnWin") and what the server settled ("OnWinCheck", "forceEnd").</summary>
public sealed record WinOrders
{
    [JsonPropertyName("winOrders")]
    public List<WinData> Orders { get; init; } = [];
}
