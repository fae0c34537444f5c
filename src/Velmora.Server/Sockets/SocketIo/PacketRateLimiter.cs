namespace Velmora.Server.Sockets.SocketIo;

/// <summary>A token bucket: <c>perSecond</c> packets on average, up to <c>burst</c> at once. One caller at a time.</summary>
internal sealed class PacketRateLimiter(int perSecond, int burst, TimeProvider clock)
{
    private double _tokens = burst;
    private long _last = clock.GetTimestamp();

    public bool TryTake()
    {
        var now = clock.GetTimestamp();
        _tokens = Math.Min(burst, _tokens + (clock.GetElapsedTime(_last, now).TotalSeconds * perSecond));
        _last = now;
        if (_tokens < 1)
        {
            return false;
        }
        _tokens -= 1;
        return true;
    }
}
