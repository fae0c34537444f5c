namespace Velmora.Server.Redeem;

/// <summary>
/// What a new redeem code gives and how long and how often it may be taken. It can be taken up to
/// the end of <see cref="LastDay"/> (UTC), by <see cref="Uses"/> accounts, each once.
/// </summary>
public sealed record RedeemTerms(int Chips, int Xp, int VipDays, int Uses, DateOnly LastDay)
{
    /// <summary>Why these terms make no code, or null when they do.</summary>
    public string? Fault(DateTimeOffset now)
    {
        if (Chips < 0 || Xp < 0 || VipDays < 0)
        {
            return "--chips, --xp and --vip-days cannot be negative";
        }
        if (Chips == 0 && Xp == 0 && VipDays == 0)
        {
            return "a code must give something: --chips, --xp or --vip-days above 0";
        }
        if (VipDays > RedeemCodes.MaxVipDays)
        {
            return "--vip-days: at most " + RedeemCodes.MaxVipDays;
        }
        if (Uses < 1)
        {
            return "--uses: at least 1";
        }
        if (ExpiresAt <= now)
        {
            return "--expires: " + LastDay.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) + " has passed";
        }
        return null;
    }

    /// <summary>The first moment the code no longer counts: midnight UTC after its last day.</summary>
    public DateTimeOffset ExpiresAt =>
        LastDay == DateOnly.MaxValue ? DateTimeOffset.MaxValue : new(LastDay.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
}
