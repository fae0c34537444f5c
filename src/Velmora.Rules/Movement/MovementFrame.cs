namespace Velmora.Rules.Movement;

/// <summary>
/// What one <see cref="SimpleMovement.Advance"/> did, for the caller's messages and animations:
/// how many fixed steps ran, and whether a whip or a jump was accepted during them.
/// </summary>
public readonly record struct MovementFrame(int Steps, bool Whipped, bool Jumped);
