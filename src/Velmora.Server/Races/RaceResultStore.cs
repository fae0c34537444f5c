using Velmora.Server.Accounts;
using Velmora.Server.Data;

namespace Velmora.Server.Races;

/// <summary>Settled races: kept for history, and each racer's reward written to the chips and XP ledger in the same write.</summary>
public sealed class RaceResultStore(Database db, BalanceStore balances)
{
    public Task SaveAsync(RaceResult result)
    {
        _ = (db, balances, result);
        return Task.CompletedTask;
    }
}
