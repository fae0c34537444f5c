using Velmora.Protocol.Records;

namespace Velmora.Server.Accounts;

/// <summary>How an upload of chips and XP was judged, and what the account holds after it.</summary>
public sealed record BalanceUpload(bool Accepted, ChipsAndXp Stored);
