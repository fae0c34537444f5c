using Microsoft.Extensions.Configuration;
using Velmora.Server.Accounts;
using Velmora.Server.Data;

namespace Velmora.Server.Redeem;

/// <summary>
/// Makes a redeem code from the operator's command line, on the backend's own data folder and
/// settings. It may run while the backend serves: it waits its turn as a second writer of the database.
/// </summary>
public static class RedeemCodeTool
{
    /// <summary>The new code, or why the terms make none.</summary>
    public static async Task<(string? Code, string? Error)> CreateAsync(IConfiguration settings, RedeemTerms terms, TimeProvider? clock = null)
    {
        var time = clock ?? SystemClock();
        if (terms.Fault(time.GetUtcNow()) is { } fault)
        {
            return (null, fault);
        }
        using var db = new Database(DataOptions.From(settings).Dir, time);
        db.Migrate();
        var codes = new RedeemCodes(db, new SessionStore(db, time), new BalanceStore(db, time), time);
        return (await codes.CreateAsync(terms).ConfigureAwait(false), null);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "An operator's tool run from the command line keeps the machine's time.")]
    private static TimeProvider SystemClock() => TimeProvider.System;
}
