using Velmora.Game.Core;

namespace Velmora.Game.Net;

/// <summary>
/// What the race channel and the ping bars call in parts that plug in from elsewhere (the lobby
/// socket, the race controller). Each is null until its part sets it; kept per run, so that games
/// side by side in one process each call their own.
/// </summary>
internal sealed class RaceChannelHooks
{
    public static RaceChannelHooks Current => ProcessState.Get<RaceChannelHooks>();

    /// <summary>The local racer's slot in the lobby's player list; slot 0 until the lobby socket supplies it.</summary>
    public Func<int>? PlayerIndex { get; set; }

    /// <summary>Advances every remote racer's interpolator by one tick, right after each local position send.</summary>
    public Action? SendTick { get; set; }

    /// <summary>The lobby socket's focus policy, applied once a weak connection has recovered.</summary>
    public Action? Focused { get; set; }

    public int LocalSlot => PlayerIndex?.Invoke() ?? 0;
}
