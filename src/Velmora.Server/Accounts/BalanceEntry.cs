namespace Velmora.Server.Accounts;

/// <summary>One row of an account's chip and XP ledger, as operators read it.</summary>
public sealed class BalanceEntry
{
    public const string Settled = "settled";
    public const string Accepted = "accepted";
    public const string Refused = "refused";

    public long Id { get; init; }
    public long UserId { get; init; }

    /// <summary>Unix seconds by the backend's clock.</summary>
    public long At { get; init; }

    /// <summary>One of <see cref="BalanceSources"/>.</summary>
    public string Source { get; init; } = "";

    /// <summary><see cref="Settled"/>, <see cref="Accepted"/> or <see cref="Refused"/>.</summary>
    public string Outcome { get; init; } = "";

    public int ChipsDelta { get; init; }
    public int XpDelta { get; init; }
    public int ChipsAfter { get; init; }
    public int XpAfter { get; init; }

    /// <summary>What an upload asked for; null on the backend's own rows.</summary>
    public int? AskedChips { get; init; }
    public int? AskedXp { get; init; }
}
