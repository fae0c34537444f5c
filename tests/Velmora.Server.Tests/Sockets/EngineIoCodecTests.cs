using System.Buffers;
using System.Text;
using Velmora.Server.Sockets.EngineIo;

namespace Velmora.Server.Tests.Sockets;

public sealed class EngineIoCodecTests
{
    [Theory]
    [InlineData("4hello", EngineIoPacketType.Message, "hello")]
    [InlineData("2probe", EngineIoPacketType.Ping, "probe")]
    [InlineData("3", EngineIoPacketType.Pong, "")]
    [InlineData("1", EngineIoPacketType.Close, "")]
    [InlineData("6", EngineIoPacketType.Noop, "")]
    [InlineData("4Сайн уу 🐎", EngineIoPacketType.Message, "Сайн уу 🐎")]
    public void Decodes_text_packets(string encoded, EngineIoPacketType type, string data)
    {
        Assert.True(EngineIoCodec.TryDecodeText(Encoding.UTF8.GetBytes(encoded), out var packet));
        Assert.Equal(type, packet.Type);
        Assert.False(packet.IsBinary);
        Assert.Equal(data, packet.DataText);
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("7")]
    [InlineData("/4")]
    public void Refuses_malformed_text_packets(string encoded)
    {
        Assert.False(EngineIoCodec.TryDecodeText(Encoding.UTF8.GetBytes(encoded), out _));
    }

    [Fact]
    public void Decodes_a_payload_of_text_and_base64_records()
    {
        var packets = new List<EngineIoPacket>();
        Assert.True(EngineIoCodec.TryDecodePayload("4hello\u001ebAQIDBA==\u001e2\u001e4"u8.ToArray(), packets));

        Assert.Collection(
            packets,
            p => Assert.Equal((EngineIoPacketType.Message, false, "hello"), (p.Type, p.IsBinary, p.DataText)),
            p => Assert.Equal((EngineIoPacketType.Message, true, "AQIDBA=="), (p.Type, p.IsBinary, p.DataText)),
            p => Assert.Equal(EngineIoPacketType.Ping, p.Type),
            p => Assert.Equal((EngineIoPacketType.Message, ""), (p.Type, p.DataText)));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("4hello\u001e")]
    [InlineData("4hello\u001ebnot base64!")]
    [InlineData("4ok\u001e9bad")]
    public void Refuses_a_payload_with_any_bad_record(string body)
    {
        Assert.False(EngineIoCodec.TryDecodePayload(Encoding.UTF8.GetBytes(body), []));
    }

    [Fact]
    public void Payload_round_trips_through_the_encoder()
    {
        var frames = new[]
        {
            EngineIoFrame.Message("Хурдан морь"),
            EngineIoFrame.Binary(new byte[] { 0, 255, 30 }),
            EngineIoFrame.Text(EngineIoPacketType.Ping),
        };
        var body = new ArrayBufferWriter<byte>();
        EngineIoCodec.WritePayload(body, frames);

        Assert.Equal("4Хурдан морь\u001ebAP8e\u001e2", Encoding.UTF8.GetString(body.WrittenSpan));
        var packets = new List<EngineIoPacket>();
        Assert.True(EngineIoCodec.TryDecodePayload(body.WrittenMemory, packets));
        Assert.Equal(new byte[] { 0, 255, 30 }, packets[1].Data.ToArray());
    }
}
