using Velmora.Engine.Hosting;

namespace Velmora.Game.Net;

/// <summary>
/// The network exchanges of one game still on the wire: begun, and their answer not yet handed to
/// the main thread. A driver that steps the game's clock by hand waits on it, so game time only
/// moves on while the game would be idle, however slow the other side is to answer.
/// </summary>
public sealed class NetworkActivity
{
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _quiet = new(initialState: true);
    private int _inFlight;

    /// <summary>The activity of <paramref name="host"/>'s game.</summary>
    public static NetworkActivity Of(GameHost host) => host.Statics.Get<NetworkActivity>();

    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>An exchange goes out.</summary>
    public void Begin()
    {
        lock (_gate)
        {
            if (_inFlight++ == 0)
            {
                _quiet.Reset();
            }
        }
    }

    /// <summary>An exchange's answer (or its failure) has been posted to the main thread.</summary>
    public void End()
    {
        lock (_gate)
        {
            if (_inFlight == 0)
            {
                throw new InvalidOperationException("More exchanges ended than began.");
            }
            if (--_inFlight == 0)
            {
                _quiet.Set();
            }
        }
    }

    /// <summary>
    /// Blocks until nothing is on the wire; false when <paramref name="limit"/> of real time went by
    /// first. Only for a driver outside the game: the game itself never waits.
    /// </summary>
    public bool WaitUntilQuiet(TimeSpan limit) => _quiet.Wait(limit);
}
