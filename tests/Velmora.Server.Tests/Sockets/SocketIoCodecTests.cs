/*
 * Pins down the Socket.IO text format and the stateful decoder that holds a binary packet back
 * until its attachments have come. Strings given straight to the codec lack the Engine.IO message
 * digit, so an event starts with 2 rather than 42; the Text helper wraps that same form in an
 * Engine.IO packet for the decoder. Refusals are compared by their exact message, so rewording one
 * in the server breaks these tests.
 */
using System.Text;
using System.Text.Json;
using Velmora.Server.Sockets.EngineIo;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.Tests.Sockets;

public sealed class SocketIoCodecTests
{
    /// <summary>
    /// Clone copies the element out of its JsonDocument, so its use does not depend on the
    /// document's lifetime.
    /// </summary>
    private static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement.Clone();

    /// <summary>
    /// Columns are the wire text, type, namespace, ack id, raw payload and attachment count. The
    /// last row reads as type 6, one attachment, namespace /admin, id 456, then the payload; a text
    /// that names no namespace belongs to "/".
    /// </summary>
    public static TheoryData<string, SocketIoPacketType, string, long?, string?, int> Packets => new()
    {
        { "0", SocketIoPacketType.Connect, "/", null, null, 0 },
        { "0{\"token\":\"123\"}", SocketIoPacketType.Connect, "/", null, "{\"token\":\"123\"}", 0 },
        { "0/admin,{\"sid\":\"oSO0OpakMV_3jnilAAAA\"}", SocketIoPacketType.Connect, "/admin", null, "{\"sid\":\"oSO0OpakMV_3jnilAAAA\"}", 0 },
        { "1/admin,", SocketIoPacketType.Disconnect, "/admin", null, null, 0 },
        { "2[\"foo\",\"Сайн уу\"]", SocketIoPacketType.Event, "/", null, "[\"foo\",\"Сайн уу\"]", 0 },
        { "2/admin,456[\"project:delete\",123]", SocketIoPacketType.Event, "/admin", 456L, "[\"project:delete\",123]", 0 },
        { "3/admin,456[]", SocketIoPacketType.Ack, "/admin", 456L, "[]", 0 },
        { "4{\"message\":\"Not authorized\"}", SocketIoPacketType.ConnectError, "/", null, "{\"message\":\"Not authorized\"}", 0 },
        { "51-[\"baz\",{\"_placeholder\":true,\"num\":0}]", SocketIoPacketType.BinaryEvent, "/", null, "[\"baz\",{\"_placeholder\":true,\"num\":0}]", 1 },
        { "61-/admin,456[{\"_placeholder\":true,\"num\":0}]", SocketIoPacketType.BinaryAck, "/admin", 456L, "[{\"_placeholder\":true,\"num\":0}]", 1 },
    };

    [Theory]
    [MemberData(nameof(Packets))]
    public void Decodes_and_encodes_the_same_text(string text, SocketIoPacketType type, string ns, long? id, string? data, int attachments)
    {
        var packet = SocketIoCodec.DecodeText(Encoding.UTF8.GetBytes(text), out var count);

        Assert.Equal((type, ns, id, attachments), (packet.Type, packet.Namespace, packet.Id, count));
        // Raw text is compared, so the payload must keep its exact characters; null stands for no
        // payload, which differs from an empty array.
        Assert.Equal(data, packet.Data?.GetRawText());

        // DecodeText only reports how many attachments the text announces, so that many one-byte
        // dummies are added before encoding.
        var again = packet with { Attachments = [.. Enumerable.Range(0, count).Select(_ => new ReadOnlyMemory<byte>([1]))] };
        var expected = type == SocketIoPacketType.Disconnect ? "1/admin," : text;
        Assert.Equal(expected, SocketIoCodec.EncodeText(again));
    }

    [Fact]
    public void Namespace_without_comma_ends_the_packet()
    {
        // The slice drops the Engine.IO digit and leaves 0/custom, where the namespace runs to the
        // end of the text.
        var packet = SocketIoCodec.DecodeText("40/custom"u8[1..], out _);
        Assert.Equal(("/custom", SocketIoPacketType.Connect, (JsonElement?)null), (packet.Namespace, packet.Type, packet.Data));
    }

    /// <summary>
    /// Several rows sit on a boundary: "disconnect" is refused as an event name though its JSON is
    /// sound, letters where an id could stand count as a bad payload, and the 18-digit id is
    /// refused although it would fit in a long.
    /// </summary>
    [Theory]
    [InlineData("", "empty packet")]
    [InlineData("abc", "unknown packet type")]
    [InlineData("7[\"a\"]", "unknown packet type")]
    [InlineData("2{}", "invalid payload")]
    [InlineData("2[]", "invalid payload")]
    [InlineData("2[{}]", "invalid payload")]
    [InlineData("2[\"disconnect\"]", "invalid payload")]
    [InlineData("2abc[\"message-with-ack\",1]", "invalid payload")]
    [InlineData("2[\"a\"]trailing", "invalid payload")]
    [InlineData("2[\"a\"", "invalid payload")]
    [InlineData("1{}", "invalid payload")]
    [InlineData("0[]", "invalid payload")]
    [InlineData("3{}", "invalid payload")]
    [InlineData("4[]", "invalid payload")]
    [InlineData("2123456789012345678[\"a\"]", "invalid ack id")]
    [InlineData("5[\"a\"]", "illegal attachments")]
    [InlineData("5-[\"a\"]", "illegal attachments")]
    [InlineData("5x-[\"a\"]", "illegal attachments")]
    public void Refuses_malformed_packets(string text, string reason)
    {
        var error = Assert.Throws<SocketIoProtocolException>(() => SocketIoCodec.DecodeText(Encoding.UTF8.GetBytes(text), out _));
        Assert.Equal(reason, error.Message);
    }

    [Fact]
    public void Decoder_gathers_attachments_in_order()
    {
        var decoder = new SocketIoDecoder(maxAttachments: 2);

        // Add returns null while attachments are still owed and the whole packet with the last
        // one. The placeholders name num 1 before num 0, yet the attachments must stay in arrival
        // order, because num is an index into them.
        Assert.Null(decoder.Add(Text("52-[\"up\",{\"_placeholder\":true,\"num\":1},{\"_placeholder\":true,\"num\":0}]")));
        Assert.Null(decoder.Add(EngineIoPacket.Binary(new byte[] { 1 })));
        var packet = decoder.Add(EngineIoPacket.Binary(new byte[] { 2 }));

        Assert.NotNull(packet);
        Assert.Equal([new byte[] { 1 }, new byte[] { 2 }], packet.Attachments.Select(a => a.ToArray()));
        // Plain text accepted here shows that the decoder went back to its idle state after the
        // binary packet.
        Assert.NotNull(decoder.Add(Text("2[\"next\"]")));
    }

    /// <summary>
    /// A leading b marks a binary message in hex, so "b01" is the single byte 1; the rest is
    /// Socket.IO text. With a limit of 2, "53-" fails on its header alone. With one attachment only
    /// num 0 is valid, and the last row hides its bad num inside a nested object.
    /// </summary>
    public static TheoryData<string[], string> BrokenSequences => new()
    {
        { ["b01"], "binary data outside a binary packet" },
        { ["51-[\"a\",{\"_placeholder\":true,\"num\":0}]", "2[\"a\"]"], "text while attachments were expected" },
        { ["53-[\"a\"]"], "too many attachments" },
        { ["51-[\"a\",{\"_placeholder\":true,\"num\":1}]", "b01"], "illegal attachments" },
        { ["51-[\"a\",{\"deep\":[{\"_placeholder\":true,\"num\":-1}]}]", "b01"], "illegal attachments" },
    };

    [Theory]
    [MemberData(nameof(BrokenSequences))]
    public void Decoder_refuses_broken_binary_sequences(string[] messages, string reason)
    {
        var decoder = new SocketIoDecoder(maxAttachments: 2);
        var error = Assert.Throws<SocketIoProtocolException>(() =>
        {
            foreach (var message in messages)
            {
                decoder.Add(message.StartsWith('b') ? EngineIoPacket.Binary(Convert.FromHexString(message[1..])) : Text(message));
            }
        });
        Assert.Equal(reason, error.Message);
    }

    [Fact]
    public void Encodes_binary_arguments_as_attachments_and_text_without_escapes()
    {
        // The packet is built as a plain Event, but its attachment turns it into type 5 with a
        // count: 4, 5, 1-, then namespace, id 7 and payload. The text frame goes first because it
        // tells the receiver how many binary frames follow.
        var frames = SocketIoCodec.Encode(new SocketIoPacket(SocketIoPacketType.Event, "/lobby", 7, Json("[\"chat\",\"Морь «хурдан»\",{\"_placeholder\":true,\"num\":0}]"))
        {
            Attachments = [new byte[] { 9, 8 }],
        });

        Assert.Equal(2, frames.Length);
        Assert.Equal("451-/lobby,7[\"chat\",\"Морь «хурдан»\",{\"_placeholder\":true,\"num\":0}]", frames[0].ToString());
        Assert.True(frames[1].IsBinary);
        Assert.Equal(new byte[] { 9, 8 }, frames[1].Bytes.ToArray());
    }

    private static EngineIoPacket Text(string socketIoText) => EngineIoPacket.Text(EngineIoPacketType.Message, socketIoText);
}
