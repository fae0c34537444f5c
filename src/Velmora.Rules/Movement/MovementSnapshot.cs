namespace Velmora.Rules.Movement;

/// <summary>
/// What the race channel publishes of a racer: ground position, published speed, heading yaw in
/// degrees (0 to under 360).
/// </summary>
public readonly record struct MovementSnapshot(double X, double Z, double Speed, double HeadingDegrees);
