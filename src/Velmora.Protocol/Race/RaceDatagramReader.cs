using System.Buffers.Binary;

namespace Velmora.Protocol.Race;

/// <summary>
/// Walks the messages of one datagram, back to back by their lengths. The walk ends at the first
/// message of an unknown type or one that runs past the end: that message and all after it are
/// dropped, since nothing marks where a next one would begin. Never reads past the datagram.
/// </summary>
public ref struct RaceDatagramReader
{
    private readonly ReadOnlySpan<byte> _datagram;
    private readonly bool _helloAllowed;
    private int _position;

    internal RaceDatagramReader(ReadOnlySpan<byte> datagram, bool helloAllowed)
    {
        _datagram = datagram;
        _helloAllowed = helloAllowed;
        Current = default;
    }

    public RaceMessage Current { get; private set; }

    /// <summary>True when the walk stopped at a message it could not read rather than at the end.</summary>
    public bool Dropped { get; private set; }

    public readonly RaceDatagramReader GetEnumerator() => this;

    public bool MoveNext()
    {
        if (_position >= _datagram.Length)
        {
            return false;
        }
        var rest = _datagram[_position..];
        var length = RaceDatagram.MessageLength(rest[0], _helloAllowed);
        if (length == 0 || length > rest.Length)
        {
            Dropped = true;
            _position = _datagram.Length;
            return false;
        }
        Current = Parse(rest[..length]);
        _position += length;
        return true;
    }

    private static RaceMessage Parse(ReadOnlySpan<byte> m) => (RaceMessageType)m[0] switch
    {
        RaceMessageType.Hello => new RaceMessage(RaceMessageType.Hello, 0, UserId: BinaryPrimitives.ReadInt32LittleEndian(m[1..])),
        RaceMessageType.Position => new RaceMessage(
            RaceMessageType.Position,
            m[1],
            X: BinaryPrimitives.ReadSingleLittleEndian(m[2..]),
            Z: BinaryPrimitives.ReadSingleLittleEndian(m[6..]),
            Tick: BinaryPrimitives.ReadUInt16LittleEndian(m[10..]),
            Speed: BinaryPrimitives.ReadSingleLittleEndian(m[12..]),
            Heading: BinaryPrimitives.ReadSingleLittleEndian(m[16..])),
        var slotOnly => new RaceMessage(slotOnly, m[1]),
    };
}
