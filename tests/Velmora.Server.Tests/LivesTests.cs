/*
 * Drives the lives routes of a test backend whose time is a fake clock, so an hour's wait passes
 * in one call. Each test signs in a guest, reports a loss through /user/lostHearth, moves the
 * clock and reads the answer of /user/checkHearth through Check. A check that answers true also
 * uses up the loss, so the order of the calls is part of what is tested. The last test covers
 * refused callers and then shows that the owner's lives are still there.
 */
using Dapper;
using Microsoft.Extensions.Time.Testing;
using Velmora.Server.Data;

namespace Velmora.Server.Tests;

/// <summary>Lives given back by the backend an hour after the reported loss, by its clock.</summary>
public sealed class LivesTests
{
    private static readonly DateTimeOffset Start = new(2031, 5, 1, 8, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the clock stands at Start
    /// each time and no advance leaks into another case.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(Start);

    private static async Task<(bool Status, int TimeLeft)> Check(TestBackend backend, string userId, string token)
    {
        // Data yields the reply's payload, from which status says whether lives are given now and
        // timeLeft holds the whole seconds still to wait.
        var d = await backend.Data("/user/checkHearth", [("user_id", userId)], token);
        return (d["status"]!.GetValue<bool>(), d["timeLeft"]!.GetValue<int>());
    }

    [Fact]
    public async Task Three_lives_come_back_once_an_hour_after_the_last_reported_loss()
    {
        await using var backend = new TestBackend(clock: _clock);
        var g = await backend.GuestSignIn();
        var (id, token) = (g["userId"]!.GetValue<string>(), g["token"]!.GetValue<string>());

        // A loss never reported gives nothing back.
        Assert.Equal((false, 3600), await Check(backend, id, token));

        Assert.EndsWith(",\"data\":\"done\"}", (await backend.Post("/user/lostHearth", bearer: token)).Body, StringComparison.Ordinal);
        _clock.Advance(TimeSpan.FromSeconds(1000));
        // 3600 seconds less the 1000 that passed leaves 2600.
        Assert.Equal((false, 2600), await Check(backend, id, token));

        // Reported again, as a client does whose first report went unconfirmed: the wait starts again.
        Assert.Equal(0, await backend.Code("/user/lostHearth", bearer: token));
        Assert.Equal((false, 3600), await Check(backend, id, token));
        _clock.Advance(TimeSpan.FromMilliseconds(3_599_999));
        // One millisecond of the hour is left, and it shows as 1 second: the remainder is rounded
        // up, so 0 appears only together with true.
        Assert.Equal((false, 1), await Check(backend, id, token));
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal((true, 0), await Check(backend, id, token));

        // Handed out once: the next check waits for the next loss.
        Assert.Equal((false, 3600), await Check(backend, id, token));
        _clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal((false, 3600), await Check(backend, id, token));
    }

    [Fact]
    public async Task A_loss_dated_after_the_backends_clock_waits_one_hour_from_now()
    {
        await using var backend = new TestBackend(clock: _clock);
        var g = await backend.GuestSignIn();
        var (id, token) = (g["userId"]!.GetValue<string>(), g["token"]!.GetValue<string>());
        Assert.Equal(0, await backend.Code("/user/lostHearth", bearer: token));
        // As if the machine's clock had been set back three hours since the report.
        using (var c = new Database(backend.DataDir, TimeProvider.System).Open())
        {
            // The stored loss now lies three hours ahead of the clock. Counted plainly the wait
            // would be four hours, 14400 seconds; the check must cap it at 3600.
            c.Execute("UPDATE users SET hearth_lost_at_ms = hearth_lost_at_ms + @ms", new { ms = (long)TimeSpan.FromHours(3).TotalMilliseconds });
        }

        Assert.Equal((false, 3600), await Check(backend, id, token));
        _clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal((true, 0), await Check(backend, id, token));
    }

    [Theory]
    [InlineData("another's token", 17)]
    [InlineData("no token", 3)]
    [InlineData("not an id", 17)]
    [InlineData("no id", 5)]
    public async Task Only_the_bearer_checks_its_own_lives(string call, int code)
    {
        await using var backend = new TestBackend(clock: _clock);
        var owner = await backend.GuestSignIn();
        var other = await backend.GuestSignIn();
        var (id, token) = (owner["userId"]!.GetValue<string>(), owner["token"]!.GetValue<string>());
        Assert.Equal(0, await backend.Code("/user/lostHearth", bearer: token));
        // The lives are due from here on, so a refused call that wrongly handed them out would
        // make the owner's final check answer false.
        _clock.Advance(TimeSpan.FromHours(1));

        (string, string)[] fields = call switch
        {
            "not an id" => [("user_id", id + " OR 1=1")],
            "no id" => [],
            _ => [("user_id", id)],
        };
        var bearer = call switch
        {
            "another's token" => other["token"]!.GetValue<string>(),
            "no token" => null,
            _ => token,
        };
        Assert.Equal(code, await backend.Code("/user/checkHearth", fields, bearer));
        Assert.Equal(3, await backend.Code("/user/lostHearth"));

        // The refused call took nothing from the owner.
        Assert.Equal((true, 0), await Check(backend, id, token));
    }
}
