namespace Velmora.Protocol.Lobby;

/// <summary>
/// The server-minus-device clock offset from the lobby's ping answers, and the race start it places
/// on the device clock. All times are Unix milliseconds; 0 as an offset means no sample yet.
/// </summary>
public static class LobbyClock
{
    // A slow answer says little about the way there; past this round trip one way counts as 100 ms.
    private const long MaxTrustedRoundTrip = 201;
    private const long SlowOneWay = 100;

    /// <summary>The assumed time one way for a round trip.</summary>
    public static long OneWay(long roundTrip) => roundTrip <= MaxTrustedRoundTrip ? roundTrip / 2 : SlowOneWay;

    /// <summary>One answer's reading of the server clock minus the device clock.</summary>
    public static long Sample(long serverTime, long clientTime, long now) => serverTime - OneWay(now - clientTime) - clientTime;

    /// <summary>The offset after one more answer: the first sample as is, then halfway towards each new one.</summary>
    public static long NextOffset(long offset, long serverTime, long clientTime, long now)
    {
        var sample = Sample(serverTime, clientTime, now);
        return offset == 0 ? sample : sample / 2 + offset / 2;
    }

    /// <summary>The race start on the device clock.</summary>
    public static long StartOnDevice(long serverStartTime, long offset) => serverStartTime - offset;
}
