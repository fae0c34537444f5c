using Microsoft.Extensions.Configuration;
using Velmora.Server.Hosting;

namespace Velmora.Server.Races;

/// <summary>How random lobbies fill and how races are judged ("Matchmaking" and "Race" sections).</summary>
public sealed record RaceOptions
{
    /// <summary>Seconds a random lobby waits for players from its opening before bots fill it (Matchmaking:FindSeconds).</summary>
    public double FindSeconds { get; init; } = 10;

    /// <summary>Seconds before the end of that wait after which the matchmaker sends no one more to it (Matchmaking:LastCallSeconds).</summary>
    public double LastCallSeconds { get; init; } = 2;

    /// <summary>Racers of a random lobby, bots included (Matchmaking:Seats).</summary>
    public int Seats { get; init; } = 5;

    /// <summary>Whether bots fill random lobbies (Matchmaking:Bots).</summary>
    public bool Bots { get; init; } = true;

    /// <summary>Seconds from "readyStart" to the start (Race:ReadySeconds): the clients' scene load (up to 2 s on a slow machine) and 5 s fly-by, then the 3 s countdown.</summary>
    public double ReadySeconds { get; init; } = 10;

    /// <summary>Seconds after the first finish report by which the order is settled without the missing ones (Race:ReportTimeoutSeconds).</summary>
    public double ReportTimeoutSeconds { get; init; } = 5;

    /// <summary>Seconds after the start at which the race is ended for those still running (Race:MaxSeconds).</summary>
    public double MaxSeconds { get; init; } = 150;

    public static RaceOptions From(IConfiguration configuration)
    {
        var match = configuration.GetSection("Matchmaking");
        var race = configuration.GetSection("Race");
        var d = new RaceOptions();
        return new RaceOptions
        {
            FindSeconds = match.GetValue(nameof(FindSeconds), d.FindSeconds),
            LastCallSeconds = match.GetValue(nameof(LastCallSeconds), d.LastCallSeconds),
            Seats = match.GetValue(nameof(Seats), d.Seats),
            Bots = match.GetValue(nameof(Bots), d.Bots),
            ReadySeconds = race.GetValue(nameof(ReadySeconds), d.ReadySeconds),
            ReportTimeoutSeconds = race.GetValue(nameof(ReportTimeoutSeconds), d.ReportTimeoutSeconds),
            MaxSeconds = race.GetValue(nameof(MaxSeconds), d.MaxSeconds),
        }.Checked();
    }

    private RaceOptions Checked()
    {
        if (Seats is < 1 or > 16 || FindSeconds <= LastCallSeconds || LastCallSeconds < 0 || ReadySeconds < 0 || ReportTimeoutSeconds <= 0 || MaxSeconds <= 0)
        {
            throw new InvalidOperationException("Matchmaking/Race: a value is out of range (Seats 1-16, FindSeconds > LastCallSeconds >= 0, times positive)");
        }
        return this;
    }

    /// <summary>How long the matchmaker may still send searchers to a lobby after opening it.</summary>
    public TimeSpan JoinWindow => TimeSpan.FromSeconds(FindSeconds - LastCallSeconds);
}
