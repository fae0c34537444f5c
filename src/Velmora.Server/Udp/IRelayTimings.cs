namespace Velmora.Server.Udp;

/// <summary>
/// Sees how long the relay took over each datagram it forwarded, for measuring it under load.
/// Called on the relay's receive thread after the datagram's last send; must not block or allocate.
/// </summary>
public interface IRelayTimings
{
    /// <param name="receivedAt">When the receive returned, as a timestamp of the relay's clock.</param>
    /// <param name="sentAt">When the last send returned, on the same clock.</param>
    /// <param name="sends">How many datagrams went out for it.</param>
    void OnForwarded(long receivedAt, long sentAt, int sends);
}
