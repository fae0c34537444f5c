namespace Velmora.Server.Races;

/// <summary>
/// How a bot rides, as a <see cref="Velmora.Rules.Movement.BotDriver"/>'s parameters: how much it
/// wanders, how early it jumps, how much bar it keeps before whipping. They finish a course a few
/// seconds apart, and the one that jumps late now and then pays for an obstacle, so a field of bots
/// spreads out as riders do.
/// </summary>
internal sealed record BotTemper(string Name, double SteerNoise, double JumpLead, double WhipReserve);

internal static class BotTempers
{
    public static readonly IReadOnlyList<BotTemper> All =
    [
        new("steady", 0.15, 2, 0.9),
        new("eager", 0.25, 3, 0.8),
        new("tidy", 0.1, 1.5, 0.95),
        new("clumsy", 0.2, 0.3, 0.7),
        new("wild", 0.3, 2.5, 0.6),
        new("patient", 0.12, 4, 1.0),
    ];
}
