using System.Text.Json.Serialization;

namespace Velmora.Protocol.Records;

/// <summary>
/// A chip balance and an XP total under the names the upload's form fields use: the answer of an
/// upload, accepted or refused, carries the account's values after it.
/// </summary>
public sealed record ChipsAndXp
{
    [JsonPropertyName("c")]
    public int Chips { get; init; }

    [JsonPropertyName("x")]
    public int Xp { get; init; }
}

/// <summary>Whether the lives are back after the wait, and if not, how many seconds are left.</summary>
public sealed record CheckHearthResponse
{
    [JsonPropertyName("status")]
    public bool Status { get; init; }

    [JsonPropertyName("timeLeft")]
    public int TimeLeft { get; init; }
}
