namespace Velmora.Server.Accounts;

/// <summary>
/// Where a change of chips or XP came from, as the ledger names it. Each feature that pays or
/// charges settles under a name of its own here, so that operators can tell the rows apart.
/// </summary>
public static class BalanceSources
{
    /// <summary>What an account held when the ledger began.</summary>
    public const string Opening = "opening";

    /// <summary>The chips a new account is given.</summary>
    public const string Start = "start";

    /// <summary>The client's upload of what it holds: judged, never settled.</summary>
    public const string Upload = "upload";

    public const string Race = "race";
    public const string Stake = "stake";
    public const string Payment = "payment";
    public const string Redeem = "redeem";
    public const string Advert = "advert";
    public const string Grant = "grant";

    /// <summary>Horses bought from and sold back to the stable's shop.</summary>
    public const string Stable = "stable";

    /// <summary>
    /// A name the backend may settle under: plain lower-case words, and never the upload's, whose
    /// rows mean that the client, not the backend, decided.
    /// </summary>
    public static bool CanSettle(string source) =>
        source is { Length: > 0 and <= 32 } && source != Upload && source.All(ch => char.IsAsciiLetterLower(ch) || ch == '_');
}
