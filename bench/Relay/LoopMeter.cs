using Velmora.Server.Udp;

namespace Velmora.Bench.Relay;

/// <summary>
/// Measures a forwarding loop from inside its own thread: datagrams handled, sends made, the time
/// from the receive's return to the last send's, and what the thread allocated meanwhile.
/// </summary>
internal sealed class LoopMeter : IRelayTimings
{
    private volatile bool _measuring;
    private bool _started;
    private long _allocatedAtStart;
    private long _allocatedNow;
    private long _datagrams;
    private long _sends;

    public LatencyHistogram Forward { get; } = new();

    public long Datagrams => Volatile.Read(ref _datagrams);

    public long Sends => Volatile.Read(ref _sends);

    /// <summary>Bytes the loop's thread allocated per datagram while measuring (the first datagram only sets the baseline).</summary>
    public double AllocatedPerDatagram => Datagrams == 0 ? double.NaN : (double)(Volatile.Read(ref _allocatedNow) - _allocatedAtStart) / Datagrams;

    public void Start()
    {
        Forward.Reset();
        _datagrams = 0;
        _sends = 0;
        _started = false;
        _measuring = true;
    }

    public void Stop() => _measuring = false;

    public void OnForwarded(long receivedAt, long sentAt, int sends)
    {
        if (!_measuring)
        {
            return;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (!_started)
        {
            _started = true;
            _allocatedAtStart = allocated;
            Volatile.Write(ref _allocatedNow, allocated);
            return;
        }
        Forward.Record(sentAt - receivedAt);
        Volatile.Write(ref _sends, _sends + sends);
        Volatile.Write(ref _datagrams, _datagrams + 1);
        Volatile.Write(ref _allocatedNow, allocated);
    }
}
