namespace Velmora.Game.Net;

/// <summary>
/// One Socket.IO-style connection: named events with a JSON payload each way. Everything it tells
/// the game (opened, closed, events) arrives on the main thread; it never reconnects by itself,
/// since the game has its own policy for that.
/// </summary>
public interface ISocketChannel : IDisposable
{
    /// <summary>Open as far as the main thread has heard.</summary>
    bool IsOpen { get; }

    /// <summary>The connection is open.</summary>
    event Action? Opened;

    /// <summary>The connection closed, or could not open, with the reason.</summary>
    event Action<string>? Closed;

    /// <summary>Calls <paramref name="handler"/> with the JSON text of each <paramref name="eventName"/>'s first argument ("null" for none).</summary>
    void On(string eventName, Action<string> handler);

    /// <summary>Starts connecting; returns at once.</summary>
    void Connect();

    /// <summary>Sends <paramref name="eventName"/> with <paramref name="json"/> as its argument; dropped unless open.</summary>
    void Emit(string eventName, string json);

    /// <summary>Closes from this side; <see cref="Closed"/> follows.</summary>
    void Close();

    /// <summary>
    /// What was just sent is answered by one of <paramref name="answers"/>: until it arrives (or the
    /// connection closes) the exchange counts as on the wire, so a driver that steps the game's clock
    /// by hand waits for the server rather than racing ahead of it. Nothing else depends on it.
    /// </summary>
    void Expect(params string[] answers)
    {
    }
}
