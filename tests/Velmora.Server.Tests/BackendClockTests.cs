using System.Globalization;
using Dapper;
using Microsoft.Extensions.Time.Testing;
using Velmora.Server.Data;

namespace Velmora.Server.Tests;

/// <summary>
/// Every part of the backend on the one clock it is given, here one the tests step: years away
/// from the machine's, so that any part still reading the machine's clock gives itself away.
/// </summary>
public sealed class BackendClockTests
{
    private static readonly DateTimeOffset Start = new(2031, 5, 1, 8, 0, 0, TimeSpan.Zero);

    private readonly FakeTimeProvider _clock = new(Start);

    private long Now => _clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>A request token signed now by the backend's clock, as a client whose clock agrees writes it.</summary>
    private (string, string)[] Login(params (string, object?)[] claims) => [("loginToken", TestBackend.SignIssued(Now, claims))];

    [Fact]
    public async Task What_the_backend_stores_and_answers_is_dated_by_its_clock()
    {
        await using var backend = await new TestBackend(clock: _clock).Started();
        var migrated = Now;
        _clock.Advance(TimeSpan.FromDays(3) + TimeSpan.FromSeconds(17));

        await backend.Data("/auth/guestAuth", Login(("user_id", "")));
        var time = await backend.Data("/getTime");

        Assert.Equal(Now, long.Parse(time["time"]!.GetValue<string>(), CultureInfo.InvariantCulture));
        using var c = new Database(backend.DataDir, TimeProvider.System).Open();
        Assert.Equal([migrated], c.Query<long>("SELECT DISTINCT applied_at FROM schema_migrations"));
        Assert.Equal(Now, c.ExecuteScalar<long>("SELECT created_at FROM users"));
        Assert.Equal(Now, c.ExecuteScalar<long>("SELECT created_at FROM sessions"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3_599, 0)]
    [InlineData(3_600, 12)]
    [InlineData(86_400, 12)]
    public async Task A_development_access_token_is_confirmed_until_the_clock_reaches_its_hour(int secondsLater, int code)
    {
        await using var backend = new TestBackend(clock: _clock);
        var (token, fbId) = await backend.FacebookProvider("Болд");

        _clock.Advance(TimeSpan.FromSeconds(secondsLater));

        Assert.Equal(code, await backend.Code("/auth/fbAuthV2", Login(("fb_id", fbId), ("username", "Болд"), ("access_token", token))));
        using var me = await backend.Http.GetAsync(backend.Url + "/identity/graph/me?access_token=" + token);
        Assert.Equal(code == 0 ? 200 : 400, (int)me.StatusCode);
    }

    [Theory]
    [InlineData(0, 0)]
    // Ten minutes of life, and a minute's grace for clocks a little apart.
    [InlineData(660, 0)]
    [InlineData(661, 2)]
    public async Task A_development_identity_token_holds_until_the_clock_passes_its_end_and_the_grace(int secondsLater, int code)
    {
        await using var backend = new TestBackend(clock: _clock);
        var (appleId, idToken) = await backend.AppleProvider("Номин");

        _clock.Advance(TimeSpan.FromSeconds(secondsLater));

        Assert.Equal(code, await backend.Code("/auth/appleAuth", Login(("idToken", idToken), ("apple_id", appleId), ("username", "Номин"), ("mail", null))));
    }
}
