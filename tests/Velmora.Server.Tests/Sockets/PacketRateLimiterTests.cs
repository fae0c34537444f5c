/*
 * Runs the limiter on a fake clock, so refills follow exact elapsed times and nothing waits for
 * real.
 */
using Microsoft.Extensions.Time.Testing;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.Tests.Sockets;

public sealed class PacketRateLimiterTests
{
    /// <summary>
    /// At 2 per second a token takes 500 ms to earn: 1,499 ms brings 2.998 and grants 2, since part
    /// of a token admits nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(499, 0)]
    [InlineData(500, 1)]
    [InlineData(1_499, 2)]
    [InlineData(1_500, 3)]
    // However long the quiet, no more than the burst at once.
    [InlineData(3_600_000, 3)]
    public void An_emptied_bucket_refills_at_the_rate_as_the_clock_moves(int quietMilliseconds, int granted)
    {
        var clock = new FakeTimeProvider();
        var limiter = new PacketRateLimiter(perSecond: 2, burst: 3, clock);
        Assert.Equal(3, TakeAll(limiter));

        clock.Advance(TimeSpan.FromMilliseconds(quietMilliseconds));

        Assert.Equal(granted, TakeAll(limiter));
    }

    [Fact]
    public void A_sender_at_the_rate_is_never_refused()
    {
        var clock = new FakeTimeProvider();
        var limiter = new PacketRateLimiter(perSecond: 10, burst: 1, clock);
        for (var i = 0; i < 1_000; i++)
        {
            Assert.True(limiter.TryTake(), "packet " + i);
            clock.Advance(TimeSpan.FromMilliseconds(100));
        }
    }

    private static int TakeAll(PacketRateLimiter limiter)
    {
        var taken = 0;
        // The stop at 1,000 turns a limiter that never refuses into a failed count instead of an
        // endless loop.
        while (taken < 1_000 && limiter.TryTake())
        {
            taken++;
        }
        return taken;
    }
}
