using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Velmora.Server.Presence;

/// <summary>How the presence service behaves ("Presence" section).</summary>
public sealed record PresenceOptions
{
    /// <summary>Seconds between two pushes of the online and playing counts (Presence:CountsSeconds).</summary>
    public double CountsSeconds { get; init; } = 5;

    /// <summary>Ids one online-friends question may ask about; a friends list longer than this is cut, not refused.</summary>
    public int MaxFriendIds { get; init; } = 500;

    /// <summary>Characters kept of an invitation's room code and of its stake: both are short texts the client writes.</summary>
    public int MaxInviteText { get; init; } = 64;

    /// <summary>Invitations one socket may send per second on average, after a burst of <see cref="InviteBurst"/>.</summary>
    public int InvitesPerSecond { get; init; } = 1;

    public int InviteBurst { get; init; } = 10;

    /// <summary>A day: counts any rarer are no counts at all, and the timer takes no longer period.</summary>
    private const double MaxCountsSeconds = 86_400;

    public TimeSpan CountsPeriod => TimeSpan.FromSeconds(CountsSeconds);

    /// <exception cref="InvalidOperationException">The period is not a positive number of seconds.</exception>
    public static PresenceOptions From(IConfiguration configuration)
    {
        var section = configuration.GetSection("Presence");
        var d = new PresenceOptions();
        var text = section["CountsSeconds"];
        var counts = d.CountsSeconds;
        if (!string.IsNullOrWhiteSpace(text)
            && (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out counts) || !(counts is > 0 and <= MaxCountsSeconds)))
        {
            throw new InvalidOperationException("Presence:CountsSeconds: a number of seconds above 0 and at most " + MaxCountsSeconds.ToString(CultureInfo.InvariantCulture) + " is needed");
        }
        return d with { CountsSeconds = counts };
    }
}
