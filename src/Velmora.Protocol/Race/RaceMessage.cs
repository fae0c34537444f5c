namespace Velmora.Protocol.Race;

/// <summary>
/// One message read from a race datagram. A hello carries only <see cref="UserId"/>; a position
/// carries the slot and the state; a whip or a jump carries only the slot.
/// </summary>
public readonly record struct RaceMessage(
    RaceMessageType Type,
    byte Slot,
    float X = 0,
    float Z = 0,
    ushort Tick = 0,
    float Speed = 0,
    float Heading = 0,
    int UserId = 0);
