using System.Security.Cryptography;
using System.Text;
using Velmora.Game.Api;

namespace Velmora.Game.Tests;

public sealed class CodecTests
{
    private static string Decode(string part)
    {
        var s = part.Replace('-', '+').Replace('_', '/');
        return Encoding.UTF8.GetString(Convert.FromBase64String(s + new string('=', (4 - (s.Length % 4)) % 4)));
    }

    [Fact]
    public void Request_tokens_are_hs256_with_the_claims_in_order_and_no_padding()
    {
        using var game = new GameFixture();
        var token = JWTEncoder.GetJWT(("idToken", "a.b"), ("apple_id", "001"), ("username", "Номин"), ("mail", null), ("value", 100));
        var parts = token.Split('.');
        Assert.Equal(3, parts.Length);
        Assert.DoesNotContain('=', token);
        Assert.Equal("{\"alg\":\"HS256\",\"typ\":\"JWT\"}", Decode(parts[0]));
        Assert.Equal("{\"idToken\":\"a.b\",\"apple_id\":\"001\",\"username\":\"Номин\",\"mail\":null,\"value\":100}", Decode(parts[1]));
        var signature = HMACSHA256.HashData(Encoding.UTF8.GetBytes(GameFixture.SigningKey), Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        Assert.Equal(JWTEncoder.Base64Url(signature), parts[2]);
        Assert.NotEqual(JWTEncoder.GetJWT(("a", "1"), ("b", "2")), JWTEncoder.GetJWT(("b", "2"), ("a", "1")));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(24, 1)]
    [InlineData(25, 2)]
    [InlineData(624, 2)]
    [InlineData(625, 3)]
    [InlineData(123456, 4)]
    public void Ids_round_trip_through_their_codes_in_either_case(int id, int letters)
    {
        using var game = new GameFixture();
        var code = IdEncoder.EncodeId(id);
        Assert.Equal(letters, code.IndexOf('I', StringComparison.Ordinal));
        Assert.Equal(letters + 2, code.Length);
        Assert.Equal(id, IdEncoder.DecodeId(code));
        Assert.Equal(id, IdEncoder.DecodeId(code.ToLowerInvariant()));
    }

    // With the shared alphabet Q is 0, W is 1 and E is 2: "WIE" is id 1 with its check letter.
    [Theory]
    [InlineData("WIQ")]
    [InlineData("WE")]
    [InlineData("WIEIE")]
    [InlineData("W1IE")]
    [InlineData("")]
    public void A_wrong_code_is_one_error(string code)
    {
        using var game = new GameFixture();
        Assert.Equal(1, IdEncoder.DecodeId("wie"));
        var e = Assert.Throws<FormatException>(() => IdEncoder.DecodeId(code));
        Assert.Equal("Invalid team id: " + code.ToUpperInvariant() + ".", e.Message);
    }

    [Fact]
    public void Zero_encodes_to_a_code_that_does_not_decode()
    {
        using var game = new GameFixture();
        Assert.Equal("0", IdEncoder.Encode(0));
        Assert.Equal("", IdEncoder.Encode(-5));
        Assert.Throws<FormatException>(() => IdEncoder.DecodeId(IdEncoder.EncodeId(0)));
        Assert.Equal("Invalid character '0' in input string.", Assert.Throws<FormatException>(() => IdEncoder.Decode("0")).Message);
    }

    [Theory]
    [InlineData("QWERTYUOPASDFGHJKLZXCVBNM", true)]
    [InlineData("QWERTYUIPASDFGHJKLZXCVBNM", false)]
    [InlineData("QWERTYUOPASDFGHJKLZXCVBNQ", false)]
    [InlineData("QWERTYUOPASDFGHJKLZXCVBN", false)]
    public void The_alphabet_setting_must_be_the_25_letters_without_i(string alphabet, bool valid) =>
        Assert.Equal(valid, IdEncoder.IsValidAlphabet(alphabet));
}
