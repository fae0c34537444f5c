using Velmora.Protocol.Tokens;

namespace Velmora.Protocol.Tests;

public sealed class RequestTokenWriterTests
{
    private const string Key = "velmora-golden-key-0123456789abcdef";

    private static readonly DateTime s_issued = new(2026, 6, 1, 8, 0, 0, DateTimeKind.Utc);

    private static KeyValuePair<string, object?>[] Claims(params (string Name, object? Value)[] claims) =>
        [.. claims.Select(c => KeyValuePair.Create(c.Name, c.Value))];

    // Worked out apart from this code. The payload is
    // {"user_id":"7","device_id":"0a1b2c","username":"Номин <&>'+ \"Ану\"","mail":null,"value":100,"big":5000000000,"pro":true,"iat":1780300800}:
    // claims in order, non-ASCII and <&>'+ as they are, only the quotes escaped, the issue time last.
    [Fact]
    public void A_token_with_its_issue_time_is_exactly_this_text()
    {
        var token = RequestTokenWriter.Sign(
            Claims(("user_id", "7"), ("device_id", "0a1b2c"), ("username", "Номин <&>'+ \"Ану\""), ("mail", null), ("value", 100), ("big", 5000000000L), ("pro", true)),
            Key,
            s_issued);
        Assert.Equal(
            "eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9." +
            "eyJ1c2VyX2lkIjoiNyIsImRldmljZV9pZCI6IjBhMWIyYyIsInVzZXJuYW1lIjoi0J3QvtC80LjQvSA8Jj4nKyBcItCQ0L3Rg1wiIiwibWFpbCI6bnVsbCwidmFsdWUiOjEwMCwiYmlnIjo1MDAwMDAwMDAwLCJwcm8iOnRydWUsImlhdCI6MTc4MDMwMDgwMH0." +
            "CBHR4F5YJQebxTykMG43qY0ENT6FLSi3STviaHp2HEU",
            token);
    }

    [Theory]
    [InlineData("user_id", "42", "eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9.eyJ1c2VyX2lkIjoiNDIifQ._fnxIfeDov7vihmZbPchrE3XAHiK6NmCi2C5byZtesI")]
    [InlineData(null, null, "eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9.e30.V0_7LUVKkfzN-850bPRXunPAWaRQ0KvVe_pB4qjfPqk")]
    public void A_token_of_just_its_claims_is_exactly_this_text(string? name, string? value, string expected) =>
        Assert.Equal(expected, RequestTokenWriter.Sign(name is null ? [] : Claims((name, value)), Key));

    // Rounded down, and the time's kind is not read: the issue time is the UTC instant it names.
    [Theory]
    [InlineData(DateTimeKind.Utc, 0)]
    [InlineData(DateTimeKind.Unspecified, 999)]
    [InlineData(DateTimeKind.Local, 999)]
    public void The_issue_time_is_whole_seconds_of_the_given_time(DateTimeKind kind, int milliseconds)
    {
        var issued = DateTime.SpecifyKind(s_issued.AddMilliseconds(milliseconds), kind);
        Assert.Equal(
            "eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9.eyJpYXQiOjE3ODAzMDA4MDB9.KOfUNpcmZ97NO_Y2BBkl1Rb0t3a8qsMKQtcTpklQI7w",
            RequestTokenWriter.Sign([], Key, issued));
    }

    [Fact]
    public void The_order_of_the_claims_is_kept_and_signed() =>
        Assert.NotEqual(RequestTokenWriter.Sign(Claims(("a", "1"), ("b", "2")), Key), RequestTokenWriter.Sign(Claims(("b", "2"), ("a", "1")), Key));

    [Fact]
    public void Another_key_gives_another_signature_over_the_same_head()
    {
        var mine = RequestTokenWriter.Sign(Claims(("user_id", "42")), Key).Split('.');
        var other = RequestTokenWriter.Sign(Claims(("user_id", "42")), Key + "!").Split('.');
        Assert.Equal(mine[..2], other[..2]);
        Assert.NotEqual(mine[2], other[2]);
    }

    // The server refuses a token that names a claim twice; the issue time is the writer's to add.
    [Theory]
    [InlineData("user_id", "user_id")]
    [InlineData("iat", "user_id")]
    [InlineData("user_id", "iat")]
    public void A_claim_twice_is_refused(string first, string second) =>
        Assert.Throws<ArgumentException>(() => RequestTokenWriter.Sign(Claims((first, "1"), (second, "2")), Key, s_issued));

    [Fact]
    public void A_claim_the_server_cannot_read_is_refused()
    {
        Assert.Throws<ArgumentException>(() => RequestTokenWriter.Sign(Claims(("x", 1.5)), Key));
        Assert.Throws<ArgumentException>(() => RequestTokenWriter.Sign(Claims(("x", new[] { 1 })), Key));
    }

    [Theory]
    [InlineData(new byte[0], "")]
    [InlineData(new byte[] { 0 }, "AA")]
    [InlineData(new byte[] { 0, 0 }, "AAA")]
    [InlineData(new byte[] { 0, 0, 0 }, "AAAA")]
    [InlineData(new byte[] { 0xFB, 0xFF }, "-_8")]
    public void Base64url_has_no_padding_and_the_url_letters(byte[] bytes, string text) => Assert.Equal(text, RequestTokenWriter.Base64Url(bytes));
}
