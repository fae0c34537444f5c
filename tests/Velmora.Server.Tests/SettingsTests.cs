using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Configuration;
using Velmora.Server.Accounts;
using Velmora.Server.Data;
using Velmora.Server.Http;
using Velmora.Server.Identity;
using Velmora.Server.Security;

namespace Velmora.Server.Tests;

/// <summary>
/// The settings under the names the README gives operators. Options are bound by property name,
/// so a renamed property would drop its setting without a word: each name is read back here.
/// </summary>
public sealed class SettingsTests
{
    private const string Key = "settings-test-key";

    private static readonly string s_pem = MakePem();

    private static string MakePem()
    {
        using var rsa = RSA.Create(2048);
        return rsa.ExportRSAPrivateKeyPem();
    }

    public static TheoryData<string, string, string?> Settings => new()
    {
        { "Api:Url", "http://192.0.2.1:3001", "http://127.0.0.1:3000" },
        { "Api:ProdHost", "play.example", "127.0.0.1" },
        { "Api:MinVersion", "2.5", "1.0" },
        { "Security:SigningKey", "another-key", null },
        { "Security:TokenMaxAgeSeconds", "321", "600" },
        { "Security:TokenSkewSeconds", "7", "60" },
        { "Data:Dir", "/srv/velmora", DataOptions.DefaultDir() },
        { "Accounts:StartChips", "2500", "1000" },
        { "Identity:DevProvider", "False", "True" },
        { "Identity:GraphUrl", "https://graph.example/v1", "" },
        { "Identity:AppleKeysUrl", "https://keys.example/jwks", "" },
        { "Identity:AppleIssuer", "issuer.example", "velmora-dev-identity" },
        { "Identity:AppleAudience", "app.example", "io.velmora" },
        { "Identity:AppleSigningKey", s_pem, "" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Each_setting_is_read_under_its_name_and_has_its_default_without_it(string name, string value, string? byDefault)
    {
        Assert.Equal(value, Read(name, Config((name, value))));
        if (byDefault is not null)
        {
            Assert.Equal(byDefault, Read(name, Config()));
        }
    }

    [Theory]
    [InlineData("Data:Dir", " ")]
    [InlineData("Api:ProdHost", "")]
    [InlineData("Identity:AppleIssuer", "")]
    [InlineData("Identity:AppleAudience", "  ")]
    public void A_blank_setting_takes_its_default(string name, string blank) =>
        Assert.Equal(Read(name, Config()), Read(name, Config((name, blank))));

    [Theory]
    [InlineData("http://192.0.2.1:3001", "192.0.2.1")]
    [InlineData("http://velmora.lan:3000", "velmora.lan")]
    [InlineData("not a url", "127.0.0.1")]
    public void The_production_host_is_by_default_the_host_the_api_is_bound_to(string url, string prodHost) =>
        Assert.Equal(prodHost, ApiOptions.From(Config(("Api:Url", url))).ProdHost);

    [Theory]
    [InlineData("Accounts:StartChips", "lots")]
    [InlineData("Security:TokenMaxAgeSeconds", "-1")]
    [InlineData("Security:TokenSkewSeconds", "ten")]
    [InlineData("Identity:DevProvider", "yes please")]
    [InlineData("Identity:AppleSigningKey", "-----BEGIN RSA PRIVATE KEY-----\nnot a key\n-----END RSA PRIVATE KEY-----")]
    public void A_setting_that_cannot_be_used_stops_the_backend_from_being_built(string name, string value)
    {
        var e = Assert.Throws<InvalidOperationException>(() => Hosting.BackendServer.Create("http://127.0.0.1:0", Config((name, value))));
        Assert.Contains(name, e.Message, StringComparison.Ordinal);
    }

    private static IConfiguration Config(params (string Name, string Value)[] settings)
    {
        var values = new Dictionary<string, string?> { ["Security:SigningKey"] = Key, ["Data:Dir"] = null };
        foreach (var (name, value) in settings)
        {
            values[name] = value;
        }
        return new ConfigurationBuilder().AddInMemoryCollection(values).Build();
    }

    private static string Read(string name, IConfiguration c) => name switch
    {
        "Api:Url" => ApiOptions.From(c).Url,
        "Api:ProdHost" => ApiOptions.From(c).ProdHost,
        "Api:MinVersion" => ApiOptions.From(c).MinVersion,
        "Security:SigningKey" => SecurityOptions.From(c).SigningKey,
        "Security:TokenMaxAgeSeconds" => SecurityOptions.From(c).TokenMaxAge.TotalSeconds.ToString(CultureInfo.InvariantCulture),
        "Security:TokenSkewSeconds" => SecurityOptions.From(c).TokenSkew.TotalSeconds.ToString(CultureInfo.InvariantCulture),
        "Data:Dir" => DataOptions.From(c).Dir,
        "Accounts:StartChips" => AccountOptions.From(c).StartChips.ToString(CultureInfo.InvariantCulture),
        "Identity:DevProvider" => IdentityOptions.From(c).DevProvider.ToString(),
        "Identity:GraphUrl" => IdentityOptions.From(c).GraphUrl,
        "Identity:AppleKeysUrl" => IdentityOptions.From(c).AppleKeysUrl,
        "Identity:AppleIssuer" => IdentityOptions.From(c).AppleIssuer,
        "Identity:AppleAudience" => IdentityOptions.From(c).AppleAudience,
        "Identity:AppleSigningKey" => IdentityOptions.From(c).AppleSigningKey,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "not a setting"),
    };
}
