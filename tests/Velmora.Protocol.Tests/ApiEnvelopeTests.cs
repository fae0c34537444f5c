/*
 * Pins the text format that wraps API answers: a code, its name and the data, in that order. Text
 * builds the envelope from data that is already JSON, ReadCode gets the code back or null when the
 * body is no envelope, and DataText cuts the data out as raw text without parsing it into a value.
 * The tests feed the two readers both with what Text writes and with broken or foreign bodies.
 */
using Velmora.Protocol.Api;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

namespace Velmora.Protocol.Tests;

public sealed class ApiEnvelopeTests
{
    [Fact]
    public void An_envelope_names_its_code_and_ends_with_its_data()
    {
        Assert.Equal("{\"code\":0,\"message\":\"SUCCESS\",\"data\":{\"time\":\"1780300800\"}}", ApiEnvelope.Text(ResponseCodes.SUCCESS, "{\"time\":\"1780300800\"}"));
        // The data is given as JSON text, so the string "null" lands in the envelope as a bare
        // null without quotes.
        Assert.Equal("{\"code\":21,\"message\":\"INVALID_LOGIN_TOKEN\",\"data\":null}", ApiEnvelope.Text(ResponseCodes.INVALID_LOGIN_TOKEN, "null"));
    }

    // The data reaches the caller as the very text that was written, of whatever kind, even when
    // it holds a "data" member or braces of its own.
    [Theory]
    [InlineData("{\"isGuest\":false}")]
    [InlineData("[{\"id\":1},{\"id\":2}]")]
    [InlineData("\"10.0.0.7\"")]
    [InlineData("\"\"")]
    [InlineData("1780300800")]
    [InlineData("null")]
    [InlineData("true")]
    [InlineData("{\"data\":{\"data\":\"}\"}}")]
    public void The_data_text_is_cut_out_unchanged(string data)
    {
        var body = ApiEnvelope.Text(ResponseCodes.SUCCESS, data);
        Assert.Equal(0, ApiEnvelope.ReadCode(body));
        Assert.Equal(data, ApiEnvelope.DataText(body));
    }

    [Fact]
    public void A_record_crosses_inside_an_envelope_and_reads_back()
    {
        // Non-Latin text and a nested record are included, so the trip also covers escaping and
        // nesting. Both sides are compared as serialized text, which takes in the nested Horse.
        var sent = new LoginResponse { UserId = "12", Token = "t", Role = "pro", Username = "Ганаа", Chips = 7, Xp = 5610, Horse = new Horse { Id = 1, Zus = 4 } };
        var body = ApiEnvelope.Text(ResponseCodes.SUCCESS, WireJson.Serialize(sent));
        var read = WireJson.TryDeserialize<LoginResponse>(ApiEnvelope.DataText(body));
        Assert.Equal(WireJson.Serialize(sent), WireJson.Serialize(read));
    }

    // Why the data must come last: a client cuts up to the closing brace, whatever follows it.
    [Fact]
    public void Members_after_the_data_would_reach_the_caller_as_data() =>
        Assert.Equal("1,\"code\":0", ApiEnvelope.DataText("{\"data\":1,\"code\":0}"));

    /// <summary>
    /// Null means that the body is not an envelope, which differs from code 0, success. A missing
    /// data member does not matter, as {"code":49} shows, but a quoted "0", a fraction such as 1.5
    /// or JSON cut off after the code does.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":7,\"message\":\"DB_ERROR\",\"data\":null}", 7)]
    [InlineData("{\"code\":49}", 49)]
    [InlineData("{\"code\":0,\"data\":[]}", 0)]
    [InlineData("{\"message\":\"SUCCESS\",\"data\":null}", null)]
    [InlineData("{\"code\":\"0\",\"data\":null}", null)]
    [InlineData("{\"code\":1.5}", null)]
    [InlineData("{\"code\":null}", null)]
    [InlineData("[0]", null)]
    [InlineData("0", null)]
    [InlineData("<html>Bad Gateway</html>", null)]
    [InlineData("{\"code\":0,", null)]
    [InlineData("", null)]
    public void Only_a_json_object_with_a_whole_number_code_is_an_envelope(string body, int? code) =>
        Assert.Equal(code, ApiEnvelope.ReadCode(body));

    /// <summary>
    /// A missing member, a body cut off right after "data": and an empty body give the same empty
    /// text, not null and not an exception. Data that is really null gives the four letters null
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0}")]
    [InlineData("{\"code\":0,\"data\":")]
    [InlineData("")]
    public void A_body_without_data_has_empty_data_text(string body) => Assert.Equal("", ApiEnvelope.DataText(body));
}
