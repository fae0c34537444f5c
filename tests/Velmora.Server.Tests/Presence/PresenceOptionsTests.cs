/*
 * Checks that PresenceOptions.From reads Presence:CountsSeconds into CountsPeriod, falls back to 5
 * seconds when the setting is missing or empty, and throws on a value it cannot use.
 */
using Microsoft.Extensions.Configuration;
using Velmora.Server.Presence;

namespace Velmora.Server.Tests.Presence;

public sealed class PresenceOptionsTests
{
    private static IConfiguration Settings(string? counts) =>
        new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Presence:CountsSeconds"] = counts }).Build();

    [Theory]
    [InlineData(null, 5)]
    [InlineData("", 5)]
    [InlineData("2.5", 2.5)]
    [InlineData("86400", 86_400)]
    public void The_counts_period_is_read_in_seconds(string? counts, double seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), PresenceOptions.From(Settings(counts)).CountsPeriod);

    /// <summary>
    /// Parsing alone would not stop all of these: NaN and Infinity are valid doubles, and 1e300 is
    /// a finite one far beyond what a TimeSpan can hold.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("five")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("1e300")]
    // A comma is no decimal point here, whatever the machine's culture.
    [InlineData("2,5")]
    public void A_counts_period_that_cannot_run_a_timer_stops_the_backend_at_start(string counts) =>
        Assert.Throws<InvalidOperationException>(() => PresenceOptions.From(Settings(counts)));
}
