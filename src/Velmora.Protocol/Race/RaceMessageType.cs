namespace Velmora.Protocol.Race;

/// <summary>The first byte of each race message.</summary>
public enum RaceMessageType : byte
{
    Hello = 0,
    Position = 1,
    Whip = 2,
    Jump = 3,
}
