using Velmora.Protocol.Race;

namespace Velmora.Protocol.Tests;

public sealed class RaceDatagramTests
{
    // Slot 3 at x 1.5, z -2, tick 258, speed 12.25, heading 90.
    private const string Position = "01 03 0000C03F 000000C0 0201 00004441 0000B442";

    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    private static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes);

    private static (string Messages, bool Dropped) Walk(RaceDatagramReader reader)
    {
        var messages = new List<string>();
        while (reader.MoveNext())
        {
            var m = reader.Current;
            messages.Add(m.Type == RaceMessageType.Hello ? $"Hello {m.UserId}" : $"{m.Type} {m.Slot}");
        }
        return (string.Join("; ", messages), reader.Dropped);
    }

    [Fact]
    public void A_hello_is_type_0_and_the_user_id_as_little_endian_int32()
    {
        Span<byte> buffer = stackalloc byte[8];
        Assert.Equal(5, RaceDatagram.WriteHello(buffer, 1234));
        Assert.Equal("00D2040000", Hex(buffer[..5]));
    }

    [Fact]
    public void A_position_is_20_bytes_in_the_fixed_layout()
    {
        Span<byte> buffer = stackalloc byte[20];
        Assert.Equal(20, RaceDatagram.WritePosition(buffer, 3, 1.5f, -2f, 258, 12.25f, 90f));
        Assert.Equal(Hex(Bytes(Position)), Hex(buffer));
    }

    [Fact]
    public void Whip_and_jump_are_their_type_and_the_slot()
    {
        Span<byte> buffer = stackalloc byte[2];
        Assert.Equal(2, RaceDatagram.WriteWhip(buffer, 4));
        Assert.Equal("0204", Hex(buffer));
        Assert.Equal(2, RaceDatagram.WriteJump(buffer, 5));
        Assert.Equal("0305", Hex(buffer));
    }

    [Fact]
    public void A_position_followed_by_a_whip_reads_as_two_messages()
    {
        var datagram = Bytes(Position + " 02 03");
        Assert.Equal(22, datagram.Length);

        var reader = RaceDatagram.ReadFromServer(datagram);
        Assert.True(reader.MoveNext());
        Assert.Equal(new RaceMessage(RaceMessageType.Position, 3, X: 1.5f, Z: -2f, Tick: 258, Speed: 12.25f, Heading: 90f), reader.Current);
        Assert.True(reader.MoveNext());
        Assert.Equal(new RaceMessage(RaceMessageType.Whip, 3), reader.Current);
        Assert.False(reader.MoveNext());
        Assert.False(reader.Dropped);
    }

    [Fact]
    public void The_server_reads_a_clients_hello()
    {
        var reader = RaceDatagram.ReadFromClient(Bytes("00D2040000"));
        Assert.True(reader.MoveNext());
        Assert.Equal(new RaceMessage(RaceMessageType.Hello, 0, UserId: 1234), reader.Current);
        Assert.False(reader.MoveNext());
    }

    // What a walk reads from bytes that are not all well formed: everything up to the first message
    // it cannot read, nothing after it.
    [Theory]
    [InlineData("", "", false)]
    [InlineData("07 01", "", true)]
    [InlineData("FF", "", true)]
    [InlineData("00 D2040000", "", true)]
    [InlineData("02", "", true)]
    [InlineData("01 03 0000C03F 000000C0 0201 00004441 0000B4", "", true)]
    [InlineData("03 01 02", "Jump 1", true)]
    [InlineData("02 01 01 03 0000C03F", "Whip 1", true)]
    [InlineData("02 01 09 03 02 02", "Whip 1", true)]
    [InlineData("03 00 02 01 03 02", "Jump 0; Whip 1; Jump 2", false)]
    [InlineData("5A A5 5A A5 5A A5 5A A5 5A A5 5A A5 5A A5 5A A5 5A A5 5A A5 5A A5 5A A5 5A A5 5A A5 5A A5", "", true)]
    public void A_client_reads_up_to_the_first_message_it_cannot_read(string hex, string messages, bool dropped) =>
        Assert.Equal((messages, dropped), Walk(RaceDatagram.ReadFromServer(Bytes(hex))));

    [Theory]
    [InlineData("00 D2040000 02 01", "Hello 1234; Whip 1", false)]
    [InlineData("00 D20400", "", true)]
    [InlineData("02 01 00 D2", "Whip 1", true)]
    public void The_server_also_reads_hellos(string hex, string messages, bool dropped) =>
        Assert.Equal((messages, dropped), Walk(RaceDatagram.ReadFromClient(Bytes(hex))));

    [Fact]
    public void No_prefix_of_a_datagram_and_no_byte_value_makes_the_walk_throw_or_run_on()
    {
        var datagram = Bytes(Position + " 02 03 03 01 00 D2040000");
        for (var length = 0; length <= datagram.Length; length++)
        {
            for (var first = 0; first < 256; first++)
            {
                var bytes = datagram[..length].ToArray();
                if (length > 0)
                {
                    bytes[0] = (byte)first;
                }
                var count = 0;
                var reader = RaceDatagram.ReadFromClient(bytes);
                while (reader.MoveNext())
                {
                    Assert.True(++count <= length);
                }
            }
        }
    }
}
